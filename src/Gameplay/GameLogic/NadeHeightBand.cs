namespace GameLogic;

/// <summary>How high a thrown grenade flies; each band decides which obstacles it can hit.</summary>
public enum NadeHeightBand
{
    Low = 0,
    Middle = 1,
    High = 2,
    Top = 3,
}

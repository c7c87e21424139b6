namespace Code.ApiEntity;

/// <summary>How a match was made; travels as its number.</summary>
public enum GameModeType
{
    Match = 1,
    Custom = 2,
    DirectJoin = 3,
}

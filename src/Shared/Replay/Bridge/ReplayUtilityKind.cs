namespace Code.Replay.Bridge;

/// <summary>Grenade kinds as the bridge names them.</summary>
public enum ReplayUtilityKind
{
    None = 0,
    Flashbang = 1,
    Smoke = 2,
    He = 3,
    Incendiary = 4,
}

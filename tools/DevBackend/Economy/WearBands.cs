namespace QEX.DevBackend;

/// <summary>A skin's wear level from its wear value in [0, 1).</summary>
public static class WearBands
{
    public static string LevelOf(double wearValue) => wearValue switch
    {
        < 0.07 => "FACTORY_NEW",
        < 0.15 => "MINIMAL_WEAR",
        < 0.38 => "FIELD_TESTED",
        < 0.45 => "WELL_WORN",
        _ => "BATTLE_SCARRED",
    };
}

namespace GameMode.Config;

/// <summary>Grenade practice: the player respawns with the listed grenades among targets.</summary>
public sealed class PracticeModeConfig : GameModeConfigBase
{
    public int botCount = 6;
    public List<string> nades = new();

    public override void Validate(ConfigFieldCheck check)
    {
        base.Validate(check);
        botCount = check.AtLeast(botCount, 0, nameof(botCount));
        nades = check.List(nades);
    }
}

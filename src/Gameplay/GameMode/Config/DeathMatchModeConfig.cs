namespace GameMode.Config;

/// <summary>Respawning deathmatch between human players only, ending at <see cref="gameMaxTime"/>.</summary>
public sealed class DeathMatchModeConfig : GameModeConfigBase
{
    public int minPlayerCount = 2;

    /// <summary>Seconds the match lasts.</summary>
    public int gameMaxTime = 3600;
    public int spawnSoundPlayerIndex;
    public List<string> availableWeapons = new();

    public override void Validate(ConfigFieldCheck check)
    {
        base.Validate(check);
        gameMaxTime = check.Duration(gameMaxTime, nameof(gameMaxTime));
        availableWeapons = check.List(availableWeapons);
    }
}

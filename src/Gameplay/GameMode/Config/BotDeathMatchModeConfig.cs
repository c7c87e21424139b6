namespace GameMode.Config;

/// <summary>Respawning deathmatch against sparring bots.</summary>
public sealed class BotDeathMatchModeConfig : GameModeConfigBase
{
    public int botCount = 5;

    /// <summary>The weapons a player may pick; bots pick among them at random, sniper rifles excluded.</summary>
    public List<string> availableWeapons = new();

    /// <summary>The respawn sound's index among the sound channel's positional sound players.</summary>
    public int spawnSoundPlayerIndex;
    public BotBrainSettings bot = new();

    public override void Validate(ConfigFieldCheck check)
    {
        base.Validate(check);
        botCount = check.AtLeast(botCount, 0, nameof(botCount));
        availableWeapons = check.List(availableWeapons);
        bot = check.Record(bot, nameof(bot));
        bot.Validate(check, nameof(bot));
    }
}

using System.Text.Json.Serialization;

namespace GameMode.Config;

/// <summary>The bomb mode: first to <see cref="firstTo"/> round wins, sides swapped at half time, overtime after a tie.</summary>
public class BlastingModeConfig : GameModeConfigBase
{
    public int firstTo = 13;

    /// <summary>Seconds per round before the counter-terrorists win on time.</summary>
    public int roundDuration = 115;

    /// <summary>Seconds of freeze (the buy phase) at round start.</summary>
    public int freezeDuration = 10;

    /// <summary>Settle time between a round's end and the next, for late blasts and damage; survivors' equipment is taken after it.</summary>
    public float roundEndDelay = 3f;

    /// <summary>Seconds between surrender vote requests.</summary>
    public float surrenderCooldown = 45f;
    public string counterTerroristsWinSoundPath = "Radio/ctwin";
    public string terroristWinSoundPath = "Radio/terwin";

    /// <summary>Money every player is reset to at the start of each overtime round.</summary>
    public int overtimeStartMoney = 10000;

    /// <summary>Rounds per overtime set; a set is won by a lead of two.</summary>
    public int overtimeRoundsPerSet = 2;

    /// <summary>The money rules and shop; an asset of its own named by location, or written in place.</summary>
    [JsonConverter(typeof(ConfigAssetReference<EconomyConfig>))] public EconomyConfig economyConfig = new();

    public override void Validate(ConfigFieldCheck check)
    {
        base.Validate(check);
        firstTo = check.AtLeast(firstTo, 1, nameof(firstTo));
        roundDuration = check.Duration(roundDuration, nameof(roundDuration));
        freezeDuration = check.Duration(freezeDuration, nameof(freezeDuration));
        roundEndDelay = check.Duration(roundEndDelay, nameof(roundEndDelay));
        surrenderCooldown = check.Duration(surrenderCooldown, nameof(surrenderCooldown));
        overtimeRoundsPerSet = check.AtLeast(overtimeRoundsPerSet, 1, nameof(overtimeRoundsPerSet));
        economyConfig = check.Record(economyConfig, nameof(economyConfig));
        economyConfig.Validate(check);
        overtimeStartMoney = check.AtMost(check.AtLeast(overtimeStartMoney, 0, nameof(overtimeStartMoney)), economyConfig.settings.maxMoney, nameof(overtimeStartMoney));
    }
}

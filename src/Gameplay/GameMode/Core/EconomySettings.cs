namespace GameMode.Core;

/// <summary>The money and armour rules of a mode; content sets every value, a new instance holds the defaults.</summary>
public sealed class EconomySettings
{
    /// <summary>Money at the start of each half.</summary>
    public int startMoney = 800;
    public int maxMoney = 16000;

    /// <summary>Round-win reward when the bomb was not planted in the round.</summary>
    public int winReward = 3250;
    public int winRewardWithPlant = 3500;

    /// <summary>To every terrorist when the bomb is planted.</summary>
    public int plantTeamBonus = 300;

    /// <summary>To every counter-terrorist when the bomb is defused.</summary>
    public int defuseTeamBonus = 300;
    public int planterBonus = 300;
    public int defuserBonus = 300;

    /// <summary>Loss bonus after the first loss; each further consecutive loss adds <see cref="lossBonusStep"/>.</summary>
    public int lossBonusBase = 1400;
    public int lossBonusStep = 500;
    public int lossBonusCap = 3400;

    /// <summary>The streak at which the loss bonus stops growing.</summary>
    public int lossBonusMaxStreak = 5;

    /// <summary>The loss bonus after a pistol round, whatever the streak.</summary>
    public int pistolRoundLossBonus = 1900;

    /// <summary>Armour at the start of each half.</summary>
    public int defaultArmor;
    public bool defaultHasHelmet;

    /// <summary>Armour cap; a full 100 absorbs 200 points of damage.</summary>
    public int maxArmor = 100;
}

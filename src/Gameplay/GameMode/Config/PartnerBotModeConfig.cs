using GameLogic;

namespace GameMode.Config;

/// <summary>The bomb mode with server-side bots on both sides, and the tuning their brains are given.</summary>
public sealed class PartnerBotModeConfig : BlastingModeConfig
{
    /// <summary>Bots on the human players' side.</summary>
    public int teammateBotCount = 1;

    /// <summary>Bots on the other side.</summary>
    public int enemyBotCount = 2;

    /// <summary>Every bot visible to every human regardless of sight and walls; a testing aid.</summary>
    public bool forceBotsVisible = true;
    public BotBrainSettings bot = new();

    /// <summary>Wander radius of a defending counter-terrorist around its bomb site.</summary>
    public float siteWanderRadius = 6f;

    /// <summary>Radius around the planted bomb within which a defuser picks the point it walks to.</summary>
    public float defuseRange = 1.2f;
    public float plantReachRadius = 0.8f;

    /// <summary>Shortest and longest random pause of a defender at each point it reaches.</summary>
    public float defendIdleMin = 1f;
    public float defendIdleMax = 3f;

    /// <summary>Radius around the carrier within which a terrorist without the bomb picks its points.</summary>
    public float followKeepDistance = 2.5f;

    /// <summary>Wander radius around the planted bomb.</summary>
    public float guardWanderRadius = 4f;

    /// <summary>A strategic goal counts as reached within this radius; defusing starts within it of the bomb.</summary>
    public float goalReachRadius = 1f;

    /// <summary>Shortest and longest wait of the carrier after the freeze before it may plant.</summary>
    public float plantDelayMin = 20f;
    public float plantDelayMax = 30f;

    /// <summary>A target this close, or a hit in the last 2 s, keeps a bot from starting a plant or defuse.</summary>
    public float plantDefuseThreatRange = 12f;

    /// <summary>Flash degree above which a bot neither sees, turns nor fires.</summary>
    public float flashBlockThreshold = 0.1f;

    /// <summary>Negative or NaN distances and times become 0, and a range's lower end above its upper end becomes it, one warning each.</summary>
    public override void Validate(ConfigFieldCheck check)
    {
        base.Validate(check);
        teammateBotCount = check.AtLeast(teammateBotCount, 0, nameof(teammateBotCount));
        enemyBotCount = check.AtLeast(enemyBotCount, 0, nameof(enemyBotCount));
        bot = check.Record(bot, nameof(bot));
        bot.Validate(check, nameof(bot));
        siteWanderRadius = check.NonNegative(siteWanderRadius, nameof(siteWanderRadius));
        defuseRange = check.NonNegative(defuseRange, nameof(defuseRange));
        plantReachRadius = check.NonNegative(plantReachRadius, nameof(plantReachRadius));
        defendIdleMin = check.Duration(defendIdleMin, nameof(defendIdleMin));
        defendIdleMax = check.Duration(defendIdleMax, nameof(defendIdleMax));
        defendIdleMin = check.AtMost(defendIdleMin, defendIdleMax, nameof(defendIdleMin));
        followKeepDistance = check.NonNegative(followKeepDistance, nameof(followKeepDistance));
        guardWanderRadius = check.NonNegative(guardWanderRadius, nameof(guardWanderRadius));
        goalReachRadius = check.NonNegative(goalReachRadius, nameof(goalReachRadius));
        plantDelayMin = check.Duration(plantDelayMin, nameof(plantDelayMin));
        plantDelayMax = check.Duration(plantDelayMax, nameof(plantDelayMax));
        plantDelayMin = check.AtMost(plantDelayMin, plantDelayMax, nameof(plantDelayMin));
        plantDefuseThreatRange = check.NonNegative(plantDefuseThreatRange, nameof(plantDefuseThreatRange));
        flashBlockThreshold = check.NonNegative(flashBlockThreshold, nameof(flashBlockThreshold));
    }

    /// <summary>Sets a partner bot's strategy tuning and its blindness threshold to these values.</summary>
    public void CopyTo(PartnerBotBrain brain)
    {
        brain.siteWanderRadius = siteWanderRadius;
        brain.defuseRange = defuseRange;
        brain.plantReachRadius = plantReachRadius;
        brain.defendIdleMin = defendIdleMin;
        brain.defendIdleMax = defendIdleMax;
        brain.followKeepDistance = followKeepDistance;
        brain.guardWanderRadius = guardWanderRadius;
        brain.goalReachRadius = goalReachRadius;
        brain.plantDelayMin = plantDelayMin;
        brain.plantDelayMax = plantDelayMax;
        brain.plantDefuseThreatRange = plantDefuseThreatRange;
        brain.flashBlockThreshold = flashBlockThreshold;
    }
}

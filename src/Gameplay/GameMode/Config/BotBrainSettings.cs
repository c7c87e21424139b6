using GameLogic;

namespace GameMode.Config;

/// <summary>Combat tuning the bot modes copy into each bot's brain; same names and meanings as the brain's fields.</summary>
public sealed class BotBrainSettings
{
    public float engageRange = 14f;
    public float fovAngle = 110f;
    public float reactionTime = 1f;
    public float maxTurnAngle = 60f;
    public float aimErrorDeg = 0.5f;
    public float targetRadius = 0.25f;
    public float wanderRange = 12f;
    public float wanderReplanInterval = 1f;
    public float pathTimeout = 3f;
    public float engageTimeout = 6f;
    public float disengageDuration = 3f;

    /// <summary>Negative or NaN ranges, angles and times become 0, one warning each.</summary>
    public void Validate(ConfigFieldCheck check, string field)
    {
        engageRange = check.NonNegative(engageRange, field + ".engageRange");
        fovAngle = check.NonNegative(fovAngle, field + ".fovAngle");
        reactionTime = check.Duration(reactionTime, field + ".reactionTime");
        maxTurnAngle = check.NonNegative(maxTurnAngle, field + ".maxTurnAngle");
        aimErrorDeg = check.NonNegative(aimErrorDeg, field + ".aimErrorDeg");
        targetRadius = check.NonNegative(targetRadius, field + ".targetRadius");
        wanderRange = check.NonNegative(wanderRange, field + ".wanderRange");
        wanderReplanInterval = check.Duration(wanderReplanInterval, field + ".wanderReplanInterval");
        pathTimeout = check.Duration(pathTimeout, field + ".pathTimeout");
        engageTimeout = check.Duration(engageTimeout, field + ".engageTimeout");
        disengageDuration = check.Duration(disengageDuration, field + ".disengageDuration");
    }

    /// <summary>Sets the brain's tuning to these values, the preset's reaction time and aim error over the two of them.</summary>
    public void CopyTo(BotBrain brain, BotDifficultyPreset preset)
    {
        brain.engageRange = engageRange;
        brain.fovAngle = fovAngle;
        brain.maxTurnAngle = maxTurnAngle;
        brain.targetRadius = targetRadius;
        brain.wanderRange = wanderRange;
        brain.wanderReplanInterval = wanderReplanInterval;
        brain.pathTimeout = pathTimeout;
        brain.engageTimeout = engageTimeout;
        brain.disengageDuration = disengageDuration;
        brain.reactionTime = preset.reactionTime;
        brain.aimErrorDeg = preset.aimErrorDeg;
    }
}

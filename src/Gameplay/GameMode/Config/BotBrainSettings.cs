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

    public void Validate(ConfigFieldCheck check, string field)
    {
        reactionTime = check.Duration(reactionTime, field + ".reactionTime");
        wanderReplanInterval = check.Duration(wanderReplanInterval, field + ".wanderReplanInterval");
        pathTimeout = check.Duration(pathTimeout, field + ".pathTimeout");
        engageTimeout = check.Duration(engageTimeout, field + ".engageTimeout");
        disengageDuration = check.Duration(disengageDuration, field + ".disengageDuration");
    }
}

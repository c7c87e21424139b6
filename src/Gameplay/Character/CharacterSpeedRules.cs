namespace Character;

/// <summary>The maximum-speed arithmetic of one tick and the hit slow-down.</summary>
public static class CharacterSpeedRules
{
    public static float PostureSpeed(Posture posture, float runSpeed, float walkSpeed) =>
        posture == Posture.Run ? runSpeed : walkSpeed;

    public static float MaxSpeed(float itemFactor, float postureSpeed, float hurtSpeedCoefficient) =>
        itemFactor * (postureSpeed * hurtSpeedCoefficient);

    /// <summary>A factor below 1 climbs by the recovery of one tick and stops at exactly 1.</summary>
    public static float Recover(float hurtSpeedCoefficient, float recoveryPerSecond, float tickSeconds)
    {
        if (hurtSpeedCoefficient >= 1f) return hurtSpeedCoefficient;
        var next = hurtSpeedCoefficient + recoveryPerSecond * tickSeconds;
        return next > 1f ? 1f : next;
    }

    /// <summary>A slowing hit takes the curve's value off the factor, never below the floor.</summary>
    public static float SlowDown(float hurtSpeedCoefficient, float curveValue, float minHurtSpeedCoefficient)
    {
        var next = hurtSpeedCoefficient - curveValue;
        return next < minHurtSpeedCoefficient ? minHurtSpeedCoefficient : next;
    }
}

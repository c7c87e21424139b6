using System.Numerics;
using QEX.Engine;

namespace GameLogic;

/// <summary>The bot brain's pure decisions.</summary>
public static class BotBrainCore
{
    public static BotState Decide(bool hasTarget, bool hasAmmo)
    {
        if (!hasTarget) return BotState.Wander;
        return hasAmmo ? BotState.Engage : BotState.Reload;
    }

    /// <summary>The nearest visible target within range (the first of equally near ones), or -1.</summary>
    public static int SelectTarget(Vector2 self, IReadOnlyList<BotTarget>? targets, float engageRange)
    {
        if (targets == null) return -1;
        var limit = engageRange * engageRange;
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            if (!target.Visible) continue;
            var distance = Vector2.DistanceSquared(self, target.Position);
            if (distance > limit || distance >= bestDistance) continue;
            best = i;
            bestDistance = distance;
        }
        return best;
    }

    /// <summary>The smallest angle in degrees between the facing and the centre that still meets a target of that radius.</summary>
    public static float MinHitAngleDeg(float distance, float targetRadius)
    {
        if (distance <= 0.01f) return 90f;
        return MathF.Asin(Math.Clamp(targetRadius / distance, 0f, 1f)) * EngineMath.Rad2Deg;
    }
}

using System.Numerics;

namespace GameLogic;

/// <summary>The checks of a client's shot claim.</summary>
public static class FireOriginValidator
{
    /// <summary>The claimed origin lies within <paramref name="maxDeviation"/> of the server's position (NaN fails).</summary>
    public static bool IsOriginTrusted(Vector2 clientOrigin, Vector2 authoritativePosition, float maxDeviation) =>
        Vector2.Distance(clientOrigin, authoritativePosition) <= maxDeviation;

    public static bool IsFireTickNotFuture(uint fireTick, uint currentTick) => fireTick <= currentTick;

    /// <summary>
    /// The client's aim as a unit vector; a zero, NaN or infinite direction cannot be aimed along and is
    /// refused.
    /// </summary>
    public static bool TryNormalizeAim(Vector2 direction, out Vector2 aim)
    {
        aim = default;
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) return false;
        // Scaled by the larger component first, so neither huge nor tiny finite vectors lose their direction.
        var scale = MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
        if (scale == 0f) return false;
        aim = Vector2.Normalize(direction / scale);
        return true;
    }
}

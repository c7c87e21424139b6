using System.Numerics;

namespace GameLogic;

/// <summary>The two checks of a client's shot claim.</summary>
public static class FireOriginValidator
{
    /// <summary>The claimed origin lies within <paramref name="maxDeviation"/> of the server's position (NaN fails).</summary>
    public static bool IsOriginTrusted(Vector2 clientOrigin, Vector2 authoritativePosition, float maxDeviation) =>
        Vector2.Distance(clientOrigin, authoritativePosition) <= maxDeviation;

    public static bool IsFireTickNotFuture(uint fireTick, uint currentTick) => fireTick <= currentTick;
}

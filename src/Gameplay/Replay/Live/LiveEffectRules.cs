using System.Numerics;
using Code.Replay.Bridge;

namespace Replay.Live;

/// <summary>Which smoke clouds and fires the state lists, and how large.</summary>
public static class LiveEffectRules
{
    public const int MaxEffects = 32;
    public const float FireRadius = 1.5f;
    public const float DefaultSmokeRadius = 3f;

    /// <summary>A fire closer than 1.5 units to one already listed is the same patch.</summary>
    public static bool NearListedFire(List<ReplayBridgeEffect> effects, Vector2 position)
    {
        foreach (var effect in effects)
        {
            if (effect.kind == "fire" && Vector2.Distance(new Vector2(effect.x, effect.y), position) < FireRadius) return true;
        }
        return false;
    }

    /// <summary>The farthest final outline point from the origin, or 3 for no outline or one within 0.05.</summary>
    public static float SmokeRadius(int count, Func<int, Vector2> point)
    {
        var radius = 0f;
        for (var i = 0; i < count; i++)
        {
            var length = point(i).Length();
            if (float.IsFinite(length) && length > radius) radius = length;
        }
        return radius > 0.05f ? radius : DefaultSmokeRadius;
    }
}

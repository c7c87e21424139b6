using System.Text.Json.Serialization;
using Code.Resource;
using QEX.Engine.Animation;

namespace Character;

public sealed partial class NadeThrow
{
    /// <summary>The tiers every method uses unless it brings its own: Low, Medium, High.</summary>
    public static readonly ForceTierSettings[] DefaultForceTiers = NewDefaultTiers();

    private static ForceTierSettings[] NewDefaultTiers() =>
    [
        new() { speedScale = 0.85f, initialVerticalSpeed = 1f },
        new() { speedScale = 1.05f, initialVerticalSpeed = 2.2f },
        new() { speedScale = 1.3f, initialVerticalSpeed = 2.7f },
    ];

    /// <summary>One way of throwing (primary, or the low throw): its flight curves and force tiers.</summary>
    public sealed class ThrowMethod
    {
        /// <summary>Horizontal speed over flight time.</summary>
        [JsonConverter(typeof(CurveKeys))] public AnimationCurve? speedCurve;

        /// <summary>The grenade's sprite size over flight time.</summary>
        [JsonConverter(typeof(CurveKeys))] public AnimationCurve? sizeCurve;

        public float heightStart = 1f;
        public float heightGravity = 1.5f;
        public float heightScaleMultiplier = 1f;
        public bool useCustomForceTiers;
        public ForceTierSettings[] forceTiers = NewDefaultTiers();

        public float ResolvedHeightStart => heightStart > 0f ? heightStart : 1f;
        public float ResolvedHeightGravity => heightGravity > 0f ? heightGravity : 1.5f;
        public float ResolvedHeightScaleMultiplier => heightScaleMultiplier > 0f ? heightScaleMultiplier : 1f;

        /// <summary>The method's own entry for the tier when it has a usable one, else the default.</summary>
        public ForceTierSettings GetTier(ThrowForceTier tier)
        {
            var index = Math.Clamp((int)tier, 0, DefaultForceTiers.Length - 1);
            if (useCustomForceTiers && forceTiers != null && index < forceTiers.Length && forceTiers[index] is { speedScale: > 0f } custom)
                return custom;
            return DefaultForceTiers[index];
        }
    }
}

using Code.AssetRecords;

namespace UI;

/// <summary>
/// Derives the wear mask's placement from an item's unique id, the same on every device: FNV-1a over the
/// id's UTF-16 code units seeds a 32-bit xorshift generator whose draws give scale, rotation and offsets.
/// Everything is single precision with each product and sum rounded on its own.
/// </summary>
public static class WearUVParamGenerator
{
    private const uint EmptySeed = 42;
    private const uint FnvOffset = 2166136261;
    private const uint FnvPrime = 16777619;

    /// <summary>2^-32 as a float (bits 0x2F800000).</summary>
    private const float UnitScale = 2.3283064e-10f;

    /// <summary>2 pi as a float (bits 0x40C90FDB).</summary>
    private const float FullTurn = 6.2831855f;

    public static WearUVParams Generate(string? seed, WearMaskConfig cfg)
    {
        ArgumentNullException.ThrowIfNull(cfg);
        var state = CreateSeedState(seed);
        var (scaleLo, scaleHi) = cfg.GetValidatedScaleRange();
        var (offsetLo, offsetHi) = cfg.GetValidatedOffsetRange();

        var scale = DeterministicRange(ref state, scaleLo, scaleHi);
        var rotation = 0f;
        if (cfg.randomRotation)
        {
            XorShift32(ref state);
            var turn = Unit(state) * FullTurn;
            rotation = turn + 0f;
        }
        var offsetX = DeterministicRange(ref state, offsetLo, offsetHi);
        var offsetY = DeterministicRange(ref state, offsetLo, offsetHi);
        return new WearUVParams(scale, scale, rotation, offsetX, offsetY);
    }

    /// <summary>FNV-1a 32 over the UTF-16 code units; 42 for a missing or empty id.</summary>
    public static uint CreateSeedState(string? seed)
    {
        if (string.IsNullOrEmpty(seed)) return EmptySeed;
        var state = FnvOffset;
        foreach (var c in seed) state = unchecked((state ^ c) * FnvPrime);
        return state;
    }

    public static void XorShift32(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
    }

    /// <summary>One step, then a value in [min, max].</summary>
    public static float DeterministicRange(ref uint state, float min, float max)
    {
        XorShift32(ref state);
        var span = max - min;
        var scaled = Unit(state) * span;
        return min + scaled;
    }

    /// <summary>As the other overload, leaving the input state as it is.</summary>
    public static float DeterministicRange(uint state, float min, float max, out uint nextState)
    {
        nextState = state;
        return DeterministicRange(ref nextState, min, max);
    }

    /// <summary>The state as a fraction in [0, 1]; float rounding of large states can reach 1 exactly.</summary>
    private static float Unit(uint state)
    {
        var asFloat = (float)state;
        var t = asFloat * UnitScale;
        return MathF.Min(t, 1f);
    }
}

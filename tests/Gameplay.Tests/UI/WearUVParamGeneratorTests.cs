/*
 * Pins the numbers WearUVParamGenerator derives from an item id, so that the same item keeps the
 * same wear. The id is hashed to a 32-bit seed, the seed is stepped by XorShift32, and each draw
 * is mapped into a range of the config, in the order scale, rotation, offset x, offset y. Adding,
 * dropping or reordering a draw changes the values after it.
 */
using Code.AssetRecords;
using UI;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

public class WearUVParamGeneratorTests
{
    /// <summary>
    /// Raw bits are compared so that even a last-digit rounding difference fails.
    /// </summary>
    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    /// <summary>
    /// One scale is expected on both axes, since a single draw supplies them.
    /// </summary>
    private static void AssertBits(WearUVParams p, uint scale, uint rotation, uint offsetX, uint offsetY)
    {
        Assert.Equal(scale, Bits(p.scaleX));
        Assert.Equal(scale, Bits(p.scaleY));
        Assert.Equal(rotation, Bits(p.rotation));
        Assert.Equal(offsetX, Bits(p.offsetX));
        Assert.Equal(offsetY, Bits(p.offsetY));
    }

    [Fact]
    public void Abc_gives_the_exact_single_precision_values()
    {
        Assert.Equal(0x1A47E90Bu, WearUVParamGenerator.CreateSeedState("abc"));
        // Roughly scale 0.8637, rotation 6.279, offset x 0.0102 and offset y -0.0600.
        AssertBits(WearUVParamGenerator.Generate("abc", new WearMaskConfig()), 0x3F5D1E1B, 0x40C8F124, 0x3C27E530, 0xBD759C22);
    }

    [Fact]
    public void Without_rotation_the_offsets_take_the_rotation_draw()
    {
        var p = WearUVParamGenerator.Generate("abc", new WearMaskConfig { randomRotation = false });
        // With no rotation drawn, the second draw, about 0.9994 of its range, goes to offset x as
        // 0.0999, and offset y receives the bits that offset x has with rotation on.
        AssertBits(p, 0x3F5D1E1B, 0, 0x3DCC8E3B, 0x3C27E530);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Missing_id_uses_seed_42(string? id)
    {
        Assert.Equal(42u, WearUVParamGenerator.CreateSeedState(id));
        AssertBits(WearUVParamGenerator.Generate(id, new WearMaskConfig()), 0x3F59CD95, 0x4084C37C, 0xBD9F5A1B, 0x3D8F1AD3);
    }

    /// <summary>
    /// In UTF-8 this character is three bytes, which would take three hash rounds and give a
    /// different seed.
    /// </summary>
    [Fact]
    public void Code_units_enter_whole_not_as_bytes()
    {
        // "中" is one code unit 0x4E2D: (0x811C9DC5 ^ 0x4E2D) * 0x01000193
        Assert.Equal(unchecked((2166136261u ^ 0x4E2Du) * 16777619u), WearUVParamGenerator.CreateSeedState("中"));
    }

    [Fact]
    public void An_id_hashing_to_zero_sits_at_the_lower_bounds_without_rotation()
    {
        const string zeroHash = " \u3BD2\u6C57";
        Assert.Equal(0u, WearUVParamGenerator.CreateSeedState(zeroHash));
        var p = WearUVParamGenerator.Generate(zeroHash, new WearMaskConfig());
        Assert.Equal(new WearUVParams(0.85f, 0.85f, 0f, -0.1f, -0.1f), p);
        // WearUVParams compares with a tolerance, so these two fields are checked again exactly.
        Assert.Equal(0.85f, p.scaleX);
        Assert.Equal(-0.1f, p.offsetY);
    }

    /// <summary>
    /// Xorshift maps zero to zero, so each draw from this state is the lower bound.
    /// </summary>
    [Fact]
    public void A_zero_state_stays_at_the_lower_bounds()
    {
        uint state = 0;
        WearUVParamGenerator.XorShift32(ref state);
        Assert.Equal(0u, state);
        Assert.Equal(-0.1f, WearUVParamGenerator.DeterministicRange(0, -0.1f, 0.1f, out var next));
        Assert.Equal(0u, next);
    }

    [Fact]
    public void Reversed_or_equal_bounds_are_used_in_order()
    {
        var reversed = new WearMaskConfig { scaleMin = 1.15f, scaleMax = 0.85f, offsetMin = 0.1f, offsetMax = -0.1f };
        Assert.Equal(WearUVParamGenerator.Generate("abc", new WearMaskConfig()), WearUVParamGenerator.Generate("abc", reversed));

        // Equal bounds leave no spread, so different ids get the same scale.
        var constant = new WearMaskConfig { scaleMin = 1.3f, scaleMax = 1.3f };
        Assert.Equal(1.3f, WearUVParamGenerator.Generate("abc", constant).scaleX);
        Assert.Equal(1.3f, WearUVParamGenerator.Generate("xyz", constant).scaleX);
    }

    [Fact]
    public void Range_overloads_agree_and_the_pure_one_leaves_its_input()
    {
        var state = WearUVParamGenerator.CreateSeedState("abc");
        var copy = state;
        // This overload takes the state by value and returns the next one through out, whereas the
        // ref overload advances the caller's variable.
        var pure = WearUVParamGenerator.DeterministicRange(state, 0f, 1f, out var next);
        var stepped = WearUVParamGenerator.DeterministicRange(ref copy, 0f, 1f);
        Assert.Equal(pure, stepped);
        Assert.Equal(next, copy);
        Assert.NotEqual(state, next);
    }

    /// <summary>
    /// A difference of 0.00009 counts as equal and 0.0002 does not, for rotation as well as offset.
    /// </summary>
    [Fact]
    public void Params_equal_within_tolerance_only()
    {
        var a = new WearUVParams(1f, 1f, 2f, 0.1f, 0.2f);
        Assert.Equal(a, new WearUVParams(1.00009f, 1f, 2f, 0.1f, 0.2f));
        Assert.NotEqual(a, new WearUVParams(1f, 1f, 2f, 0.1f, 0.2002f));
        Assert.NotEqual(a, new WearUVParams(1f, 1f, 2.0002f, 0.1f, 0.2f));
        Assert.False(a.Equals((object)"not params"));
    }
}

/*
 * Checks the lookup between layer names, layer numbers and bit masks. The name table is static, so
 * the test that installs its own resets it in a finally block.
 */
using Xunit;

namespace QEX.Engine.Tests.Physics;

public class LayerMaskTests
{
    [Fact]
    public void OnlyTheEnginesOwnLayersHaveNamesUntilTheGameInstallsItsTable()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("Opaque"));
        Assert.Equal(-1, LayerMask.NameToLayer(""));
        // An unknown name adds no bit, so the result is 32 from "UI" alone.
        Assert.Equal(1 << 5, LayerMask.GetMask("UI", "NoSuchLayer"));
        // Layer 40 lies outside the 32 layers and 6 is inside but unnamed; both give an empty
        // name.
        Assert.Equal("", LayerMask.LayerToName(40));
        Assert.Equal("", LayerMask.LayerToName(6));
    }

    [Fact]
    public void ContentCanReplaceTheNameTable()
    {
        try
        {
            LayerMask.SetLayerNames(new Dictionary<int, string> { [9] = "Player", [12] = "WallSwitch" });
            Assert.Equal(9, LayerMask.NameToLayer("Player"));
            Assert.Equal(-1, LayerMask.NameToLayer("Opaque"));
            Assert.Equal((1 << 9) | (1 << 12), LayerMask.GetMask("Player", "WallSwitch"));
            Assert.Equal("WallSwitch", LayerMask.LayerToName(12));
            Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerNames(new Dictionary<int, string> { [32] = "X" }));
        }
        finally
        {
            LayerMask.ResetLayerNames();
        }
        Assert.Equal(-1, LayerMask.NameToLayer("Player"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
    }

    [Fact]
    public void MasksConvertAndTestLayers()
    {
        LayerMask mask = (1 << 3) | (1 << 31);
        Assert.True(mask.Contains(3));
        Assert.True(mask.Contains(31));
        Assert.False(mask.Contains(4));
        // C# takes int shift counts modulo 32, so 1 << -1 equals 1 << 31, a bit set in this mask.
        // Contains therefore has to check the range itself.
        Assert.False(mask.Contains(-1));
        int value = mask;
        Assert.Equal(unchecked((1 << 3) | (1 << 31)), value);
    }
}

using QEX.Engine;
using Xunit;

namespace QEX.Engine.Tests.Physics;

public class LayerMaskTests
{
    [Fact]
    public void BuiltInNamesMatchTheLayerNumbersTheGameUses()
    {
        Assert.Equal(6, LayerMask.NameToLayer("Opaque"));
        Assert.Equal(16, LayerMask.NameToLayer("LowerOpaque"));
        Assert.Equal(18, LayerMask.NameToLayer("Smoke"));
        Assert.Equal(22, LayerMask.NameToLayer("Destructible"));
        Assert.Equal(4259904, LayerMask.GetMask("Opaque", "LowerOpaque", "Destructible"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal(-1, LayerMask.NameToLayer(""));
        Assert.Equal(1 << 6, LayerMask.GetMask("Opaque", "NoSuchLayer"));
        Assert.Equal("", LayerMask.LayerToName(40));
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
        Assert.Equal(8, LayerMask.NameToLayer("Player"));
    }

    [Fact]
    public void MasksConvertAndTestLayers()
    {
        LayerMask mask = (1 << 3) | (1 << 31);
        Assert.True(mask.Contains(3));
        Assert.True(mask.Contains(31));
        Assert.False(mask.Contains(4));
        Assert.False(mask.Contains(-1));
        int value = mask;
        Assert.Equal(unchecked((1 << 3) | (1 << 31)), value);
    }
}

/*
 * Checks that WearMaskConfig keeps its scale bounds within limits and hands out ordered ranges,
 * both when set in code and when decoded from a JSON content record.
 */
using Code.AssetRecords;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

public class WearMaskConfigTests
{
    [Fact]
    public void Scale_bounds_are_clamped_and_ranges_ordered()
    {
        // Clamping acts on each bound alone: 5 becomes 2 and -1 becomes 0.01, which leaves the
        // minimum above the maximum. The validated getter then swaps them. The offsets keep their
        // values and are only reordered.
        var cfg = new WearMaskConfig { scaleMin = 5f, scaleMax = -1f, offsetMin = 0.3f, offsetMax = -0.3f };
        Assert.Equal(2f, cfg.scaleMin);
        Assert.Equal(0.01f, cfg.scaleMax);
        Assert.Equal((0.01f, 2f), cfg.GetValidatedScaleRange());
        Assert.Equal((-0.3f, 0.3f), cfg.GetValidatedOffsetRange());
    }

    [Fact]
    public void Reads_from_the_content_record()
    {
        // The limits hold for decoded values too, so 7 is read as 2, and a texture missing from
        // the record stays null.
        var json = "{\"scaleMin\": 0.9, \"scaleMax\": 7, \"randomRotation\": false, \"offsetMin\": -0.2, \"offsetMax\": 0.2}"u8.ToArray();
        var cfg = (WearMaskConfig)AssetDecoders.Decode(typeof(WearMaskConfig), "Assets/Bundles/Config/WearMaskConfig.asset", json);
        Assert.Equal((0.9f, 2f), cfg.GetValidatedScaleRange());
        Assert.False(cfg.randomRotation);
        Assert.Equal((-0.2f, 0.2f), cfg.GetValidatedOffsetRange());
        Assert.Null(cfg.wearMaskTexture);
    }

    [Fact]
    public void Content_record_reads_its_two_textures()
    {
        Code.Resource.ContentRecordJson.Register();
        // The record's sizes come out as pixels at 100 to the unit, so 1.28 gives 128. The absent
        // scaleMax keeps its default of 1.15.
        var json = "{\"wearMaskTexture\": {\"width\": 1.28, \"height\": 1.28, \"texture\": \"textures/wear/wear_mask.png\"}, \"wornTexture\": {\"width\": 1.28, \"height\": 1.28, \"texture\": \"textures/wear/worn.png\"}, \"scaleMin\": 0.9}"u8.ToArray();
        var cfg = (WearMaskConfig)AssetDecoders.Decode(typeof(WearMaskConfig), "Assets/Bundles/Config/WearMaskConfig.asset", json);
        Assert.Equal("textures/wear/wear_mask.png", cfg.wearMaskTexture?.Location);
        Assert.Equal((128, 128), (cfg.wearMaskTexture!.Width, cfg.wearMaskTexture.Height));
        Assert.Equal("textures/wear/worn.png", cfg.wornTexture?.Location);
        Assert.Equal((0.9f, 1.15f), cfg.GetValidatedScaleRange());
    }
}

using System.Numerics;
using Code;
using Code.AssetRecords;
using QEX.Engine.Animation;
using Xunit;

namespace QEX.Shared.Tests.AssetRecords;

public class AssetRecordTests
{
    [Fact]
    public void WearMaskScalesAreClampedAndReversedBoundsStillFormARange()
    {
        var config = new WearMaskConfig { scaleMin = 5f, scaleMax = -1f, offsetMin = 0.3f, offsetMax = -0.3f };
        Assert.Equal(2f, config.scaleMin);
        Assert.Equal(0.01f, config.scaleMax);
        Assert.Equal((0.01f, 2f), config.GetValidatedScaleRange());
        Assert.Equal((-0.3f, 0.3f), config.GetValidatedOffsetRange());

        var defaults = new WearMaskConfig();
        Assert.Equal((0.85f, 1.15f, true, -0.1f, 0.1f), (defaults.scaleMin, defaults.scaleMax, defaults.randomRotation, defaults.offsetMin, defaults.offsetMax));

        var loaded = JsonHelper.FromJson<WearMaskConfig>("{\"scaleMin\":0,\"scaleMax\":1.2,\"randomRotation\":false}")!;
        Assert.Equal((0.01f, 1.2f, false), (loaded.scaleMin, loaded.scaleMax, loaded.randomRotation));
    }

    [Fact]
    public void ASkinOverridesAnimationOnlyWithAControllerOrANamedClip()
    {
        var skin = new ItemSkin();
        Assert.False(skin.HasAnimationOverride);
        skin.animationOverrides.Add(new SkinAnimationOverride { originalClipName = "knife_equip" });
        Assert.False(skin.HasAnimationOverride);
        skin.animationOverrides.Add(new SkinAnimationOverride { originalClipName = "", clip = new AnimationClip("x", 1f) });
        Assert.False(skin.HasAnimationOverride);
        skin.animationOverrides.Add(new SkinAnimationOverride { originalClipName = "knife_equip", clip = new AnimationClip("mine", 1f) });
        Assert.True(skin.HasAnimationOverride);
        Assert.True(new ItemSkin { animatorController = new AnimatorController() }.HasAnimationOverride);
    }

    [Fact]
    public void MapPicturePointsFollowOffsetAndScale()
    {
        var map = new MapTextureInfo { scale = 50f, offset = new Vector2(10, -20) };
        var size = new Vector2(512, 256);
        Assert.Equal(Vector2.Zero, map.WorldToPicture(new Vector2(10, -20), size));
        Assert.Equal(new Vector2(256, -128), map.WorldToPicture(new Vector2(60, -70), size));
        Assert.Equal(new Vector2(60, -70), map.PictureToWorld(new Vector2(256, -128), size));
        Assert.Equal(1f, new MapTextureInfo().scale);
    }

    [Fact]
    public void ARecoilTrackDefaultsToTheStraightLine()
    {
        var track = new RecoilTrack();
        Assert.Equal(0.5f, track.recoilAngleChangeCurve.Evaluate(0.5f), 4);
        Assert.Equal(1f, track.recoilAngleChangeCurve.Evaluate(1f), 4);
    }
}

/*
 * Checks the derived values and defaults of three asset records: a skin's animation override, the
 * map picture's coordinates and the recoil curve.
 */
using System.Numerics;
using Code.AssetRecords;
using QEX.Engine.Animation;
using Xunit;

namespace QEX.Shared.Tests.AssetRecords;

public class AssetRecordTests
{
    [Fact]
    public void ASkinOverridesAnimationOnlyWithAControllerOrANamedClip()
    {
        var skin = new ItemSkin();
        var overrides = skin.animationOverrides!;
        Assert.False(skin.HasAnimationOverride);
        // The entries add up in one list. A name without a clip and a clip without a name do not
        // count; the first entry with both turns the result true.
        overrides.Add(new SkinAnimationOverride { originalClipName = "knife_equip" });
        Assert.False(skin.HasAnimationOverride);
        overrides.Add(new SkinAnimationOverride { originalClipName = "", clip = new AnimationClip("x", 1f) });
        Assert.False(skin.HasAnimationOverride);
        overrides.Add(new SkinAnimationOverride { originalClipName = "knife_equip", clip = new AnimationClip("mine", 1f) });
        Assert.True(skin.HasAnimationOverride);
        Assert.True(new ItemSkin { animatorController = new AnimatorController() }.HasAnimationOverride);
    }

    [Fact]
    public void MapPicturePointsFollowOffsetAndScale()
    {
        var map = new MapTextureInfo { scale = 50f, offset = new Vector2(10, -20) };
        var size = new Vector2(512, 256);
        Assert.Equal(Vector2.Zero, map.WorldToPicture(new Vector2(10, -20), size));
        // The point lies (50, -50) from the offset, which is (1, -1) in units of scale. Each unit
        // is half the picture, 256 by 128, giving (256, -128).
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

/*
 * Checks the trajectory preview a thrower sees while holding a grenade: its coloured segments, its
 * end dot and when it redraws. Each test gets a host rig from HostThrower, starts a throw, steps
 * the match so that the preview updates, and reads the preview child found under the thrower.
 * PathSteps gives the computed path, while the active segments give what is drawn. The calls on
 * NadeThrow only take visible effect after a step, so each check follows one.
 */
using System.Numerics;
using Character;
using GameLogic;
using QEX.Engine.Animation;
using QEX.Engine.Rendering;
using Xunit;

namespace QEX.Gameplay.Tests.Grenades;

public class ThrowPreviewTests
{
    /// <summary>
    /// Gives null while the thrower has no child of that name; the tests call it only after a
    /// started throw has been stepped.
    /// </summary>
    private static NadeTrajectoryPreview? PreviewOf(NadeThrow owner) =>
        owner.Transform.Find(NadeThrow.PreviewObjectName)?.GetComponent<NadeTrajectoryPreview>();

    /// <summary>
    /// Segments also holds inactive ones, so only those with an active object count as drawn.
    /// </summary>
    private static List<SpriteRenderer> Shown(NadeTrajectoryPreview preview) => preview.Segments.Where(s => s.GameObject.ActiveSelf).ToList();

    /// <summary>
    /// The pattern is false both for a missing marker and for one whose object is inactive.
    /// </summary>
    private static bool EndShown(NadeTrajectoryPreview preview) => preview.EndMarker is { GameObject.ActiveSelf: true };

    /// <summary>The host's own character at the origin facing +x, the wall three units ahead.</summary>
    private static (GrenadeRig Rig, NadeThrow Owner) HostThrower()
    {
        // As the host, the thrower's player runs on the server itself, so these tests need no
        // separate client. The caller must dispose the returned rig.
        var rig = new GrenadeRig(clients: 0, walls: true, host: true);
        var character = rig.SpawnThrower(rig.Server, Vector2.Zero);
        return (rig, character.GetComponent<NadeThrow>()!);
    }

    [Fact]
    public void TheHeldThrowShowsItsPathInBandColoursWithTheEndDotAndHidesAtOnceOnReleaseOrCancel()
    {
        var (rig, owner) = HostThrower();
        using var _ = rig;
        owner.StartThrow(NadeThrow.PrimaryThrowMethod);
        rig.Match.Step();
        var preview = PreviewOf(owner)!;
        Assert.Equal(owner.Transform, preview.Transform.Parent);
        var shown = Shown(preview);
        Assert.True(shown.Count > 10, shown.Count.ToString());
        Assert.All(shown, s =>
        {
            Assert.Equal((NadeTrajectoryPreview.SortingOrder, SpriteMaskInteraction.None, GameLayers.Player), (s.SortingOrder, s.MaskInteraction, s.GameObject.Layer));
            Assert.Equal(NadeTrajectoryPreview.SegmentWidth, s.Transform.LocalScale.X, 5);
            Assert.Equal(NadeTrajectoryPreview.SegmentAlpha, s.Color.A, 5);
        });
        Assert.Equal("NadeTrajectorySeg0", shown[0].GameObject.Name);
        // Segments are drawn with reduced alpha, so alpha is set back to 1 before they are
        // compared with the plain band colours.
        var bands = shown.Select(s => s.Color.WithAlpha(1f)).Distinct().ToList();
        Assert.Contains(NadeHeightRules.ColorOf(NadeHeightBand.Middle), bands);
        Assert.Contains(NadeHeightRules.ColorOf(NadeHeightBand.Low), bands);
        Assert.True(EndShown(preview));
        Assert.Equal(NadeTrajectoryPreview.EndMarkerColor, preview.EndMarker!.Color);
        Assert.Equal((NadeTrajectoryPreview.EndMarkerSortingOrder, NadeTrajectoryPreview.EndMarkerSize), (preview.EndMarker.SortingOrder, preview.EndMarker.Transform.LocalScale.Z));
        Assert.True(Vector2.Distance(preview.PathSteps[^1].Position, preview.EndMarker.Transform.Position2D) < 1e-5f);
        // Thrown at the middle tier the grenade clears the wall ahead in the top band.
        Assert.Contains(preview.PathSteps, s => s.Band == NadeHeightBand.Top);
        // The path ends more than half a unit behind the wall, so it went over it rather than
        // stopping or bouncing back.
        Assert.True(preview.PathSteps[^1].Position.X > GrenadeRig.WallX + 0.5f);

        owner.Throw(NadeThrow.PrimaryThrowMethod);
        rig.Match.Step();
        Assert.Empty(Shown(preview));
        Assert.False(EndShown(preview));

        // A second throw shows the same preview object again, which tests cancelling separately
        // from releasing.
        owner.StartThrow(NadeThrow.PrimaryThrowMethod);
        rig.Match.Step();
        Assert.NotEmpty(Shown(preview));
        owner.CancelThrow();
        rig.Match.Step();
        Assert.Empty(Shown(preview));
        Assert.False(EndShown(preview));
    }

    [Fact]
    public void ATierSwitchRedrawsAtOnceWhileSmallMovesTurnsAndLessThanTheIntervalRedrawNothing()
    {
        var (rig, owner) = HostThrower();
        using var _ = rig;
        owner.StartThrow(NadeThrow.PrimaryThrowMethod);
        rig.Match.Step();
        var preview = PreviewOf(owner)!;
        // A copy, so that a later redraw cannot change the path it is compared with.
        var medium = preview.PathSteps.ToList();

        // A swipe of exactly minus the threshold is enough for the Low tier; the new path must
        // then be there after one step.
        owner.ChangeThrowSwipe(-owner.SwipeThresholdPixels);
        rig.Match.Step();
        Assert.Equal(ThrowForceTier.Low, owner.CurrentTier);
        var low = preview.PathSteps.ToList();
        Assert.NotEqual(medium[^1].Position, low[^1].Position);

        // Within the interval: a move of 0.005 and a turn of half a degree change nothing drawn.
        owner.Transform.Position2D += new Vector2(0.005f, 0f);
        owner.Transform.RotationZ += 0.5f;
        rig.Match.Step();
        Assert.Equal(low, preview.PathSteps);

        // Once the interval is over the path follows them.
        rig.Match.Step(4);
        // The path starts at the thrower, so its first point now includes the 0.005 move that was
        // held back before.
        Assert.Equal(owner.Transform.Position2D, preview.PathSteps[0].Position);
        var settled = preview.PathSteps.ToList();

        // A move of more than 0.01 redraws at once.
        owner.Transform.Position2D += new Vector2(0f, 0.02f);
        rig.Match.Step();
        Assert.Equal(owner.Transform.Position2D, preview.PathSteps[0].Position);
        Assert.NotEqual(settled[0].Position, preview.PathSteps[0].Position);
    }

    [Fact]
    public void ABandChangeDrawsItsSegmentOnceInEachColourAndAPathInOneBandOneColour()
    {
        var (rig, owner) = HostThrower();
        using var _ = rig;
        // Turned away from +x, the throw does not head for the wall three units ahead.
        owner.Transform.RotationZ = 90f;
        owner.StartThrow(NadeThrow.LowThrowMethod);
        rig.Match.Step();
        var preview = PreviewOf(owner)!;
        Assert.Equal(NadeHeightBand.Middle, preview.PathSteps[0].Band);
        Assert.Equal(NadeHeightBand.Low, preview.PathSteps[^1].Band);
        var shown = Shown(preview);
        var middle = NadeHeightRules.ColorOf(NadeHeightBand.Middle).WithAlpha(NadeTrajectoryPreview.SegmentAlpha);
        var low = NadeHeightRules.ColorOf(NadeHeightBand.Low).WithAlpha(NadeTrajectoryPreview.SegmentAlpha);
        // Distinct yields colours in the order they first appear, so this also requires Middle to
        // be drawn before Low.
        Assert.Equal([middle, low], shown.Select(s => s.Color).Distinct());
        // Index of the first Low segment. The one before it must have the same position and scale:
        // the stretch where the band changes is drawn once in Middle and once in Low. If segment 7
        // is the last Middle one, segment 8 lies exactly on it.
        var change = shown.FindIndex(s => s.Color == low);
        Assert.Equal(shown[change - 1].Transform.Position, shown[change].Transform.Position);
        Assert.Equal(shown[change - 1].Transform.LocalScale, shown[change].Transform.LocalScale);
        Assert.All(shown.Take(change), s => Assert.Equal(middle, s.Color));
        Assert.All(shown.Skip(change), s => Assert.Equal(low, s.Color));
        owner.CancelThrow();

        // Cut off by the step limit long before it comes down, a slow throw at the lowest tier stays in one band.
        owner.throwMethods[0].speedCurve = AnimationCurve.Constant(0f, 20f, 1f);
        owner.StartThrow(NadeThrow.PrimaryThrowMethod);
        owner.ChangeThrowSwipe(-owner.SwipeThresholdPixels);
        rig.Match.Step();
        // The start point plus 256 steps.
        Assert.Equal(257, preview.PathSteps.Count);
        Assert.Equal([middle], Shown(preview).Select(s => s.Color).Distinct());
    }

    /// <summary>
    /// A null curve and a curve without keys must behave alike: the preview object still exists
    /// after three steps, but no segment and no end dot is active.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMethodWithoutSpeedCurveShowsNothing(bool emptyCurve)
    {
        var (rig, owner) = HostThrower();
        using var _ = rig;
        owner.throwMethods[0].speedCurve = emptyCurve ? new AnimationCurve() : null;
        owner.StartThrow(NadeThrow.PrimaryThrowMethod);
        rig.Match.Step(3);
        var preview = PreviewOf(owner)!;
        Assert.Empty(Shown(preview));
        Assert.False(EndShown(preview));
    }
}

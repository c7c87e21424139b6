/*
 * Covers how the spectator camera chooses its target, switches between pov, lock and free, and
 * limits zoom and panning. The choice of target and the mode names are tested as plain functions,
 * the rest on a LiveSpectator over a loss-free rig. Camera movement is spread over frames, so
 * positions are read after 64 of them and compared with a tolerance. Binding to a player also
 * needs the registry to be refreshed, which Frame does before it steps the match.
 */
using System.Numerics;
using GameLogic;
using Replay.Live;
using Xunit;

namespace QEX.Gameplay.Tests.Live;

public class LiveSpectatorCameraTests
{
    /// <summary>
    /// A living killer is preferred. Otherwise the next living index after the current one is
    /// taken, wrapping from 5 to 1. A current index that is not in the list, such as 4, leads to
    /// the first entry and not to 5; an empty list gives -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 3, 5 }, 3, 9, 5)]
    [InlineData(new[] { 1, 3, 5 }, 3, 1, 1)]
    [InlineData(new[] { 1, 3, 5 }, 5, -1, 1)]
    [InlineData(new[] { 1, 3, 5 }, 4, -1, 1)]
    [InlineData(new int[0], 4, 1, -1)]
    public void FallbackTargetIsTheLivingKillerOrTheNextPlayer(int[] alive, int current, int killer, int expected) =>
        Assert.Equal(expected, LiveCameraRules.ChooseFallbackTarget(alive, current, killer));

    /// <summary>
    /// Names are case-sensitive, and a failed parse still sets the result, to Lock.
    /// </summary>
    [Theory]
    [InlineData("free", true, LiveCameraMode.Free)]
    [InlineData("pov", true, LiveCameraMode.Pov)]
    [InlineData("LOCK", false, LiveCameraMode.Lock)]
    [InlineData("Pov", false, LiveCameraMode.Lock)]
    [InlineData(null, false, LiveCameraMode.Lock)]
    public void ModeNamesAreExact(string? text, bool parsed, LiveCameraMode mode)
    {
        Assert.Equal(parsed, LiveSpectatorCamera.TryParseMode(text, out var result));
        Assert.Equal(mode, result);
        if (parsed) Assert.Equal(text, LiveSpectatorCamera.ModeName(mode));
    }

    [Fact]
    public void TopViewsZoomWithinLimitsAndOnlyTheFreeViewPans()
    {
        using var rig = new LiveRig(lossRate: 0);
        var s = new LiveSpectator(rig, viewRig: false);
        s.View.Initialize(rig.Registry);
        // The camera starts in pov, where zooming is refused and the size stays at 5.
        Assert.False(s.View.SetOrthoSize(100));
        Assert.Equal(5f, s.Camera.OrthographicSize);

        Assert.True(s.View.SetMode(LiveCameraMode.Lock));
        Assert.Equal((true, -10f, Quaternion.Identity), (s.Camera.Orthographic, s.Camera.Transform.Position.Z, s.Camera.Transform.Rotation));
        // Lock keeps the camera on its target, so manual movement is refused there.
        Assert.False(s.View.Pan(1, 1));
        Assert.False(s.View.SetFreePosition(1, 1));
        // Sizes are held between 1.5 and 40, and NaN becomes the lower limit. The call still
        // returns true when it had to clamp.
        foreach (var (size, expected) in new[] { (100f, 40f), (0.5f, 1.5f), (float.NaN, 1.5f), (12f, 12f) })
        {
            Assert.True(s.View.SetOrthoSize(size));
            Assert.Equal(expected, s.Camera.OrthographicSize);
        }

        Assert.True(s.View.SetMode(LiveCameraMode.Free));
        Assert.True(s.View.Pan(3, -2));
        // The camera glides to its new place, so it gets 64 frames to settle.
        for (var i = 0; i < 64; i++) s.Frame();
        Assert.Equal(new Vector2(3, -2), s.Camera.Transform.Position2D, new Vector2Comparer(0.01f));
        Assert.Equal("free", s.View.GetSnapshot().mode);
        // The size set in lock carries over into the free view.
        Assert.Equal(12f, s.View.GetSnapshot().orthoSize);
    }

    [Fact]
    public void TheViewFollowsItsTargetAndMovesOnWhenItDies()
    {
        using var rig = new LiveRig(lossRate: 0);
        var s = new LiveSpectator(rig, viewRig: false);
        var a = rig.Character(1, new Vector2(0, 0));
        var b = rig.Character(2, new Vector2(6, 0));
        var c = rig.Character(3, new Vector2(-6, 0));
        s.Frame();
        s.View.Initialize(rig.Registry);
        // Initialising picks no target by itself; that happens in the next frame.
        Assert.Equal(-1, s.View.TargetIndex);
        s.Frame();
        // In pov without a target the first living player is followed and the view bound to it, without control.
        Assert.Equal(0, s.View.TargetIndex);
        s.View.SetTargetIndex(1);
        // The view is bound to the client's copy of the player with control off, so the spectator
        // watches without steering.
        Assert.Equal((s.ClientCopy(b), false), (s.Binder.BoundPlayer, s.Binder.BindControl));
        // While a player is bound the scene's listener is off; leaving pov for lock turns it on
        // again.
        Assert.False(s.SceneListener.Enabled);

        Assert.True(s.View.SetMode(LiveCameraMode.Lock));
        Assert.True(s.SceneListener.Enabled);
        for (var i = 0; i < 64; i++) s.Frame();
        Assert.Equal(new Vector2(6, 0), s.Camera.Transform.Position2D, new Vector2Comparer(0.01f));

        // The target's death in lock moves to its living killer.
        SpectatorFeed.Of(rig.Client.World).RaiseKill(new Code.Replay.Bridge.SpectatorKillData { killerId = 3, victimId = 2 });
        // The switch happens while the kill is being raised, without a frame in between: killer 3
        // has index 2.
        Assert.Equal(2, s.View.TargetIndex);
        Assert.True(s.View.SetMode(LiveCameraMode.Free));
        SpectatorFeed.Of(rig.Client.World).RaiseKill(new Code.Replay.Bridge.SpectatorKillData { killerId = 1, victimId = 3 });
        // In the free view a target's death changes nothing, so index 2 stays although that player
        // was the victim.
        Assert.Equal(2, s.View.TargetIndex);

        // A target whose character does not exist yet is bound once it arrives.
        Assert.True(s.View.SetMode(LiveCameraMode.Pov));
        s.View.SetTargetIndex(2);
        // Player 4 enters the roster as index 3 before any character exists, which leaves the
        // target known but unresolved.
        rig.Registry.Roster.SyncEntries([new Code.Replay.Bridge.LiveRosterEntry { playerId = 4 }]);
        s.View.SetTargetIndex(3);
        s.Frame();
        // Until the new target's character arrives, the view stays bound to the previous player.
        Assert.Equal(s.ClientCopy(c), s.Binder.BoundPlayer);
        var d = rig.Character(4, new Vector2(2, 2));
        s.Frame();
        s.Frame();
        Assert.Equal(s.ClientCopy(d), s.Binder.BoundPlayer);
        Assert.Equal((3, true, "pov"), (s.View.TargetIndex, s.View.GetSnapshot().targetResolved, s.View.GetSnapshot().mode));

        // Disposing gives the camera back its perspective projection, which the top views had
        // switched off.
        s.View.Dispose();
        Assert.False(s.Camera.Orthographic);
        Assert.NotNull(a);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// Vectors count as equal within the tolerance, so no useful hash exists; the constant one
        /// keeps the rule that equal values share a hash.
        /// </summary>
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;
        public int GetHashCode(Vector2 obj) => 0;
    }
}

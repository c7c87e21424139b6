/*
 * Follows one low grenade throw from the owner's aiming preview, through the server's flight, to
 * what a second client draws. The owner swipes up to the High tier and its preview is copied;
 * after release the server's grenade must have the same number of steps and the same end. The
 * observer is then polled after each step, and its recorded positions and tints are matched
 * against the server's path. Steps must run in this order, because release hides the preview and
 * the grenade removes itself after landing.
 */
using System.Numerics;
using Character;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using Xunit;
using Nade = GameLogic.Nade;

namespace QEX.Gameplay.Tests.Grenades;

public class ThrowOverUdpTests
{
    /// <summary>
    /// Rounding to the nearest step is off by at most half a step on each axis, so diagonally by
    /// sqrt(2)/2 = 0.7071 steps. 0.71 covers that, and 1e-5 leaves room for float error.
    /// </summary>
    private const float AtPrecision = 0.71f / QEX.Net.StatePrecision.PositionStepsPerUnit + 1e-5f;

    [Fact]
    public void ARemoteThrowFliesWhereItsPreviewEndedAndObserversSeeEachStepTintedAndMaskedByTheThrowersVisibility()
    {
        // 50 ms each way through the relay: a 100 ms round trip.
        using var rig = new GrenadeRig(clients: 2, relayDelayMs: 50, walls: true);
        var (owner, observer) = (rig.Clients[0], rig.Clients[1]);
        var character = rig.SpawnThrower(owner, new Vector2(1f, 0.5f));
        // The thrower is shown to its own player only; the observer sees it through its sight alone.
        rig.Match.OnServer(() => character.GetComponent<VisibilityControl>()!.UpdateVisibilityClientRpc(rig.Match.ConnectionOf(owner), true));
        var onOwner = rig.Match.OnClient<NadeThrow>(owner, character);
        rig.Match.StepUntil(() => onOwner.GetComponent<VisibilityControl>()!.IsVisible(), what: "the thrower shown to its player");

        onOwner.StartThrow(NadeThrow.LowThrowMethod);
        rig.Match.Step();
        // Swipes add up: two halves of the threshold reach it exactly, which already counts as
        // High, as the speed scale checked below shows.
        onOwner.ChangeThrowSwipe(onOwner.SwipeThresholdPixels * 0.5f);
        rig.Match.Step(3);
        onOwner.ChangeThrowSwipe(onOwner.SwipeThresholdPixels * 0.5f);
        rig.Match.Step(2);
        var preview = onOwner.Transform.Find(NadeThrow.PreviewObjectName)!.GetComponent<NadeTrajectoryPreview>()!;
        // Copied before the release, since releasing hides the preview.
        var previewed = preview.PathSteps.ToList();
        var endMarker = preview.EndMarker!.Transform.Position2D;
        onOwner.Throw(NadeThrow.LowThrowMethod);

        rig.Match.StepUntil(() => rig.ServerGrenades().Count == 1, what: "the grenade on the server");
        var grenade = rig.ServerGrenades()[0];
        Assert.True(grenade.isLowThrow);
        Assert.Equal(NadeThrow.DefaultForceTiers[(int)ThrowForceTier.High].speedScale, grenade.speedScale);
        Assert.Contains(grenade.Path, s => s.HitWall);
        Assert.Equal(previewed.Count, grenade.Path.Count);
        Assert.True(Vector2.Distance(endMarker, grenade.Path[^1].Position) < 1e-3f, endMarker + " / " + grenade.Path[^1].Position);

        var id = grenade.ObjectId;
        rig.Match.StepUntil(() => observer.Client.Objects.ContainsKey(id) && owner.Client.Objects.ContainsKey(id), what: "the grenade on both clients");
        var seen = observer.ClientObject<Nade>(id);
        Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, seen.spriteRenderer!.MaskInteraction);
        Assert.Equal(SpriteMaskInteraction.None, owner.ClientObject<Nade>(id).spriteRenderer!.MaskInteraction);
        var observed = new List<(Vector2 Position, Color Tint)>();
        rig.Match.StepUntil(() =>
        {
            // Ends the polling before a removed grenade's transform is read.
            if (!EngineObject.Alive(seen)) return true;
            var position = seen.Transform.Position2D;
            if (observed.Count == 0 || observed[^1].Position != position) observed.Add((position, seen.spriteRenderer.Color));
            return false;
        }, what: "the grenade gone on the observer", maxSteps: 600);

        // From where it arrived, every step once and in order (within the steps positions travel in), tinted by its band.
        var path = grenade.Path.ToList();
        // The grenade may already have moved when the observer first sees it, so its first
        // position is looked up in the path and may be up to two steps in.
        var first = path.FindIndex(s => Vector2.Distance(s.Position, observed[0].Position) <= AtPrecision);
        Assert.InRange(first, 0, 2);
        // The last step may go unseen if the removal overtakes it. With 60 path points and first =
        // 1, either 58 or 59 positions are accepted.
        Assert.InRange(observed.Count, path.Count - first - 1, path.Count - first);
        for (var i = 0; i < observed.Count; i++)
        {
            Assert.True(Vector2.Distance(path[first + i].Position, observed[i].Position) <= AtPrecision, $"step {i}: {observed[i].Position} for {path[first + i].Position}");
            Assert.Equal(NadeHeightRules.ColorOf(path[first + i].Band), observed[i].Tint);
        }
        // With a single band on the path, the tint comparison above could not show that the colour
        // changes in flight.
        Assert.True(path.Select(s => s.Band).Distinct().Count() >= 2);
    }
}

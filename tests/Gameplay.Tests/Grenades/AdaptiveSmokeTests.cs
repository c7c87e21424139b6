/*
 * Exercises smoke clouds from the expansion arithmetic up to what players see and hear. A cloud
 * shares a volume among eight rays in rounds; a ray that meets a wall ends there, and what it did
 * not use goes to the rays still open. Most tests build a rig with optional walls, release a cloud
 * on the server and compare its final outline, while others step time to follow the growth on
 * clients, the putting out of fires and the blocked view. One test calls the expansion directly
 * with a made-up cast, to reach the round limit.
 */
using System.Numerics;
using GameLogic;
using QEX.Gameplay.Tests.GameLogic;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.Grenades;

public class AdaptiveSmokeTests
{
    private static AdaptiveSmoke Release(EffectsRig rig, Vector2 at) => rig.Spawn(EffectsRig.Cloud, at).GetComponent<AdaptiveSmoke>()!;

    /// <summary>
    /// The points are offsets from the cloud's centre, not world positions: a cloud at (3, 4) in
    /// the open still has lengths around 1.1.
    /// </summary>
    private static IReadOnlyList<Vector2> Outline(AdaptiveSmoke smoke) =>
        Enumerable.Range(0, smoke.FinalExpansionPointCount).Select(smoke.GetFinalExpansionPoint).ToList();

    [Fact]
    public void InTheOpenEveryPointEndsAtOnePointOneWithinItsJitterInOneRound()
    {
        using var rig = new EffectsRig(clients: 0);
        var smoke = Release(rig, new Vector2(3f, 4f));
        var outline = Outline(smoke);
        Assert.Equal(8, outline.Count);
        Assert.All(outline, p => Assert.InRange(p.Length(), 1.0f, 1.2f));
        // At least one length must differ from 1.1, or the range check above would also pass
        // without any jitter.
        Assert.Contains(outline, p => MathF.Abs(p.Length() - 1.1f) > 0.001f);
        for (var i = 0; i < outline.Count; i++) Assert.Equal(i * 45f, Degrees(outline[i]), 2);
        Assert.Equal(1, smoke.ExpansionRounds);
    }

    [Fact]
    public void NextToAWallTheFacingPointsEndOnItAndTheOpenOnesReachFarther()
    {
        // A wall whose face is 0.6 east of the cloud.
        using var rig = new EffectsRig(clients: 0, map: EffectsRig.Wall(new Vector2(1.1f, 0f), new Vector2(1f, 6f)));
        var outline = Outline(Release(rig, Vector2.Zero));

        Near(new Vector2(0.6f, 0f), outline[0]);
        // The diagonals meet the face at x 0.6, a length of 0.849. Of three shares of 1.1 the rays
        // leave 0.5 + 0.251 + 0.251, about 1.0, which is 0.2 for each of the five others.
        Assert.Equal(0.6f, outline[1].X, 5);
        Assert.Equal(0.6f, outline[7].X, 5);
        // The volume the three did not use goes to the other five: 0.2 each on top of 1.1, with their jitter.
        foreach (var open in new[] { 2, 3, 4, 5, 6 }) Assert.InRange(outline[open].Length(), 1.2f, 1.4f);
    }

    [Fact]
    public void InACorridorTheOpenPointsAreCutAtTheFarthestReachExactlyAndAWallBeyondTheFirstRoundStopsALaterOne()
    {
        // Walls 0.4 either side along y, and across the corridor 1.25 north: beyond the first round's 1.1.
        var map = EffectsRig.Walls(GameLayers.Opaque,
            (new Vector2(0.9f, 0f), new Vector2(1f, 10f)), (new Vector2(-0.9f, 0f), new Vector2(1f, 10f)), (new Vector2(0f, 1.75f), new Vector2(0.8f, 1f)));
        using var rig = new EffectsRig(clients: 0, map: map);
        var smoke = Release(rig, Vector2.Zero);
        var outline = Outline(smoke);

        Near(new Vector2(0.4f, 0f), outline[0]);
        Near(new Vector2(-0.4f, 0f), outline[4]);
        // The first round ends at 1.1, short of this wall, so only a later round can bring the
        // point to 1.25.
        Near(new Vector2(0f, 1.25f), outline[2]);
        // South is open, and the point stops at the maximum reach of 2 with no jitter added.
        Assert.Equal(2f, outline[6].Length(), 6);
        Assert.Equal(0f, outline[6].X, 6);
        Assert.True(smoke.ExpansionRounds >= 2, smoke.ExpansionRounds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void TheSharingStopsAfterItsLastRoundEvenWithVolumeLeft()
    {
        // Eighty rays, four of which meet a wall at once in each round: volume is left after every round.
        const int rays = 80;
        var starts = new List<Vector2>();
        AdaptiveSmokeExpansion.StartPoints(rays, starts);
        var round = -1;
        var lastIndex = -1;
        // Stands in for physics. Rays are cast from the highest index down, so an index above the
        // last one marks a new round. Round r stops rays 4r to 4r + 3 at distance 0: round 0 stops
        // 0 to 3, round 1 stops 4 to 7. After sixteen rounds 64 rays have stopped and 16 are still
        // open.
        bool Cast(Vector2 origin, Vector2 direction, float distance, out float hitDistance)
        {
            // Atan2 gives negative angles for the lower half, and adding rays before the modulo
            // turns them into indexes from 0 to 79.
            var index = (int)MathF.Round(MathF.Atan2(direction.Y, direction.X) / (2f * MathF.PI) * rays + rays) % rays;
            if (index > lastIndex) round++;
            lastIndex = index;
            hitDistance = 0f;
            return index / 4 == round;
        }
        var volume = 1e20f;
        var offsets = new List<Vector2>();

        var rounds = AdaptiveSmokeExpansion.Compute(starts, Vector2.Zero, ref volume, float.MaxValue, 16, 0f, Cast, new Random(1), offsets);

        Assert.Equal(16, rounds);
        Assert.True(volume > AdaptiveSmokeExpansion.MinVolume, volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The counter starts at 0, so sixteen rounds end on 15.
        Assert.Equal(15, round);
    }

    [Fact]
    public void EveryClientGrowsTheOutlineAndALateJoinerGetsThePointsWithTheSpawn()
    {
        using var rig = new EffectsRig(clients: 1);
        var smoke = Release(rig, new Vector2(0f, 2f));
        var final = Outline(smoke);
        var onClient = rig.Match.OnClient<AdaptiveSmoke>(rig.Clients[0], smoke.GameObject);
        Assert.Equal(final, Outline(onClient));
        // The client already knows the final points but starts drawing near the centre, so the
        // cloud grows instead of appearing at full size.
        Assert.All(onClient.AnimationPoints, p => Assert.True(p.Length() < 0.2f, p.ToString()));

        // Growing at a unit a second, the farthest point arrives within a second.
        rig.Match.StepUntil(() => onClient.IsAnimationCompleted, what: "the outline grown", maxSteps: 80);
        Assert.All(onClient.AnimationPoints.Zip(final), p => Assert.True(Vector2.Distance(p.First, p.Second) < 0.011f));

        var late = rig.JoinLate();
        // The late copy is compared before any further steps, so its points must have come with
        // the spawn.
        var lateCopy = late.ClientObject<AdaptiveSmoke>(smoke.ObjectId);
        Assert.Equal(final, Outline(lateCopy));
        rig.Match.StepUntil(() => lateCopy.IsAnimationCompleted, what: "the late outline grown", maxSteps: 80);
    }

    [Fact]
    public void TheGrownCloudPutsOutTheFireUnderItOnceAfterItsTimeAndALaterFireGoesOutAtItsOwnStart()
    {
        using var rig = new EffectsRig(clients: 1);
        var started = 0.0;
        var smoke = rig.Spawn(EffectsRig.Cloud, Vector2.Zero, beforeSpawn: _ => started = rig.Server.World.Time.FixedTime).GetComponent<AdaptiveSmoke>()!;
        // The patch does not spread and would burn for 10 seconds, so within this test only the
        // smoke can end it.
        var fire = rig.Spawn(EffectsRig.FirePatch, new Vector2(0.3f, 0f), beforeSpawn: o =>
        {
            var patch = o.GetComponent<Fire>()!;
            patch.spreadTimes = 0;
            patch.duration = 10f;
        }).GetComponent<Fire>()!;
        var firstPast = 0.0;
        var firstGone = 0.0;
        var lastAlive = 0.0;
        // Zero means not yet recorded. Each tick notes the first time past 2 seconds, the last
        // time the fire was alive and the first time it was gone. The fire must vanish on the very
        // tick that first passes 2 seconds, so the two recorded values can be compared for
        // equality.
        rig.Time.OnPostTick += () =>
        {
            var elapsed = rig.Server.World.Time.FixedTime - started;
            if (elapsed > 2.0 && firstPast == 0.0) firstPast = elapsed;
            if (EngineObject.Alive(fire.GameObject)) lastAlive = elapsed;
            else if (firstGone == 0.0) firstGone = elapsed;
        };

        rig.Match.StepUntil(() => smoke.IsExtinguished, what: "the fire search", maxSteps: 400);
        rig.Match.StepTicks(1);
        Assert.False(EngineObject.Alive(fire.GameObject));
        Assert.True(lastAlive <= 2.0 && firstGone == firstPast, $"alive until {lastAlive}, gone at {firstGone}, first tick past 2 s at {firstPast}");
        Assert.Equal(1, EffectsRig.Playing(rig.Clients[0], EffectsRig.Extinguish));
        // The server draws nothing: its collider was baked from the spline's points, while the client's follows the drawn shape.
        Assert.Equal(8, smoke.GetComponent<PolygonCollider2D>()!.PointCount);
        Assert.True(rig.Match.OnClient<PolygonCollider2D>(rig.Clients[0], smoke.GameObject).PointCount > 8);

        // The position is set before Spawn, so the patch is already under the cloud when it
        // starts.
        var later = rig.Match.OnServer(() =>
        {
            var patch = EffectsRig.FirePatch.Instantiate();
            patch.Transform.Position2D = new Vector2(-0.3f, 0.2f);
            rig.Server.Server.Spawn(patch);
            return patch;
        });
        rig.Match.StepTicks(1);
        Assert.False(EngineObject.Alive(later));
        Assert.Empty(rig.Patches());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGrownCloudHidesWhatLiesBehindItFromAViewAndItsWallCrossingsBecomeCornersOfThePolygon(bool withIndex)
    {
        // Walls the index holds, or walls only physics queries see: one whose top is 0.6 south of the cloud, and
        // a pillar east of it.
        var wallLayer = withIndex ? GameLayers.Opaque : GameLayers.Unwalkable;
        var map = EffectsRig.Walls(wallLayer, (new Vector2(0f, -1.1f), new Vector2(10f, 1f)), (new Vector2(4f, 0f), new Vector2(0.4f, 0.4f)));
        using var rig = new EffectsRig(map: map);
        var client = rig.Clients[0];
        var mask = (withIndex ? Visibility2D.StaticOcclusionLayerMask : 1 << wallLayer) | (1 << GameLayers.Smoke);
        Visibility2D view;
        using (client.World.MakeCurrent()) view = new ViewScene(client.Loop).View(new Vector2(-4f, -0.3f), mask: mask);
        rig.Match.Step(4);
        // The pillar's west face is at x 3.8, so this point lies just in front of it. The line
        // from the viewer at (-4, -0.3) passes the cloud's centre at a distance of about 0.14, so
        // the grown cloud must cover it.
        var beforeThePillar = new Vector2(3.7f, 0f);
        // The point has to be visible first, or its disappearance would prove nothing about the
        // smoke.
        Assert.True(ViewScene.Sees(view, beforeThePillar));

        var smoke = Release(rig, Vector2.Zero);
        var onClient = rig.Match.OnClient<AdaptiveSmoke>(client, smoke.GameObject);
        rig.Match.StepUntil(() => onClient.IsAnimationCompleted && onClient.VisibilityIntersectionPoints.Count > 0, what: "the crossings", maxSteps: 200);
        rig.Match.Step(2);

        Assert.Equal(withIndex, view.UsesSegmentIndex);
        Assert.False(ViewScene.Sees(view, beforeThePillar));
        // A direction that misses the cloud stays visible, so the smoke does not simply blank the
        // whole view.
        Assert.True(ViewScene.Sees(view, new Vector2(-2f, 3f)));
        var crossings = onClient.VisibilityIntersectionPoints;
        // The crossings are where the outline cuts the top of the southern wall, at y -0.6.
        Assert.All(crossings, p => Assert.Equal(-0.6f, p.Y, 4));
        Assert.Contains(ViewScene.MeshOf(view).Vertices, v => crossings.Any(p => Vector2.Distance(p, new Vector2(v.X, v.Y)) < 0.01f));
    }

    [Fact]
    public void APlainSmokePutsOutTheFireInRangeOnItsFirstTickHeardByItsClientsAndHearsNothingWithoutAny()
    {
        using var rig = new EffectsRig();
        var near = rig.Spawn(EffectsRig.FirePatch, new Vector2(2f, 0f), beforeSpawn: o => o.GetComponent<Fire>()!.spreadTimes = 0);
        var far = rig.Spawn(EffectsRig.FirePatch, new Vector2(4f, 0f), beforeSpawn: o => o.GetComponent<Fire>()!.spreadTimes = 0);
        // This smoke is about 10 units from the nearer fire, so it reaches neither and no sound
        // may play.
        rig.Spawn(EffectsRig.PlainSmoke, new Vector2(0f, 10f));
        rig.Match.StepTicks(2);
        Assert.Equal(0, EffectsRig.Playing(rig.Clients[0], EffectsRig.Extinguish));

        rig.Spawn(EffectsRig.PlainSmoke, Vector2.Zero);
        rig.Match.StepTicks(1);
        Assert.False(EngineObject.Alive(near));
        // The range lies between the two fires: the one at 2 goes out, the one at 4 keeps burning.
        Assert.True(EngineObject.Alive(far));
        rig.Match.StepTicks(2);
        Assert.Equal(1, EffectsRig.Playing(rig.Clients[0], EffectsRig.Extinguish));
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"{actual} is not {expected}");

    /// <summary>
    /// Turns Atan2's range of -180 to 180 into 0 to 360, so that point 7 at -45 reads as 315.
    /// Angles down to -0.01 stay as they are; otherwise a rounding error on point 0 would read as
    /// almost 360 instead of 0.
    /// </summary>
    private static float Degrees(Vector2 p)
    {
        var degrees = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
        return degrees < -0.01f ? degrees + 360f : degrees;
    }
}

/*
 * Runs fire patches tick by tick in a small server match and checks how they spread, burn
 * characters and go out. A typical test builds an EffectsRig, lights a patch through Ignite, steps
 * the match until a condition holds, then reads patches and hits on the server and sounds on the
 * client. Handlers on the server's tick events record what happens between steps. The tick counts
 * rest on the rig's 32 ticks a second, so a patch's untuned 2 s last 64 ticks. The closing theory
 * needs no match and checks the conversion from seconds to ticks directly.
 */
using System.Numerics;
using Character;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using Xunit;

namespace QEX.Gameplay.Tests.Grenades;

public class FireTests
{
    /// <summary>A trigger on the smoke layer, on the server only, as a cloud's collider would be.</summary>
    private static void SmokeOnServer(EffectsRig rig, Vector2 at, float radius) => rig.Match.OnServer(() =>
    {
        var smoke = new GameObject("Smoke", rig.Server.World) { Layer = GameLayers.Smoke };
        smoke.Transform.Position2D = at;
        var trigger = smoke.AddComponent<CircleCollider2D>();
        trigger.Radius = radius;
        trigger.IsTrigger = true;
    });

    /// <summary>
    /// The tune callback runs before the patch is spawned, so generations, duration and curves are
    /// already in place when its network life begins.
    /// </summary>
    private static Fire Ignite(EffectsRig rig, Vector2 at, Action<Fire>? tune = null) =>
        rig.Spawn(EffectsRig.FirePatch, at, beforeSpawn: o => tune?.Invoke(o.GetComponent<Fire>()!)).GetComponent<Fire>()!;

    /// <summary>Steps until every patch of the fire has spread and none is left to.</summary>
    private static void SpreadOut(EffectsRig rig) =>
        rig.Match.StepUntil(() => rig.Patches() is { Count: > 1 } patches && patches.All(p => p.HasSpread), what: "the fire spread out", maxSteps: 200);

    [Fact]
    public void AnIncendiaryLandingInSmokeGoesOutAtItsFirstPreTickWithTheExtinguishSoundAndNeverSpreads()
    {
        using var rig = new EffectsRig();
        // The circle reaches 1 from (0.5, 0) and so covers the origin, where the patch is
        // instantiated. It exists on the server alone, so the client can learn of the
        // extinguishing only over the network.
        SmokeOnServer(rig, new Vector2(0.5f, 0f), 1f);
        var fire = rig.Match.OnServer(() =>
        {
            var patch = EffectsRig.FirePatch.Instantiate();
            rig.Server.Server.Spawn(patch);
            return patch.GetComponent<Fire>()!;
        });

        rig.Match.StepTicks(1);
        Assert.False(EngineObject.Alive(fire.GameObject));
        // Twenty ticks are 0.625 s, past both spread delays of the template (0.25 s and 0.5 s), so
        // a patch that was still going to spread would have shown up by now.
        rig.Match.StepTicks(20);
        Assert.Empty(rig.Patches());
        Assert.Equal((1, 0, 0), (EffectsRig.Playing(rig.Clients[0], EffectsRig.Extinguish), EffectsRig.Playing(rig.Clients[0], EffectsRig.Ignite),
            EffectsRig.Playing(rig.Clients[0], EffectsRig.Burning)));
    }

    [Fact]
    public void AnAreaSpreadsInRingsGenerationByGenerationNeverTwiceOnAPointNorIntoAWall()
    {
        // The box covers x from 0.6 to 1.4 and y from -3 to 3. The ring points at 60 and 120
        // degrees have x = 0.75 * sin 60 = 0.65, just inside it, which leaves four of the six
        // free.
        var wall = EffectsRig.Wall(new Vector2(1f, 0f), new Vector2(0.8f, 6f));
        using var rig = new EffectsRig(map: wall);
        var root = Ignite(rig, Vector2.Zero);
        rig.Match.StepTicks(1);
        Assert.Same(root, root.RootFire);
        Assert.Equal(1, EffectsRig.Playing(rig.Clients[0], EffectsRig.Ignite));

        // The first ring after the root's delay: its free points clockwise from its facing, the two in the wall left out.
        rig.Match.StepUntil(() => root.HasSpread, what: "the first ring");
        var ring = root.SubFires.Select(f => f.Transform.Position2D).ToList();
        Assert.Equal(new[] { 0f, 180f, 240f, 300f }, ring.Select(p => MathF.Round(Angle(p), 1)));
        Assert.All(ring, p => Assert.Equal(0.75f, p.Length(), 4));

        SpreadOut(rig);
        var patches = rig.Patches();
        // More patches than the root and its first ring proves that the second generation was laid
        // too, so the checks below cover both.
        Assert.True(patches.Count > 1 + ring.Count, patches.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.All(patches, p => Assert.Same(root, p.RootFire));
        Assert.All(patches, p => Assert.False(p.Transform.Position2D.X is > 0.6f and < 1.4f && MathF.Abs(p.Transform.Position2D.Y) < 3f,
            "a patch in the wall at " + p.Transform.Position2D));
        AssertNoTwoOnAPoint(patches);
    }

    [Fact]
    public void TwoAreasMayLayPatchesOnEachOthersPoints()
    {
        using var rig = new EffectsRig();
        var first = Ignite(rig, Vector2.Zero);
        // At 1.5 apart, twice the ring radius, the first root's point at 0 degrees and the
        // second's at 180 degrees are both (0, 0.75).
        var second = Ignite(rig, new Vector2(0f, 1.5f));
        SpreadOut(rig);

        var patches = rig.Patches();
        foreach (var area in new[] { first, second }) AssertNoTwoOnAPoint(patches.Where(p => p.RootFire == area).ToList());
        // The ring point between the two roots lies on both rings, and both lay a patch there.
        Assert.Equal(2, patches.Count(p => Vector2.Distance(p.Transform.Position2D, new Vector2(0f, 0.75f)) < 0.01f));
    }

    [Fact]
    public void APatchWithNoGenerationsLeftNeverSpreads()
    {
        using var rig = new EffectsRig();
        var fire = Ignite(rig, Vector2.Zero, f => f.spreadTimes = 0);
        // Forty ticks are 1.25 s: beyond the spread delays but short of the 64 ticks at which the
        // patch would end.
        rig.Match.StepTicks(40);
        // HasSpread means that a patch is done with spreading, not that it laid anything;
        // SpreadOut relies on this for the outermost patches.
        Assert.True(fire.HasSpread);
        Assert.Same(fire, Assert.Single(rig.Patches()));
    }

    [Fact]
    public void ASpreadPatchStartsFreshWithItsParentsContentAndGenerationsAndTheSeededDrawDecidesWhichLoseOne()
    {
        using var rig = new EffectsRig();
        var damage = AnimationCurve.Constant(0f, 10f, 3f);
        var root = Ignite(rig, Vector2.Zero, f =>
        {
            f.spreadTimesSubtractPercentage = 0.8f;
            f.duration = 3f;
            f.damageByTimeCurve = damage;
        });
        rig.Match.StepUntil(() => root.HasSpread, what: "the first ring");
        // The tick the ring is due on. The children must start on exactly this tick, so their own
        // times count from their birth and not from the root's.
        var spreadTick = root.StartTick + root.SpreadDelayTicks;

        Assert.Equal(6, root.SubFires.Count);
        Assert.All(root.SubFires, child =>
        {
            Assert.Same(root, child.RootFire);
            Assert.Empty(child.SubFires);
            Assert.False(child.HasSpread);
            Assert.Equal(spreadTick, child.StartTick);
            Assert.Equal((3f, damage), (child.duration, child.damageByTimeCurve));
            Assert.InRange(child.spreadTimes, 1, 2);
        });
        // Each new patch loses a generation with a chance of 0.8: the seeded draws, in ring order.
        var draws = new Random(EffectsRig.Seed);
        Assert.Equal(root.SubFires.Select(_ => draws.NextDouble() < 0.8 ? 1 : 2), root.SubFires.Select(c => c.spreadTimes));
    }

    [Fact]
    public void TheRootsEndRemovesTheWholeAreaAtOnceWithOneFadeOutSound()
    {
        using var rig = new EffectsRig();
        var root = Ignite(rig, Vector2.Zero);
        var client = rig.Clients[0];
        SpreadOut(rig);
        // Gives the client time to catch up with the last patches before its sounds are counted:
        // one loop sounds for the whole area, however many patches burn.
        rig.Match.StepTicks(2);
        Assert.Equal(1, EffectsRig.Playing(client, EffectsRig.Burning));
        var counts = new List<int>();
        rig.Time.OnPostTick += () => counts.Add(rig.Patches().Count);

        rig.Match.StepUntil(() => !EngineObject.Alive(root.GameObject), what: "the root's end", maxSteps: 400);
        rig.Match.StepTicks(4);

        Assert.Equal(64u, root.DurationTicks);
        // From the whole area to nothing in one tick.
        var gone = counts.IndexOf(0);
        // IndexOf gives -1 if the count never reached zero, which the first condition rejects as
        // well. The entry before the first zero must still be above one, so an area dying patch by
        // patch fails.
        Assert.True(gone > 0 && counts[gone - 1] > 1, string.Join(",", counts));
        Assert.All(counts.Skip(gone), c => Assert.Equal(0, c));
        Assert.Equal(1, EffectsRig.Playing(client, EffectsRig.FadeOut));
        Assert.Equal(0, EffectsRig.Playing(client, EffectsRig.Burning));
        Assert.Empty(client.World.FindComponents<Fire>());
    }

    [Fact]
    public void ACharacterInThreePatchesBurnsEveryIntervalPlusAtMostATickWithTheStrongestAlone()
    {
        using var rig = new EffectsRig();
        var character = rig.Spawn(EffectsRig.Character, Vector2.Zero);
        // The character's radius of 0.25 plus a patch's 0.45 exceeds the 0.2 offsets, so it
        // touches all three. The strongest is lit second, so neither the first nor the last patch
        // wins by order, and a sum would show as 18.
        foreach (var (offset, strength) in new[] { (new Vector2(0.2f, 0f), 3f), (new Vector2(-0.2f, 0f), 9f), (new Vector2(0f, 0.2f), 6f) })
            Ignite(rig, offset, f =>
            {
                f.spreadTimes = 0;
                f.duration = 10f;
                f.damageByTimeCurve = AnimationCurve.Constant(0f, 10f, strength);
            });
        var burnTimes = new List<float>();
        rig.Time.OnPostTick += () =>
        {
            // Adds at most one time per tick. Two hits in one tick would leave the list behind,
            // and the catch-up entry a tick later would break the interval check below.
            if (EffectsRig.Hits(character).Count > burnTimes.Count) burnTimes.Add(rig.Server.World.Time.Time);
        };

        rig.Match.StepUntil(() => burnTimes.Count >= 6, what: "six burns", maxSteps: 600);

        var hits = EffectsRig.Hits(character);
        Assert.All(hits, hit =>
        {
            Assert.Equal(9f, hit.Damage);
            Assert.Equal(("incgrenade", HitType.Body, 1f, Vector2.Zero), (hit.ItemTypeId, hit.HitType, hit.ArmorPenetration, hit.HurtDirection));
            Assert.Equal((false, false, false), (hit.KillThroughSmoke, hit.CanBlindKill, hit.IsSlowDown));
        });
        var tick = (float)rig.Time.TickDelta;
        // Burns fall on ticks only, and 0.4 s is 12.8 ticks, so the next one comes after 13 ticks,
        // or 0.406 s. The small extra term absorbs float rounding.
        for (var i = 1; i < burnTimes.Count; i++) Assert.InRange(burnTimes[i] - burnTimes[i - 1], 0.4f, 0.4f + tick + 1e-4f);
    }

    [Fact]
    public void APatchGoneFromUnderACharacterNeitherBurnsNorHoldsBackTheBurnOfAWeakerLiveOne()
    {
        using var rig = new EffectsRig(clients: 0);
        var strong = Ignite(rig, Vector2.Zero, f =>
        {
            f.spreadTimes = 1;
            f.duration = 10f;
            f.damageByTimeCurve = AnimationCurve.Constant(0f, 10f, 9f);
        });
        rig.Match.StepUntil(() => strong.HasSpread, what: "the ring");
        // The strong area's ring patch, whose root lives on, and a weak patch of another area, both under the character.
        var patch = strong.SubFires.Single(f => Vector2.Distance(f.Transform.Position2D, new Vector2(0f, 0.75f)) < 0.01f);
        Ignite(rig, new Vector2(0f, 1.5f), f =>
        {
            f.spreadTimes = 0;
            f.duration = 10f;
            f.damageByTimeCurve = AnimationCurve.Constant(0f, 10f, 4f);
        });
        // At (0, 1.1) the character is 0.35 from the ring patch and 0.4 from the weak one, within
        // the contact distance of 0.7. The strong root is 1.1 away and the nearest other ring
        // points 0.97, so exactly two fires touch it.
        var character = rig.Spawn(EffectsRig.Character, new Vector2(0f, 1.1f));
        var world = rig.Server.World;
        var burnTimes = new List<float>();
        rig.Time.OnPostTick += () =>
        {
            if (EffectsRig.Hits(character).Count > burnTimes.Count) burnTimes.Add(world.Time.Time);
        };
        rig.Match.StepUntil(() => burnTimes.Count == 1, what: "the first burn");
        Assert.Equal(2, character.GetComponent<FireHurt>()!.Fires.Count);

        // At the start of the tick the next burn is due on, the ring patch goes: that tick still burns, from the weak one.
        var goneAt = -1f;
        rig.Time.OnPreTick += () =>
        {
            // Acts once, on the first tick more than 0.4 s after the last burn. Any earlier, and
            // the test would not show that a patch removed on the due tick itself leaves that burn
            // to the weaker one.
            if (goneAt >= 0f || world.Time.Time - burnTimes[^1] <= 0.4f) return;
            goneAt = world.Time.Time;
            rig.Server.Server.Despawn(patch.GameObject);
        };
        rig.Match.StepUntil(() => burnTimes.Count == 2, what: "the second burn");
        Assert.Equal(goneAt, burnTimes[1]);
        Assert.Equal(new[] { 9f, 4f }, EffectsRig.Hits(character).Select(h => h.Damage));
    }

    [Fact]
    public void FireTimesAreWholeTicksAtThirtyTicksASecond()
    {
        using var rig = new EffectsRig(clients: 0);
        rig.Time.TickRate = 30;
        var fire = Ignite(rig, Vector2.Zero, f =>
        {
            f.duration = 7f;
            f.explodeDelayCurve = AnimationCurve.Constant(0f, 2f, 1f);
        });
        Assert.Equal((210u, 30u), (fire.DurationTicks, fire.SpreadDelayTicks));
    }

    /// <summary>
    /// The step 1.0 / 30 is not exact in binary, so a quotient may land a hair below a whole
    /// number, and plain truncation would lose a tick. Otherwise the fraction is dropped: 0.05 s at
    /// 32 ticks is 1.6 and gives 1. Negative and NaN times give 0.
    /// </summary>
    [Theory]
    [InlineData(7.0, 30, 210u)]
    [InlineData(1.0, 30, 30u)]
    [InlineData((double)0.1f, 30, 3u)]
    [InlineData(0.05, 32, 1u)]
    [InlineData(0.0, 32, 0u)]
    [InlineData(-1.0, 32, 0u)]
    [InlineData(double.NaN, 32, 0u)]
    public void TimesBecomeWholeTicksTruncatedUnlessWithinATenThousandthOfOne(double seconds, int tickRate, uint ticks) =>
        Assert.Equal(ticks, FireMath.WholeTicks(seconds, 1.0 / tickRate));

    /// <summary>
    /// Compares each pair once. The 0.1 tolerance catches patches that differ only by rounding and
    /// stays far below the ring radius of 0.75.
    /// </summary>
    private static void AssertNoTwoOnAPoint(IReadOnlyList<Fire> patches)
    {
        for (var i = 0; i < patches.Count; i++)
            for (var j = i + 1; j < patches.Count; j++)
                Assert.True(Vector2.Distance(patches[i].Transform.Position2D, patches[j].Transform.Position2D) > 0.1f,
                    "two patches at " + patches[i].Transform.Position2D);
    }

    /// <summary>Degrees clockwise from +y.</summary>
    private static float Angle(Vector2 p)
    {
        // X comes before Y in Atan2, which puts zero at +y and turns clockwise: (0.75, 0) gives
        // 90. Negative results gain 360, so -60 becomes 300, but a rounding error just below zero
        // stays near 0 instead of jumping to 360.
        var degrees = MathF.Atan2(p.X, p.Y) * 180f / MathF.PI;
        return degrees < -0.01f ? degrees + 360f : degrees;
    }
}

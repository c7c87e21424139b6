/*
 * Runs a bot on a real server and reads its brain's state between steps to check targeting,
 * reaction delay, response to hits, flashes and reloading. StandingBot puts the bot at the origin,
 * and targets placed through the arena join the Candidates list, which the brain reads through a
 * delegate, so list order and later changes reach it directly. A test then steps the arena for a
 * time or until a condition holds, and its callbacks run on the server between steps. Changes to
 * the world go through Rig.OnServer.
 */
using System.Numerics;
using Character;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.Bots;

/// <summary>The bot brain on a headless server, stepped a physics step at a time.</summary>
public sealed class BotBrainTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so the server, its clock and the
    /// candidate list are not shared between tests.
    /// </summary>
    private readonly BotArena _arena = new();

    public void Dispose() => _arena.Dispose();

    /// <summary>A bot at the origin facing +y that stays where it is unless a test gives it a goal.</summary>
    private GoalBrain StandingBot(float reactionTime = 0.8f, float aimError = 0f, Vector2? goal = null) =>
        _arena.Bot<GoalBrain>(Vector2.Zero, tune: b =>
        {
            b.reactionTime = reactionTime;
            b.aimErrorDeg = aimError;
            // Without a goal the destination is the spawn point itself, so the bot has nowhere to
            // walk.
            b.Goal = goal ?? Vector2.Zero;
        });

    /// <summary>
    /// Called from step callbacks in long fights, so that the bot's hits do not add up to a kill
    /// and end the fight early.
    /// </summary>
    private static void KeepAlive(GameObject target) => target.GetComponent<HealthStateManage>()!.ResetHealth();

    /// <summary>
    /// Asks the brain directly, with no step in between, so the answer reflects the candidate list
    /// as it is now. The origin is where StandingBot places the bot.
    /// </summary>
    private GameObject? Acquire(BotBrain bot) => _arena.Rig.OnServer(() => bot.AcquireTarget(Vector2.Zero));

    [Fact]
    public void TargetsAreTakenUpToTheEngageRangeInFrontOnlyAndTheFirstOfEquallyNearOnesWins()
    {
        var bot = StandingBot();
        // Just past the range of 14. It stays first in the list, so the next query also shows that
        // an out-of-range entry is passed over and that exactly 14 still counts.
        var far = _arena.Target(new Vector2(0, 14.01f));
        Assert.Null(Acquire(bot));
        var edge = _arena.Target(new Vector2(0, 14));
        Assert.Same(edge, Acquire(bot));

        _arena.Candidates.Clear();
        // Both stand 5 units away (3-4-5 triangle), so only list order can decide, and reversing
        // the list must reverse the winner.
        var left = _arena.Target(new Vector2(-3, 4));
        var right = _arena.Target(new Vector2(3, 4));
        Assert.Same(left, Acquire(bot));
        _arena.Candidates.Reverse();
        Assert.Same(right, Acquire(bot));

        // Half the 110° field of view each side: 54° in, 56° out, and point-blank behind never.
        _arena.Candidates.Clear();
        // With the bot facing +y, (-sin a, cos a) points a degrees to its left. The limit is 55°
        // each side, so 56° misses by one degree.
        var outside = _arena.Target(5 * new Vector2(-MathF.Sin(56 * MathF.PI / 180), MathF.Cos(56 * MathF.PI / 180)));
        // At 0.6 units this is the nearest candidate and would win if distance alone counted.
        var behind = _arena.Target(new Vector2(0, -0.6f));
        Assert.Null(Acquire(bot));
        var inside = _arena.Target(5 * new Vector2(MathF.Sin(54 * MathF.PI / 180), MathF.Cos(54 * MathF.PI / 180)));
        Assert.Same(inside, Acquire(bot));
        // Targets has one entry per candidate in list order: outside, behind, inside.
        Assert.Equal([false, false, true], bot.Targets.Select(t => t.Visible));
        GC.KeepAlive((far, outside, behind));
    }

    [Fact]
    public void ADespawnedCandidateIsAnInvisibleEntryAndAWallHidesWhatStandsBehindIt()
    {
        var bot = StandingBot();
        var gone = _arena.Target(new Vector2(0, 3));
        var hidden = _arena.Target(new Vector2(2, 6));
        // The arena does not take a despawned character out of Candidates, so the brain still
        // meets it there.
        _arena.Rig.OnServer(() => _arena.Rig.Server.Server.Despawn(gone));
        _arena.Rig.Step(2);
        _arena.Rig.OnServer(() =>
        {
            var wall = new GameObject("Wall", _arena.Rig.Server.World) { Layer = GameLayers.Opaque };
            // The wall covers x from -1 to 3 around y = 4.5. The sight line to (2, 6) crosses that
            // height at x = 1.5 and is blocked, while the one to (-2, 6) crosses at x = -1.5 and
            // passes.
            wall.Transform.Position2D = new Vector2(1, 4.5f);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(4, 0.5f);
        });
        _arena.Rig.Step(2);
        Assert.Null(Acquire(bot));
        // The despawned candidate keeps its place as an invisible entry at zero, so positions in
        // Targets still match positions in Candidates. The hidden one keeps its real position.
        Assert.Equal([new BotTarget(Vector2.Zero, false), new BotTarget(new Vector2(2, 6), false)], bot.Targets);
        var open = _arena.Target(new Vector2(-2, 6));
        Assert.Same(open, Acquire(bot));
        GC.KeepAlive(hidden);
    }

    [Fact]
    public void ANewTargetIsTurnedToButNotFiredAtBeforeTheReactionTime()
    {
        var bot = StandingBot(reactionTime: 0.8f);
        var shots = 0;
        _arena.Rig.OnServer(() => bot.GetComponent<GunFire>()!.Fired += () => shots++);
        var target = _arena.Target(new Vector2(3, 5));
        var seen = -1f;
        _arena.StepUntil(() => bot.CurrentTarget != null, "the target is seen", 1f);
        seen = _arena.Now;
        // Stops two physics steps short of the 0.8 s reaction time, so even a slightly early shot
        // would be counted.
        _arena.StepSeconds(0.76f, () => KeepAlive(target));
        Assert.Equal(0, shots);
        // The target lies about 31° to the right, which is a negative rotation, so passing -20°
        // shows that the turn goes on during the reaction time.
        Assert.True(bot.Transform.RotationZ < -20f, "turned to " + bot.Transform.RotationZ);

        _arena.StepUntil(() => shots > 0, "the first shot", 3f);
        // Sighting and shot are both noticed only between steps, hence the allowance of one step.
        Assert.True(_arena.Now - seen >= 0.8f - 0.02f, "fired after " + (_arena.Now - seen));
    }

    [Fact]
    public void AfterSixSecondsOfFightingTheBotIgnoresEveryTargetForThreeSeconds()
    {
        var bot = StandingBot(reactionTime: 0.4f, aimError: 12f);
        var target = _arena.Target(new Vector2(0, 6));
        _arena.StepUntil(() => bot.CurrentTarget != null, "the target is seen", 1f);
        var start = _arena.Now;
        var ignored = new List<float>();
        _arena.StepSeconds(10f, () =>
        {
            KeepAlive(target);
            if (bot.CurrentTarget == null) ignored.Add(_arena.Now - start);
        });
        Assert.NotEmpty(ignored);
        // Times are sampled once per step, so 0.03 s leaves room for a single step of 0.02 s at
        // either end of the pause.
        Assert.InRange(ignored[0], 6f - 0.03f, 6f + 0.03f);
        Assert.InRange(ignored[^1], 9f - 0.03f, 9f + 0.03f);
        // Three seconds hold 150 physics steps. Asking for 148 shows that the target was not taken
        // back for a while in the middle.
        Assert.True(ignored.Count >= 3f / BotArena.FixedStep - 2, ignored.Count + " steps without a target");
        Assert.Equal(BotState.Engage, bot.State);
    }

    [Fact]
    public void AHitFromBehindTurnsTheWalkingBotTowardTheShooterThenItStandsFacingItUntilThreeReactionTimes()
    {
        const float reaction = 0.8f;
        var bot = StandingBot(reactionTime: reaction, goal: new Vector2(0, 40));
        _arena.StepSeconds(0.5f);
        var body = bot.GetComponent<Rigidbody2D>()!;
        Assert.True(body.Velocity.Length() > 2f);
        var facing = bot.Transform.RotationZ;

        // The shot comes from 170° round: its direction points from the shooter at the bot.
        var toShooter = EngineMath.Rotate(bot.Transform.Up, 170f);
        var hit = _arena.Now;
        _arena.Rig.OnServer(() => bot.GetComponent<HealthStateManage>()!.BeHurt(new HurtInfo { Damage = 1, HurtDirection = -toShooter }));
        var trail = new List<(float At, float Turned, float Speed)>();
        // Records time since the hit, signed turn from the old facing, and speed, so that the
        // phases of the reaction can be checked afterwards.
        _arena.StepSeconds(3f * reaction + 0.2f, () => trail.Add((_arena.Now - hit, EngineMath.DeltaAngle(facing, bot.Transform.RotationZ), body.Velocity.Length())));

        Assert.All(trail.Where(s => s.At is > 0.1f and < reaction - 0.05f), s => Assert.True(s.Speed > 2f, "slowed at " + s.At));
        // The first 0.4 s after the reaction time are left out to let the body slow down, so the
        // check covers 1.2 s to 2.35 s.
        Assert.All(trail.Where(s => s.At is > reaction + 0.4f and < 3 * reaction - 0.05f), s => Assert.True(s.Speed < 0.1f, "moving at " + s.At));
        Assert.All(trail.Where(s => s.At < reaction), s => Assert.InRange(s.Turned, -0.5f, 60.5f));
        // During the first reaction time the turn stops at about 60° of the 170°. The rest follows
        // once the bot stands.
        Assert.InRange(trail.Last(s => s.At < reaction + 0.01f).Turned, 59f, 60.5f);
        Assert.InRange(trail.Last(s => s.At < 3 * reaction).Turned, 165f, 171f);
        Assert.True(trail[^1].Speed > 0.5f, "the bot walks on once the reaction is over");
    }

    [Fact]
    public void AFlashedBotNeitherSeesTurnsNorFiresButKeepsWalking()
    {
        var bot = StandingBot(goal: new Vector2(0, 40));
        var flash = bot.GetComponent<FlashEffect>()!;
        var shots = 0;
        _arena.Rig.OnServer(() =>
        {
            bot.GetComponent<GunFire>()!.Fired += () => shots++;
            flash.ApplyReportedDegrees(0.5f, 0.5f);
        });
        var target = _arena.Target(new Vector2(2, 6));
        var from = bot.Transform.Position2D;
        var facing = bot.Transform.RotationZ;
        _arena.StepSeconds(1.5f, () => KeepAlive(target));
        Assert.Null(bot.CurrentTarget);
        Assert.Equal(0, shots);
        // Exact equality holds because the goal lies straight ahead, so walking needs no turn and
        // any aiming would show.
        Assert.Equal(facing, bot.Transform.RotationZ);
        Assert.True(bot.Transform.Position2D.Y - from.Y > 2f, "stood at " + bot.Transform.Position2D);

        _arena.Rig.OnServer(() => flash.ApplyReportedDegrees(0.05f, 0f));
        _arena.StepSeconds(0.1f, () => KeepAlive(target));
        Assert.Same(target, bot.CurrentTarget);
    }

    [Fact]
    public void AnEmptyClipIsReloadedOnceThoughTheBotAsksEveryStep()
    {
        var bot = StandingBot();
        var gun = bot.GetComponent<GunFire>()!;
        // Read before the first shot, so the final counts can be compared with a full clip and an
        // untouched reserve.
        var clip = gun.AmmoLeft.Value;
        var reserve = gun.BackupAmmoLeft.Value;
        var target = _arena.Target(new Vector2(0, 5));
        // StepUntil evaluates its condition on the server before every step, so the condition also
        // serves as the hook that heals the target.
        _arena.StepUntil(() =>
        {
            KeepAlive(target);
            return bot.State == BotState.Reload;
        }, "the clip is shot empty", 20f);
        var reloading = 0;
        _arena.StepUntil(() =>
        {
            KeepAlive(target);
            if (bot.State == BotState.Reload) reloading++;
            // Ends the stepping as soon as the clip is refilled, before another shot can make the
            // exact ammunition count below fail.
            return gun.AmmoLeft.Value > 0;
        }, "the reload", 8f);
        Assert.True(reloading > 10, reloading + " steps in the reload state");
        Assert.Equal(clip, gun.AmmoLeft.Value);
        // Exactly one clip has left the reserve. A second reload would have taken more.
        Assert.Equal(reserve - clip, gun.BackupAmmoLeft.Value);
    }
}

/*
 * Checks character movement between a host and one remote client: prediction by the owner, the
 * server's own speed and freeze rules, bots moved by the server, posture changes and one-way
 * walls. CharacterArena.Spawn returns a character as a pair, OnHost and OnRemote; most tests give
 * input on one copy, step ticks and compare the two. A Move stays in force until it is set to
 * zero, while Rotate is called again for each tick. Where end positions are compared, the input is
 * stopped first and more ticks are run.
 */
using System.Numerics;
using Character;
using GameLogic;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Character;

public class PredictedMovementTests
{
    /// <summary>
    /// The modulo drops whole turns and the last line takes the shorter way round: 350 and 10
    /// differ by 340, which becomes 20. The result lies between 0 and 180.
    /// </summary>
    private static float AngleBetween(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    [Fact]
    public void HostAndRemoteMoveWithPredictionAndOwnersEndOnTheServersPositionOver100MsRoundTrip()
    {
        using var arena = CharacterArena.OverUdp(oneWayDelayMs: 50);
        var hosts = arena.Spawn(arena.HostConnection, new Vector2(-6, 0));
        var remotes = arena.Spawn(arena.RemoteConnection, new Vector2(4, -3));
        Assert.True(hosts.OnHost.IsOwner);
        Assert.True(remotes.OnRemote.IsOwner);
        Assert.False(remotes.OnHost.IsOwner);

        // The server's own speed rules, whatever the owner puts into its records.
        remotes.OnHost.GetComponent<CharacterSpeedModifier>()!.runSpeed = 2f;
        // The two copies get different limits on purpose: the owner predicts with 4.5 while the
        // server's copy has 2.
        remotes.OnRemote.GetComponent<CharacterSpeedModifier>()!.runSpeed = 4.5f;

        remotes.OnRemote.Move(new Vector2(0, 1));
        arena.Session.StepUntil(() => remotes.OnRemote.Transform.Position2D.Y > -3f, what: "the owner moved at once");
        // The comparison is exact: with 50 ms each way, the owner's first input is not expected to
        // have reached the server yet.
        Assert.Equal(-3f, remotes.OnHost.Transform.Position2D.Y);

        hosts.OnHost.Move(new Vector2(1, 0.5f));
        var fastestOnServer = 0f;
        for (var tick = 0; tick < 64; tick++)
        {
            remotes.OnRemote.Rotate(-1.5f);
            hosts.OnHost.Rotate(0.5f);
            arena.StepTicks(1);
            fastestOnServer = MathF.Max(fastestOnServer, remotes.OnHost.GetComponent<Rigidbody2D>()!.Velocity.Length());
        }
        // The lower bound shows that the character got up to full speed, the upper one that the
        // owner's higher limit had no effect on the server.
        Assert.InRange(fastestOnServer, 1.9f, 2.0001f);
        Assert.True(remotes.OnHost.Transform.Position2D.Y > -2f);

        // Frozen by the server while the owner, not told yet, still pushes: the server slows it down.
        remotes.OnHost.FreezingMove.Value = true;
        var body = remotes.OnHost.GetComponent<Rigidbody2D>()!;
        // The first entry is read before a tick has run under the freeze. Three strict falls in a
        // row then mean braking over several ticks, since a sudden stop would give equal zeros.
        var speeds = new List<float> { body.Velocity.Length() };
        for (var tick = 0; tick < 3; tick++)
        {
            arena.StepTicks(1);
            speeds.Add(body.Velocity.Length());
        }
        Assert.True(speeds[1] < speeds[0] && speeds[2] < speeds[1] && speeds[3] < speeds[2], string.Join(", ", speeds));

        remotes.OnRemote.Move(Vector2.Zero);
        hosts.OnHost.Move(Vector2.Zero);
        // The extra ticks give the last inputs and the server's answers time to travel both ways
        // before the positions are compared.
        arena.StepTicks(64);

        Assert.True(Vector2.Distance(remotes.OnRemote.Transform.Position2D, remotes.OnHost.Transform.Position2D) < 0.01f,
            $"owner {remotes.OnRemote.Transform.Position2D} server {remotes.OnHost.Transform.Position2D}");
        Assert.True(AngleBetween(remotes.OnRemote.Transform.RotationZ, remotes.OnHost.Transform.RotationZ) < 0.5f);
        Assert.True(hosts.OnHost.Transform.Position2D.X > -4f, "the host's character moved");
        Assert.True(Vector2.Distance(hosts.OnRemote.Transform.Position2D, hosts.OnHost.Transform.Position2D) < 0.01f, "the remote sees the host's character where it is");
        Assert.True(AngleBetween(hosts.OnRemote.Transform.RotationZ, hosts.OnHost.Transform.RotationZ) < 0.01f);
    }

    /// <summary>
    /// Feeds records straight into RunInputs without ticking. The arguments are the move input, the
    /// turn in degrees, the speed and the freeze flag. Created and Substituted runs take speed and
    /// freeze from the component, Replayed runs take them from the record.
    /// </summary>
    [Fact]
    public void FirstRunsUseTheComponentsSpeedAndFreezeWhileReplaysUseTheRecords()
    {
        using var arena = CharacterArena.OverLoopback();
        var c = arena.Spawn(arena.HostConnection, new Vector2(-6, 0)).OnHost;
        var body = c.GetComponent<Rigidbody2D>()!;
        c.acceleration = arena.Host.Manager.TimeManager.TickRate;   // one step closes the whole gap
        c.maxSpeed = 2f;
        var forward = new Vector2(0, 1);

        // The record says speed 100 and frozen, yet the body moves at 2, because maxSpeed is 2 and
        // FreezingMove is not set.
        c.RunInputs(new MoveControlReplicateData(forward, 0f, 100f, true), ReplicateState.Created);
        Assert.Equal(new Vector2(0, 2), body.Velocity);
        // Now replayed, the record's speed of 5 replaces maxSpeed, and in the next call the
        // record's freeze flag stops the body.
        c.RunInputs(new MoveControlReplicateData(forward, 0f, 5f, false), ReplicateState.Replayed);
        Assert.Equal(new Vector2(0, 5), body.Velocity);
        c.RunInputs(new MoveControlReplicateData(forward, 0f, 5f, true), ReplicateState.Replayed);
        Assert.Equal(Vector2.Zero, body.Velocity);

        // The turn is applied before the velocity is worked out: forward (0, 1) turned by 90
        // degrees is (-1, 0), and times maxSpeed 2 that gives (-2, 0). The record's speed of 0 is
        // ignored.
        c.RunInputs(new MoveControlReplicateData(forward, 90f, 0f, false), ReplicateState.Created);
        Assert.Equal(90f, c.Transform.RotationZ, 3);
        Assert.True(Vector2.Distance(new Vector2(-2, 0), body.Velocity) < 1e-4f, body.Velocity.ToString());

        // One NaN component makes the whole move count as zero, although Y is 1, and the infinite
        // turn is dropped, so the facing stays at 90.
        c.RunInputs(new MoveControlReplicateData(new Vector2(float.NaN, 1), float.PositiveInfinity, 3f, false), ReplicateState.Created);
        Assert.Equal(90f, c.Transform.RotationZ, 3);
        Assert.Equal(Vector2.Zero, body.Velocity);

        // A freeze stops movement but not turning: the facing goes from 90 to 100 while the
        // velocity stays zero, although the record itself is not frozen and asks for speed 100.
        c.FreezingMove.Value = true;
        c.RunInputs(new MoveControlReplicateData(new Vector2(1, 1), 10f, 100f, false), ReplicateState.Substituted);
        Assert.Equal(100f, c.Transform.RotationZ, 3);
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    [Fact]
    public void AFrozenOwnerTurnsAndSlowsGraduallyWhileAFrozenBotStopsAtOnceAndPublishesItsSpeed()
    {
        using var arena = CharacterArena.OverLoopback();
        var player = arena.Spawn(arena.RemoteConnection, new Vector2(-5, 2));
        player.OnRemote.Move(new Vector2(0, -1));
        arena.StepTicks(40);
        Assert.InRange(player.OnRemote.Speed, 3.1f, 3.2001f);

        player.OnHost.FreezingMove.Value = true;
        // The owner brakes only once it knows of the freeze, so the wait comes before the first
        // speed is taken.
        arena.Session.StepUntil(() => player.OnRemote.FreezingMove.Value, what: "the freeze reached the owner");
        var speeds = new List<float> { player.OnRemote.Speed };
        var turnedFrom = player.OnHost.Transform.RotationZ;
        for (var tick = 0; tick < 3; tick++)
        {
            player.OnRemote.Rotate(4f);
            arena.StepTicks(1);
            speeds.Add(player.OnRemote.Speed);
        }
        // The bound of 0.5 after the first tick rules out a stop at once.
        Assert.True(speeds[1] > 0.5f && speeds[1] < speeds[0] && speeds[2] < speeds[1] && speeds[3] < speeds[2], string.Join(", ", speeds));
        // Two more ticks let the last turns reach the server, which must then show all three of
        // them: 3 * 4 = 12 degrees.
        arena.StepTicks(2);
        Assert.True(AngleBetween(player.OnHost.Transform.RotationZ, turnedFrom + 12f) < 0.01f, $"{turnedFrom} -> {player.OnHost.Transform.RotationZ}");

        var bot = arena.Spawn(null, new Vector2(5, 2), serverDriven: true);
        var botBody = bot.OnHost.GetComponent<Rigidbody2D>()!;
        for (var tick = 0; tick < 40; tick++)
        {
            bot.OnHost.ServerMoveWorld(new Vector2(0, -2));
            // The remote's call asks for the opposite direction at speed 10 and must have no
            // effect; the server's body stays at 2.
            bot.OnRemote.ServerMoveWorld(new Vector2(0, 10));
            arena.StepTicks(1);
        }
        Assert.InRange(botBody.Velocity.Length(), 1.99f, 2.0001f);
        Assert.Equal(botBody.Velocity.Length(), bot.OnHost.Speed);
        // One more session step carries the published speed to the remote copy.
        arena.Session.Step();
        Assert.Equal(bot.OnHost.Speed, bot.OnRemote.Speed);

        bot.OnHost.FreezingMove.Value = true;
        // For a frozen bot the call itself clears the velocity, so zero is expected before another
        // tick has run.
        bot.OnHost.ServerMoveWorld(new Vector2(0, -2));
        Assert.Equal(Vector2.Zero, botBody.Velocity);
        arena.StepTicks(1);
        arena.Session.Step();
        Assert.Equal(0f, bot.OnRemote.Speed);
    }

    [Fact]
    public void OnlyTheOwnerChangesThePostureAndEveryPeerHearsOfIt()
    {
        using var arena = CharacterArena.OverLoopback();
        var hostOwned = arena.Spawn(arena.HostConnection, new Vector2(-6, 0));
        var remoteOwned = arena.Spawn(arena.RemoteConnection, new Vector2(-5, 2));
        var onHost = remoteOwned.OnHost.GetComponent<PostureControl>()!;
        var onRemote = remoteOwned.OnRemote.GetComponent<PostureControl>()!;
        var heardOnHost = new List<Posture>();
        var heardOnRemote = new List<Posture>();
        onHost.onPostureChanged += heardOnHost.Add;
        onRemote.onPostureChanged += heardOnRemote.Add;

        using (var log = new LogCapture())
        {
            // The remote does not own this character, so the call leaves a warning and the posture
            // stays at Run. The eight steps leave time for a change that was sent after all to
            // show up.
            hostOwned.OnRemote.GetComponent<PostureControl>()!.SetPosture(Posture.Walk);
            arena.Session.Step(8);
            Assert.Contains(log.At(LogLevel.Warning), w => w.Contains("does not own", StringComparison.Ordinal));
        }
        Assert.Equal(Posture.Run, hostOwned.OnHost.GetComponent<PostureControl>()!.CurrentPosture);

        onRemote.SetPosture(Posture.Walk);
        arena.Session.StepUntil(() => onRemote.CurrentPosture == Posture.Walk, what: "the posture came back to the owner");
        // Setting the posture it already has must raise no further event; otherwise the lists
        // checked below would be longer.
        onRemote.SetPosture(Posture.Walk);
        arena.Session.Step(8);
        Assert.Equal(Posture.Walk, onHost.CurrentPosture);
        Assert.Equal(new[] { Posture.Walk, Posture.Walk }, heardOnHost);   // the host's server side and client side
        Assert.Equal(new[] { Posture.Walk }, heardOnRemote);
    }

    [Fact]
    public void OneWayWallsHoldFromTheClosedSideAndLetThroughFromTheOpenSideOnEveryPeer()
    {
        using var arena = CharacterArena.OverUdp(oneWayDelayMs: 50);
        // Both peers must hold the same walls in the same order, because the owner predicts
        // against its own set while the server moves its copy against the other.
        var hostWalls = OneWayWallRegistry.Of(arena.Host.World).ActiveWalls;
        var remoteWalls = OneWayWallRegistry.Of(arena.Remote.World).ActiveWalls;
        Assert.Equal(2, hostWalls.Count);
        Assert.Equal(hostWalls.Count, remoteWalls.Count);
        for (var i = 0; i < hostWalls.Count; i++)
        {
            Assert.Equal(hostWalls[i].WorldPoints, remoteWalls[i].WorldPoints);
            Assert.Equal((hostWalls[i].Flip, hostWalls[i].Coefficient), (remoteWalls[i].Flip, remoteWalls[i].Coefficient));
        }

        // Lower wall: open towards -x, so a character coming from the left is held.
        var held = arena.Spawn(arena.RemoteConnection, new Vector2(0, -2));
        // Upper wall (flipped): open towards +x, so the same run from the left goes through.
        var passes = arena.Spawn(arena.HostConnection, new Vector2(0, 2));
        held.OnRemote.Move(new Vector2(1, 0));
        passes.OnHost.Move(new Vector2(1, 0));
        arena.StepTicks(96);
        held.OnRemote.Move(Vector2.Zero);
        passes.OnHost.Move(Vector2.Zero);
        arena.StepTicks(48);

        // Coming from the left, the character stops between 1.5 and 2. The owner's copy must
        // agree, so the wall has to hold in prediction as well as on the server.
        Assert.InRange(held.OnHost.Transform.Position2D.X, 1.5f, 2f);
        Assert.True(Vector2.Distance(held.OnRemote.Transform.Position2D, held.OnHost.Transform.Position2D) < 0.01f,
            $"owner {held.OnRemote.Transform.Position2D} server {held.OnHost.Transform.Position2D}");
        Assert.True(passes.OnHost.Transform.Position2D.X > 3f, passes.OnHost.Transform.Position2D.ToString());

        // Back from the right: the lower wall lets it through towards -x, the upper one now holds.
        passes.OnHost.Transform.Position2D = new Vector2(4, -2);
        // The positions are written on the server's copies and swap the lanes, so this character
        // is again the one that is held, now by the upper wall. Four ticks pass before the remote
        // owner pushes again.
        held.OnHost.Transform.Position2D = new Vector2(4, 2);
        arena.StepTicks(4);
        held.OnRemote.Move(new Vector2(-1, 0));
        passes.OnHost.Move(new Vector2(-1, 0));
        arena.StepTicks(96);
        held.OnRemote.Move(Vector2.Zero);
        arena.StepTicks(48);
        Assert.True(passes.OnHost.Transform.Position2D.X < 0f, passes.OnHost.Transform.Position2D.ToString());
        // The mirror of the first half: held from the right, the character stops between 2 and
        // 2.5.
        Assert.InRange(held.OnHost.Transform.Position2D.X, 2f, 2.5f);
        Assert.True(Vector2.Distance(held.OnRemote.Transform.Position2D, held.OnHost.Transform.Position2D) < 0.01f);
    }

    /// <summary>
    /// Inputs longer than about 1.4142 are scaled down with their direction kept; shorter ones stay
    /// as they are, zero included. (-3, 4) has length 5, so the factor is 1.4142 / 5 = 0.28284,
    /// which gives (-0.84852, 1.13136). (1, 1) is just over the limit and comes out as 0.99999 on
    /// each axis.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.99999f, 0.99999f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.6f, -0.8f, 0.6f, -0.8f)]
    [InlineData(-3f, 4f, -0.84852f, 1.13136f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void MovementInputIsCutToTheLengthOfADiagonal(float x, float y, float ex, float ey)
    {
        var clamped = MoveInputClamp.Clamp(new Vector2(x, y));
        Assert.Equal(ex, clamped.X, 4);
        Assert.Equal(ey, clamped.Y, 4);
        Assert.True(clamped.Length() <= MoveInputClamp.MaxMagnitude + 1e-6f);
    }
}

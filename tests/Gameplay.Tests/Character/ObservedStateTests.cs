/*
 * Checks that what clients see of characters they do not own matches the server, over a connection
 * that delays and drops packets and with one client joining late. The server's pose is stored for
 * each tick, and after each step the clients' copies are compared with the stored pose of the tick
 * whose state that client is showing. Footsteps are counted on the server and on the clients and
 * must agree at the end. The tolerances are derived from the step sizes in StatePrecision.
 */
using System.Numerics;
using Character;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Character;

public class ObservedStateTests
{
    // An open floor that every footstep sounds on.
    private static readonly Prefab SteppedFloor = new("SteppedFloor", root =>
    {
        // The box is a trigger of 200 by 200 units, and the characters walk about inside it.
        var floor = Prefab.Child(root, "Floor");
        floor.Layer = GameLayers.Floor;
        var box = floor.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(200f, 200f);
        box.IsTrigger = true;
        floor.AddComponent<AudioClipsStore>().audioClips.Add(new AudioClip("Sounds/step", 0.2f, "step"));
    });

    /// <summary>
    /// Rounding to a grid is off by up to half a step on each axis, which along the diagonal is 0.5
    /// * 1.414 = 0.707 steps, taken as 0.71. At 100 steps per unit this would allow 0.0071, plus
    /// 0.0001 for float error.
    /// </summary>
    private const float PositionSlack = 0.71f / StatePrecision.PositionStepsPerUnit + 1e-4f;
    /// <summary>
    /// Half a rotation step, since 360 / steps / 2 is 180 / steps. With 3600 steps per turn that
    /// would be 0.05 degrees, plus a little for float error.
    /// </summary>
    private const float AngleSlack = 180f / StatePrecision.RotationStepsPerTurn + 1e-3f;
    private const float SpeedSlack = 0.5f / StatePrecision.ValueStepsPerUnit + 1e-5f;

    private sealed record Pose(Vector2 Position, float Rotation, float Speed);

    [Fact]
    public void EveryObserverSeesTheServersPositionsFacingsSpeedsAndFootstepsThroughLossAndALateJoin()
    {
        using var rig = new MatchRig(new MatchRigOptions { Clients = 2, RelayDelayMs = 30, RelayLossRate = 0.05, RelaySeed = 5, Map = SteppedFloor });
        // The order matters: characters 0 and 1 belong to clients 0 and 1, and the code below
        // picks characters by index. Number 2 has no owner and is moved by the server, so
        // serverDriven is set before it is spawned.
        var characters = new List<GameObject>
        {
            rig.Spawn(ShippedContent.Character, new Vector2(-3, 0), rig.ConnectionOf(rig.Clients[0])),
            rig.Spawn(ShippedContent.Character, new Vector2(3, 0), rig.ConnectionOf(rig.Clients[1]), rotationZ: 90f),
            rig.Spawn(ShippedContent.Character, new Vector2(0, 3), beforeSpawn: o => o.GetComponent<MovementControl>()!.serverDriven = true),
        };

        // What the server had after each tick, and the steps each client should hear.
        var poses = new Dictionary<(uint, GameObject), Pose>();
        var expectedSteps = new Dictionary<(NetPeer, GameObject), int>();
        var heardSteps = new Dictionary<(NetPeer, GameObject), int>();
        // Counts a server step only for clients that observe the character at that moment, so a
        // late joiner is not expected to have heard earlier ones.
        void Track(GameObject character)
        {
            character.GetComponent<FootstepMaker>()!.onFootstepPlayed += () =>
            {
                var nob = character.GetComponent<NetworkObject>()!;
                foreach (var client in rig.Clients)
                    if (nob.IsObserver(rig.ConnectionOf(client))) expectedSteps[(client, character)] = expectedSteps.GetValueOrDefault((client, character)) + 1;
            };
        }
        // Subscribes to the client's own copy, which must therefore exist already; the wait after
        // the late join is there for this.
        void Listen(NetPeer client, GameObject character) =>
            rig.OnClient<FootstepMaker>(client, character).onFootstepPlayed += () => heardSteps[(client, character)] = heardSteps.GetValueOrDefault((client, character)) + 1;
        foreach (var character in characters)
        {
            Track(character);
            foreach (var client in rig.Clients) Listen(client, character);
        }

        // Taken where the server takes each tick's state: after every post-tick callback.
        rig.ServerTime.AfterTick += () =>
        {
            foreach (var c in characters)
                poses[(rig.ServerTime.Tick, c)] = new Pose(c.Transform.Position2D, c.Transform.RotationZ, c.GetComponent<MovementControl>()!.Speed);
        };

        var moving = true;
        // This counter only shapes the inputs; the poses are keyed by the server's own tick.
        var tick = 0;
        // The callback reads moving on each tick, so clearing it sends the bot a zero move and
        // leaves its facing alone.
        rig.ServerTime.OnTick += () =>
        {
            tick++;
            var bot = characters[2].GetComponent<MovementControl>()!;
            bot.ServerMoveWorld(moving ? new Vector2(MathF.Sin(tick * 0.05f), MathF.Cos(tick * 0.07f)) * 3.2f : Vector2.Zero);
            if (moving) bot.ServerFaceDirection(new Vector2(MathF.Cos(tick * 0.1f), MathF.Sin(tick * 0.1f)));
        };
        var compared = 0;
        void Drive(int ticks)
        {
            for (var i = 0; i < ticks; i++)
            {
                for (var c = 0; c < rig.Clients.Count && c < characters.Count; c++)
                {
                    var own = rig.OnClient<MovementControl>(rig.Clients[c], characters[c]);
                    // The shift of 40 ticks per client keeps the inputs different, and the
                    // constant Y part keeps them from being zero while moving is set.
                    own.Move(moving ? new Vector2(MathF.Sin((tick + 40 * c) * 0.04f), 1f) : Vector2.Zero);
                    own.Rotate(moving ? 2.5f : 0f);
                }
                rig.StepTicks(1);
                // While things move a client shows a past state, so each one is measured against
                // its own StateTick and not against the server's present tick.
                compared += CompareObservers(rig, characters, poses, exact: false);
            }
        }

        Drive(5 * 32);
        // Everyone stands still around the join, so no step is under way while the late joiner starts listening.
        moving = false;
        Drive(32);
        var late = rig.Join();
        rig.StepUntil(() => characters.All(c => late.Client.Objects.ContainsKey(c.GetComponent<NetworkObject>()!.ObjectId)), what: "the late joiner has every character");
        foreach (var character in characters) Listen(late, character);
        // The new character is tracked and listened to while everyone still stands still, so both
        // counts start together.
        characters.Add(rig.Spawn(ShippedContent.Character, new Vector2(0, -3), rig.ConnectionOf(late)));
        Track(characters[^1]);
        foreach (var client in rig.Clients) Listen(client, characters[^1]);
        moving = true;
        Drive(5 * 32);

        moving = false;
        Drive(2 * 32);
        // At rest every client shows each character it does not own where the server has it now.
        Assert.Equal(rig.Clients.Count * (characters.Count - 1), CompareObservers(rig, characters, poses, exact: true));
        // Poses that cannot be compared are skipped without failing. These minimums prove that
        // enough was compared (3 * 32 * 8 = 768), that packets really were dropped and that steps
        // were made.
        Assert.True(compared > 3 * 32 * 8, $"{compared} observed poses compared");
        Assert.True(rig.Relay!.Dropped > 0);
        Assert.True(expectedSteps.Values.Sum() > 100, $"{expectedSteps.Values.Sum()} steps");
        foreach (var (key, steps) in expectedSteps)
            Assert.True(heardSteps.GetValueOrDefault(key) == steps, $"{key.Item1.World.Name} heard {heardSteps.GetValueOrDefault(key)} of {steps} steps of {key.Item2.GetComponent<NetworkObject>()!.ObjectId}");
        // The loop above covers only the expected pairs; equal counts then rule out a client
        // hearing steps from a character for which none were expected.
        Assert.Equal(expectedSteps.Count, heardSteps.Count);
    }

    /// <summary>
    /// Every client's copy of each character it does not own against the server's pose at the tick whose
    /// state the client shows (or the server's present pose when <paramref name="exact"/>); returns how many were compared.
    /// </summary>
    private static int CompareObservers(MatchRig rig, IReadOnlyList<GameObject> characters, Dictionary<(uint, GameObject), Pose> poses, bool exact)
    {
        var compared = 0;
        foreach (var client in rig.Clients)
        {
            var tick = exact ? rig.ServerTime.Tick : client.Client.StateTick;
            foreach (var character in characters)
            {
                var id = character.GetComponent<NetworkObject>()!.ObjectId;
                // Skips characters the client does not have yet, its own one, which it predicts,
                // and ticks without a stored pose, such as those before the character was spawned.
                if (!client.Client.Objects.TryGetValue(id, out var copy) || copy.IsOwner || !poses.TryGetValue((tick, character), out var pose)) continue;
                var seen = copy.GetComponent<MovementControl>()!;
                var where = $"{client.World.Name}, object {id}, tick {tick}";
                Assert.True(Vector2.Distance(pose.Position, seen.Transform.Position2D) <= PositionSlack, $"{where}: at {seen.Transform.Position2D}, server {pose.Position}");
                // DeltaAngle takes the short way round, so 359.99 against 0.01 counts as 0.02
                // degrees and not as 359.98.
                Assert.True(MathF.Abs(EngineMath.DeltaAngle(pose.Rotation, seen.Transform.RotationZ)) <= AngleSlack, $"{where}: facing {seen.Transform.RotationZ}, server {pose.Rotation}");
                Assert.True(MathF.Abs(pose.Speed - seen.Speed) <= SpeedSlack, $"{where}: speed {seen.Speed}, server {pose.Speed}");
                compared++;
            }
        }
        return compared;
    }
}

/*
 * Runs grenades on the server and checks their flight along the path computed at launch, their
 * end, and what clients hear of them. Launch spawns an ownerless grenade already tuned, so its
 * Path can be read at once; one test instead throws through NadeThrow to get a grenade with an
 * owner. The tests then step the match until a blast, a removal or a sound, and compare the
 * outcome with Path. Times rest on a tick of 0.03125 seconds, with one path step per tick.
 */
using System.Numerics;
using Character;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Engine.Audio;
using QEX.TestSupport;
using Xunit;
using Nade = GameLogic.Nade;

namespace QEX.Gameplay.Tests.Grenades;

public class ThrownGrenadeTests
{
    /// <summary>Spawns a grenade on the server, owned by nobody, flying along +x from <paramref name="at"/>.</summary>
    private static Nade Launch(GrenadeRig rig, Vector2 at, Prefab? template = null, Action<Nade>? tune = null)
    {
        // The callback runs before the spawn, so the path is computed from the values set there.
        // The rotation of -90 turns the object's up axis, its flight direction, to +x.
        var obj = rig.Match.Spawn(template ?? GrenadeRig.Grenade, at, rotationZ: -90f, beforeSpawn: o =>
        {
            var nade = o.GetComponent<Nade>()!;
            nade.speedCurve = AnimationCurve.Linear(0f, 6f, 1.5f, 0f);
            nade.SetItemTypeServer(GrenadeRig.HeId);
            // Comes last, so a test can override the default curve, which falls from 6 to 0 in 1.5
            // seconds.
            tune?.Invoke(nade);
        });
        return obj.GetComponent<Nade>()!;
    }

    [Fact]
    public void TheGrenadeMovesOneStepATickAndItsEffectGoesOnOneTickAfterTheLastOfAtMost256()
    {
        using var rig = new GrenadeRig(clients: 0);
        var seen = new List<Vector2>();
        var lastMoveTick = 0u;
        var blastTick = 0u;
        Nade? grenade = null;
        // Hooked up before the launch so that no tick is missed; until the grenade is assigned,
        // the handler does nothing. It notes a position per tick while the grenade lives, then the
        // first tick on which the blast exists.
        rig.Match.ServerTime.OnPostTick += () =>
        {
            if (grenade == null) return;
            if (EngineObject.Alive(grenade))
            {
                seen.Add(grenade.Transform.Position2D);
                lastMoveTick = rig.Match.ServerTime.Tick;
            }
            else if (blastTick == 0 && rig.ServerBlasts() == 1) blastTick = rig.Match.ServerTime.Tick;
        };
        grenade = Launch(rig, Vector2.Zero, tune: n =>
        {
            // 30 seconds of curve outlast the 256 steps, which take 256 * 0.03125 = 8 seconds, so
            // the step limit ends this path.
            n.speedCurve = AnimationCurve.Constant(0f, 30f, 1f);
            n.generatePositionOffset = new Vector3(0f, 0.5f, 0f);
        });
        var path = grenade.Path.ToList();
        Assert.Equal(257, path.Count);

        rig.Match.StepUntil(() => rig.ServerBlasts() == 1, what: "the blast", maxSteps: 700);

        // One tick per step after the start; the tick after the last one sets off the effect instead.
        Assert.Equal(path.Skip(1).Select(s => s.Position), seen);
        Assert.Equal(lastMoveTick + 1, blastTick);
        Assert.False(EngineObject.Alive(grenade.GameObject));
        var blast = rig.Server.Server.Objects.Values.Single(o => o.GameObject.Template == GrenadeRig.Blast);
        // The offset is added along world axes and does not turn with the grenade: it flies along
        // +x, yet the blast lies 0.5 up in y.
        Assert.Equal(new Vector3(path[^1].Position, 0f) + new Vector3(0f, 0.5f, 0f), blast.Transform.Position);
        Assert.Equal(path[^1].Direction.X, blast.Transform.Up.X, 4);
    }

    [Fact]
    public void APathOfOneStepIsReplacedByAStraightLineWithTheWarningAndAGrenadeWithoutEffectIsRemovedWithAnError()
    {
        using var rig = new GrenadeRig(clients: 0);
        using var capture = new LogCapture();
        // The curve starts at 6, below the minimum of 10, so the computed path stops at its start
        // point and has the count of 1 seen in the warning.
        var dud = Launch(rig, new Vector2(1f, 1f), GrenadeRig.Dud, n => n.minVelocity = 10f);

        Assert.Contains(capture.At(LogLevel.Warning), w => w.EndsWith(
            "[Nade] 路线为空/过短 count=1 curve=True scale=1 minVelocity=10 tickDelta=0.03125 fixedDelta=0.03125", StringComparison.Ordinal));
        var path = dud.Path;
        // The replacement line has its start and 96 steps, which is 3 seconds. At 0.12 units a
        // step it runs from x = 1 to x = 12.52, in the middle band throughout.
        Assert.Equal(97, path.Count);
        for (var i = 0; i < path.Count; i++)
        {
            Assert.Equal(1f + i * 0.12f, path[i].Position.X, 4);
            Assert.Equal((NadeHeightBand.Middle, false), (path[i].Band, path[i].HitWall));
            Assert.Equal(i * 0.03125f, path[i].Time, 5);
        }

        rig.Match.StepUntil(() => !EngineObject.Alive(dud.GameObject), what: "the dud removed", maxSteps: 400);
        Assert.Equal(0, rig.ServerBlasts());
        Assert.Contains(capture.At(LogLevel.Error), e => e.Contains("[Nade] TestDud has no effect template", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit set below is 3, so speed 2 goes off in the fire and speed 8 flies on. At 8 a step
    /// is 0.25 units long and the fire 1 unit wide, so the fast grenade does land steps inside it;
    /// its speed is what spares it.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(8f, false)]
    public void AGrenadeThatMayGoOffInFireDoesSoRollingSlowlyThroughItButNotPassingFast(float speed, bool inFire)
    {
        using var rig = new GrenadeRig(clients: 0);
        var fireCentre = new Vector2(1.5f, 0f);
        rig.Match.OnServer(() =>
        {
            var fire = new GameObject("Fire", rig.Server.World) { Layer = GameLayers.Fire };
            fire.Transform.Position2D = fireCentre;
            var trigger = fire.AddComponent<CircleCollider2D>();
            trigger.Radius = 0.5f;
            trigger.IsTrigger = true;
        });
        var grenade = Launch(rig, Vector2.Zero, tune: n =>
        {
            n.speedCurve = AnimationCurve.Constant(0f, 1f, speed);
            n.explodeInFire = true;
            n.explodeInFireMinVelocity = 3f;
        });
        var end = grenade.Path[^1].Position;
        rig.Match.StepUntil(() => rig.ServerBlasts() == 1, what: "the blast", maxSteps: 400);
        var at = rig.Server.Server.Objects.Values.Single(o => o.GameObject.Template == GrenadeRig.Blast).Transform.Position2D;
        if (inFire)
        {
            Assert.True(Vector2.Distance(at, fireCentre) < 0.6f, at.ToString());
            // Shows that the blast came before the path's end, not at an end that happens to lie
            // near the fire.
            Assert.True(at.X < end.X - 0.1f);
        }
        else Assert.Equal(end, at);
    }

    [Fact]
    public void TheThrowerIdFollowsItsPlayerRecordAndClientsHearTheGrenadeTypesHitOnlyForAKnownType()
    {
        using var rig = new GrenadeRig(clients: 2, walls: true);
        var seated = rig.Clients[0];
        rig.Seat(seated, 42, PlayerGroup.TeamAlpha);
        // Only the first client has a player record, with id 42; the other's grenade must carry
        // -1, on the server and on both clients.
        foreach (var (client, expected) in new[] { (seated, 42L), (rig.Clients[1], -1L) })
        {
            var character = rig.SpawnThrower(client, new Vector2(1f, client == seated ? 2f : -2f));
            var onOwner = rig.Match.OnClient<NadeThrow>(client, character);
            onOwner.StartThrow(NadeThrow.LowThrowMethod);
            onOwner.Throw(NadeThrow.LowThrowMethod);
            // Looks the grenade up by its owner, so one from the other round cannot be mistaken
            // for it.
            Nade? Thrown() => rig.ServerGrenades().SingleOrDefault(g => g.Owner?.ClientId == client.Client.Connection.ClientId);
            rig.Match.StepUntil(() => Thrown() != null, what: "the throw");
            var grenade = Thrown()!;
            Assert.Equal(expected, grenade.ThrowerPlayerId);
            var id = grenade.ObjectId;
            rig.Match.StepUntil(() => rig.Clients.All(c => c.Client.Objects.ContainsKey(id)), what: "the grenade on every client");
            var heard = rig.Clients.Select(c => c.ClientObject<AudioSource>(id)).ToList();
            // The clip may arrive after the object itself, so its presence is awaited separately.
            rig.Match.StepUntil(() => heard.All(h => h.Clip != null), what: "the hit sound set");
            Assert.All(heard, h => Assert.Equal("sounds/grenade_bounce.wav", h.Clip!.Location));
            Assert.All(rig.Clients, c => Assert.Equal(expected, c.ClientObject<Nade>(id).ThrowerPlayerId));
            // Thrown low, the grenade meets the wall two units ahead: each client plays the hit.
            rig.Match.StepUntil(() => heard.All(h => h.IsPlaying), what: "the bounce heard");
            Assert.Contains(grenade.Path, s => s.HitWall);
        }

        var unknown = Launch(rig, new Vector2(0f, 6f));
        var unknownId = unknown.ObjectId;
        // Launch sets a known type on the server only, which gives clients no clip; the RPC would,
        // but not for an id they do not know.
        rig.Match.OnServer(() => unknown.SetItemTypeClientRpc("no_such_grenade"));
        // Gives the RPC time to arrive; checked at once, the clip would be null in any case.
        rig.Match.StepTicks(4);
        Assert.All(rig.Clients, c => Assert.Null(c.ClientObject<AudioSource>(unknownId).Clip));
    }

    [Fact]
    public void ALowThrowWarnsHalfASecondBeforeItGoesOff()
    {
        using var rig = new GrenadeRig();
        var client = rig.Clients[0];
        var grenade = Launch(rig, Vector2.Zero, tune: n => n.isLowThrow = true);
        rig.Match.OnServer(() => grenade.SetItemTypeClientRpc(GrenadeRig.HeId));
        var onClient = client.ClientObject<AudioSource>(grenade.ObjectId);
        // The blast comes on tick Path.Count, one after the last move, and 16 ticks are half a
        // second. A path of 40 points would warn at tick 24.
        var warningStep = grenade.Path.Count - 16;
        var heardAt = -1;
        var stepsTaken = 0;
        rig.Match.ServerTime.OnTick += () =>
        {
            stepsTaken++;
            if (heardAt < 0 && onClient.IsPlaying) heardAt = stepsTaken;
        };
        rig.Match.StepUntil(() => rig.ServerBlasts() == 1, what: "the blast", maxSteps: 400);
        // Up to four ticks late are allowed, as the sound is observed on a client while the ticks
        // are counted on the server.
        Assert.InRange(heardAt, warningStep, warningStep + 4);
        // Without a wall hit on the path, the sound heard cannot have been a bounce.
        Assert.DoesNotContain(grenade.Path, s => s.HitWall);
    }
}

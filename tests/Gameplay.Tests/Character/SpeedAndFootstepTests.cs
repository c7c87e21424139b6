/*
 * Tests how fast a character may move and when its footsteps sound. One test calls the arithmetic
 * in CharacterSpeedRules directly. Two others build a CharacterSession whose characters get their
 * parts from AddSpeedComponents, change the item, scope or hurt state on the server, step the
 * session and then read maxSpeed. The footstep test wires its own NetSession from a host and a
 * remote peer, lays a floor in both worlds through AddFloor and compares the steps counted on each
 * side.
 */
using System.Numerics;
using Character;
using Code.Entity;
using Code.Items;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Engine.Audio;
using QEX.Gameplay.Tests.Combat;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Character;

public class SpeedAndFootstepTests
{
    private const int FloorLayer = 9;

    [Fact]
    public void SpeedRulesCombineAndClamp()
    {
        Assert.Equal(1f, CharacterSpeedRules.PostureSpeed(Posture.Walk, 3.2f, 1f));
        // A posture value outside the named ones gets the walking speed, not the running speed.
        Assert.Equal(1f, CharacterSpeedRules.PostureSpeed((Posture)7, 3.2f, 1f));
        Assert.Equal(3.2f, CharacterSpeedRules.PostureSpeed(Posture.Run, 3.2f, 1f));
        Assert.Equal(3.2f * 0.9f * 0.5f * 0.6f, CharacterSpeedRules.MaxSpeed(0.9f * 0.5f, 3.2f, 0.6f), 5);
        // Recovery adds rate times elapsed time and stops at 1: 0.95 + 1 * 0.1 would be 1.05. The
        // next case stays below the cap, 0.2 + 0.5 * 0.2 = 0.3, and a rate of zero changes
        // nothing.
        Assert.Equal(1f, CharacterSpeedRules.Recover(0.95f, 1f, 0.1f));
        Assert.Equal(0.3f, CharacterSpeedRules.Recover(0.2f, 0.5f, 0.2f), 6);
        Assert.Equal(0.6f, CharacterSpeedRules.Recover(0.6f, 0f, 1f));
        // The loss is subtracted and the result held at the floor given last: 0.5 - 0.9 is
        // negative, so 0.2 remains, while 1 - 0.3 = 0.7 stands.
        Assert.Equal(0.2f, CharacterSpeedRules.SlowDown(0.5f, 0.9f, 0.2f));
        Assert.Equal(0.7f, CharacterSpeedRules.SlowDown(1f, 0.3f, 0.2f), 6);
    }

    private static void AddSpeedComponents(GameObject o)
    {
        o.AddComponent<Rigidbody2D>().GravityScale = 0f;
        o.AddComponent<MovementControl>();
        o.AddComponent<PostureControl>();
        o.AddComponent<RecoilSimulate>();
        o.AddComponent<GunFire>().Enabled = false;
        o.AddComponent<ItemManage>();
        Prefab.Child(o, "Hand");
        var modifier = o.AddComponent<CharacterSpeedModifier>();
        // A flat curve makes every damage value cost 0.9, so the 10 damage used below takes the
        // coefficient from 1 past its floor of 0.2.
        modifier.hurtSpeedCoefficientCurve = AnimationCurve.Linear(0f, 0.9f, 100f, 0.9f);
        modifier.hurtSpeedCoefficientRecovery = 3.2f;
    }

    [Fact]
    public void MaxSpeedFollowsTheItemInHandAndTheScopeOnEveryPeer()
    {
        var pistol = CombatRig.Rifle("test_speed_pistol", t => { t.isMainWeapon = false; t.speedCoefficient = 0.8f; });
        var awp = CombatRig.Rifle("test_speed_awp", t => { t.speedCoefficient = 0.85f; t.canScoped = true; t.scopeSpeedCoefficient = 0.4f; });
        using var s = new CharacterSession(clients: 1, extend: AddSpeedComponents);
        s.Register(pistol, awp);
        var character = s.Spawn();
        var items = character.GetComponent<ItemManage>()!;
        var gunFire = character.GetComponent<GunFire>()!;
        var onServer = character.GetComponent<MovementControl>()!;
        var onClient = s.OnClient<MovementControl>(s.Clients[0], character);
        // Steps the session before reading, because the client's maxSpeed only follows once the
        // server's change has travelled to it.
        void AssertMaxSpeed(float expected)
        {
            s.Session.Step(4);
            Assert.Equal(expected, onServer.maxSpeed, 5);
            Assert.Equal(expected, onClient.maxSpeed, 5);
        }

        AssertMaxSpeed(3.2f);
        s.OnServer(() => Assert.True(items.AddItem(new Gun(pistol))));
        // Nothing equips the pistol explicitly; adding it to empty hands is enough for its 0.8 to
        // apply, giving 2.56.
        AssertMaxSpeed(3.2f * 0.8f);
        s.OnServer(() =>
        {
            Assert.True(items.AddItem(new Gun(awp)));
            // The rifle has to be brought into the hand before its own coefficient replaces the
            // pistol's; they don't multiply together.
            items.EquipMainWeaponServer();
        });
        AssertMaxSpeed(3.2f * 0.85f);
        s.OnServer(gunFire.Scope);
        // The scope factor multiplies on top of the item's: 3.2 * 0.85 * 0.4 = 1.088. Unscoping
        // must bring back exactly the 2.72 from before.
        AssertMaxSpeed(3.2f * 0.85f * 0.4f);
        s.OnServer(gunFire.UnScope);
        AssertMaxSpeed(3.2f * 0.85f);
    }

    [Fact]
    public void ASlowingHitHealsBackToExactlyOne()
    {
        using var s = new CharacterSession(clients: 0, extend: AddSpeedComponents);
        var character = s.Spawn();
        var movement = character.GetComponent<MovementControl>()!;
        var modifier = character.GetComponent<CharacterSpeedModifier>()!;
        s.Session.Step(4);
        Assert.Equal(3.2f, movement.maxSpeed, 5);

        s.OnServer(() => character.GetComponent<HealthStateManage>()!.BeHurt(new HurtInfo { Damage = 10f, IsSlowDown = true }));
        Assert.Equal(0.2f, modifier.HurtSpeedCoefficient);
        // A hit without IsSlowDown must leave the coefficient alone, neither lowering nor
        // resetting it.
        s.OnServer(() => character.GetComponent<HealthStateManage>()!.BeHurt(new HurtInfo { Damage = 10f }));
        Assert.Equal(0.2f, modifier.HurtSpeedCoefficient);
        s.Session.Step(2);
        // A range is checked because healing already runs during these two steps.
        Assert.InRange(movement.maxSpeed, 0.2f * 3.2f, 0.4f * 3.2f);

        var seen = new List<float>();
        // The cap of 200 steps ends the loop if the coefficient never reaches 1, so the assertion
        // after it fails instead of the test hanging.
        for (var i = 0; i < 200 && modifier.HurtSpeedCoefficient < 1f; i++)
        {
            s.Session.Step();
            seen.Add(modifier.HurtSpeedCoefficient);
        }
        Assert.Equal(1f, modifier.HurtSpeedCoefficient);
        Assert.All(seen, v => Assert.InRange(v, 0.2f, 1f));
        // At least one value in between proves that the coefficient climbs gradually and doesn't
        // jump from 0.2 to 1.
        Assert.Contains(seen, v => v is > 0.2f and < 1f);
        s.Session.Step(4);
        Assert.Equal(1f, modifier.HurtSpeedCoefficient);
        Assert.Equal(3.2f, movement.maxSpeed, 5);
    }

    private static void AddFloor(EngineWorld world)
    {
        // The floor is a plain local object, not a networked one, so each peer's world needs its
        // own for its footsteps to find a clip.
        var floor = new GameObject("Floor", world) { Layer = FloorLayer };
        var box = floor.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(100f, 100f);
        box.IsTrigger = true;
        floor.AddComponent<AudioClipsStore>().audioClips.Add(new AudioClip("Sounds/step", 0.2f, "step"));
    }

    [Fact]
    public void RunningStepsEveryStepLengthWalkingIsSilentAndAHostPlaysEachStepOnce()
    {
        var template = new Prefab("Runner", o =>
        {
            o.AddComponent<NetworkObject>();
            o.AddComponent<Rigidbody2D>().GravityScale = 0f;
            o.AddComponent<MovementControl>().serverDriven = true;
            var audio = o.AddComponent<RandomPlayAudio>();
            audio.recycleAfterPlay = false;
            var steps = o.AddComponent<FootstepMaker>();
            // The mask is a bit set, so layer 9 becomes 1 << 9; it has to match the layer AddFloor
            // gives the floor.
            steps.floorLayerMask = 1 << FloorLayer;
            steps.randomPlayAudio = audio;
        });
        var session = new NetSession(1f / 32f);
        var host = session.Add(new NetPeer("host", new[] { template }));
        var remote = session.Add(new NetPeer("remote", new[] { template }));
        host.Server.UseUdp = false;
        Assert.True(host.Server.StartConnection());
        Assert.True(host.Client.StartConnection());
        Assert.True(remote.Client.StartConnection(host.Server.Loopback));
        // Both clients must be authenticated before the spawn and the object lookups that follow.
        session.StepUntil(() => host.Client.Connection.IsAuthenticated && remote.Client.Connection.IsAuthenticated);
        AddFloor(host.World);
        AddFloor(remote.World);

        var runner = host.Instantiate(template);
        using (host.World.MakeCurrent()) host.Server.Spawn(runner);
        var id = runner.GetComponent<NetworkObject>()!.ObjectId;
        session.StepUntil(() => remote.Client.Objects.ContainsKey(id));
        var (hostSteps, remoteSteps) = (0, 0);
        runner.GetComponent<FootstepMaker>()!.onFootstepPlayed += () => hostSteps++;
        remote.ClientObject<FootstepMaker>(id).onFootstepPlayed += () => remoteSteps++;

        var velocity = new Vector2(1f, 0f);
        var movement = runner.GetComponent<MovementControl>()!;
        // The handler captures the variable, not its value, so assigning velocity later changes
        // the speed from the next tick on.
        host.Manager.TimeManager.OnTick += () => movement.ServerMove(velocity);

        session.Step(64);
        // Two seconds at speed 1 cover about 2 units, several step lengths of 0.4, so silence here
        // comes from walking and not from too short a distance.
        Assert.Equal((0, 0), (hostSteps, remoteSteps));

        velocity = new Vector2(3.2f, 0f);
        var start = runner.Transform.Position2D.X;
        session.Step(64);
        var covered = runner.Transform.Position2D.X - start;
        session.Step(4);
        velocity = Vector2.Zero;
        session.Step(8);
        // Two seconds at 3.2 cover about 6.4 units, or some 16 steps of 0.4; one fewer is
        // accepted. A host that played steps for both its server and its client role would count
        // about twice as many.
        Assert.True(hostSteps >= (int)(covered / 0.4f) - 1 && hostSteps <= (int)(covered / 0.4f), $"{hostSteps} steps over {covered}");
        Assert.Equal(hostSteps, remoteSteps);

        host.Client.StopConnection();
        remote.Client.StopConnection();
        host.Server.StopConnection();
    }
}

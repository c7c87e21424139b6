/*
 * Builds the networked match that the combat tests run in. Static prefabs describe the characters,
 * targets, dropped items, tracers and animated gun hands, and the constructor hands the networked
 * ones to a MatchRig, which owns the session and its peers. A test creates a rig, spawns
 * characters or targets, makes a gun type with Rifle and gives it out through Arm, which registers
 * the type and steps the session until the clients have caught up. Most other members pass
 * straight through to the MatchRig, and disposing the rig disposes it.
 */
using System.Numerics;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Net;
using QEX.TestSupport;

namespace QEX.Gameplay.Tests.Combat;

/// <summary>
/// A match rig whose characters carry the gun, inventory and lag-compensation behaviours, with moving
/// targets and a position history on the server.
/// </summary>
public sealed class CombatRig : IDisposable
{
    public const int PlayerLayer = GameLayers.Player;
    public const int WallLayer = GameLayers.Opaque;
    public const int SmokeLayer = GameLayers.Smoke;

    /// <summary>
    /// The animator graph is created inside the lambda, so each run of it gets a controller of its
    /// own and no parameters are shared between hands.
    /// </summary>
    public static readonly Prefab HandTemplate = new("TestGunHand", o =>
    {
        o.AddComponent<Animator>().RuntimeAnimatorController = HandGraph();
    });

    public static readonly Prefab ShotgunHandTemplate = new("TestShotgunHand", o =>
    {
        o.AddComponent<Animator>().RuntimeAnimatorController = OneShotHandGraph();
    });

    /// <summary>
    /// Declared above CharacterTemplate, which refers to it: static fields are initialised in
    /// textual order, so it is already set whenever that lambda runs.
    /// </summary>
    public static readonly Prefab TracerTemplate = new("TestTracer", o =>
    {
        o.AddComponent<global::CommonUtil.PoolObject>();
        o.AddComponent<Trancer>();
    });

    public static readonly Prefab CharacterTemplate = new("TestCharacter", o =>
    {
        o.Layer = PlayerLayer;
        o.AddComponent<NetworkObject>();
        o.AddComponent<Rigidbody2D>().GravityScale = 0f;
        o.AddComponent<CircleCollider2D>().Radius = 0.25f;
        o.AddComponent<MovementControl>();
        o.AddComponent<TeamControl>();
        o.AddComponent<RecoilSimulate>();
        var gun = o.AddComponent<GunFire>();
        gun.tracerPrefab = TracerTemplate;
        // One bit per layer a shot can meet. Characters and targets both sit on PlayerLayer, so
        // the same bit covers them; a new kind of obstacle on another layer needs its bit added
        // here.
        gun.hitLayerMask = (1 << PlayerLayer) | (1 << WallLayer) | (1 << SmokeLayer);
        // The gun behaviour starts switched off. Arm waits for it to become enabled, which would
        // tell nothing if it began enabled.
        gun.Enabled = false;
        o.AddComponent<ItemManage>();
        o.AddComponent<NetworkTransform>();
        o.AddComponent<LagCompensationObject>();
        o.AddComponent<HealthStateManage>();
        o.AddComponent<DamageLog>();
        Prefab.Child(o, "Hand");
    });

    /// <summary>
    /// A target has no HealthStateManage, so hits only pile up in its DamageLog. The kinematic body
    /// isn't pushed by forces or collisions and stays under the test's control, while
    /// NetworkTransform and LagCompensationObject are there as on a character.
    /// </summary>
    public static readonly Prefab TargetTemplate = new("TestTarget", o =>
    {
        o.Layer = PlayerLayer;
        o.AddComponent<NetworkObject>();
        o.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        o.AddComponent<CircleCollider2D>().Radius = 0.5f;
        o.AddComponent<NetworkTransform>();
        o.AddComponent<LagCompensationObject>();
        o.AddComponent<DamageLog>();
    });

    /// <summary>A dropped item that nobody picks up, so drops stay where they fell.</summary>
    public static readonly Prefab DroppedItemTemplate = new("TestDropped", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<Rigidbody2D>().GravityScale = 0f;
        o.AddComponent<CircleCollider2D>().Radius = 0.2f;
        o.AddComponent<ItemOnScene>();
    });

    public readonly MatchRig Match;
    /// <summary>
    /// Lives in the server's world only; it is the component created by the SetUpServer callback in
    /// the constructor.
    /// </summary>
    public readonly LagCompensation Lag;

    /// <param name="host">the server world also runs its own client, as a host does</param>
    public CombatRig(int clients = 1, double relayDelayMs = -1, bool host = false, double relayJitterMs = 0, double relayLossRate = 0)
    {
        // A local is needed because a lambda may not assign a readonly field, even inside a
        // constructor. The callback fills it while the MatchRig is being constructed, and the last
        // line of this constructor relies on that having happened. A negative relayDelayMs becomes
        // null, so 0 still counts as a given delay. The relay seed is a constant, so it doesn't
        // vary between runs.
        LagCompensation? lag = null;
        Match = new MatchRig(new MatchRigOptions
        {
            Templates = [CharacterTemplate, TargetTemplate, DroppedItemTemplate],
            Clients = clients,
            Host = host,
            RelayDelayMs = relayDelayMs < 0 ? null : relayDelayMs,
            RelayJitterMs = relayJitterMs,
            RelayLossRate = relayLossRate,
            RelaySeed = 3,
            SetUpServer = world => lag = new GameObject("LagCompensation", world) { Tag = GameObjectTags.LagCompensation }.AddComponent<LagCompensation>(),
        });
        Lag = lag!;
    }

    public NetSession Session => Match.Session;
    public NetPeer Server => Match.Server;
    public IReadOnlyList<NetPeer> Clients => Match.Clients;

    /// <summary>The items lying on the server's ground, in spawn order.</summary>
    public List<Item> Dropped() => Server.Server.Objects.Values.OrderBy(o => o.ObjectId)
        .Select(o => o.GetComponent<ItemOnScene>()?.Item).OfType<Item>().ToList();

    public static AnimatorController HandGraph()
    {
        var controller = new AnimatorController("TestGun");
        // Starts true so that a fresh gun can shoot before any clip has set the parameter.
        controller.AddParameter("CanFire", AnimatorControllerParameterType.Bool).DefaultBool = true;
        controller.AddParameter("Reloading", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Reloaded", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Fire", AnimatorControllerParameterType.Trigger);
        // As a trigger, one request plays the reload clip once; the shotgun's graph uses a bool
        // under the same name.
        controller.AddParameter("Reload", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("MovingSpeed", AnimatorControllerParameterType.Float);
        var idle = controller.StateMachine.AddState("Idle", new AnimationClip("Idle", 1f, isLooping: true));
        // Timeline of one reload: at 0 Reloading goes on and CanFire off, at 0.4 Reloaded goes on,
        // and at 0.45 Reloading goes off and CanFire on again. Reloaded precedes the release, so
        // the reload can be acted on before firing is allowed. The events must fit within the
        // clip's 0.5 length. Nothing in this graph sets Reloaded back to false.
        var reloadClip = new AnimationClip("Reload", 0.5f)
            .AddEvent(AnimationEvent.SetBool(0f, "Reloading", true))
            .AddEvent(AnimationEvent.SetBool(0f, "CanFire", false))
            .AddEvent(AnimationEvent.SetBool(0.4f, "Reloaded", true))
            .AddEvent(AnimationEvent.SetBool(0.45f, "Reloading", false))
            .AddEvent(AnimationEvent.SetBool(0.45f, "CanFire", true));
        var reload = controller.StateMachine.AddState("Reload", reloadClip);
        idle.AddTransition(reload).AddCondition(AnimatorConditionMode.If, 0f, "Reload");
        // Leaves only when the clip has played to its end, after the last events at 0.45 have
        // fired.
        reload.AddTransition(idle).WithExitTime(1f);
        return controller;
    }

    /// <summary>A shotgun's graph: "Reload" is a bool and the reload loops, one round per "Reloaded".</summary>
    public static AnimatorController OneShotHandGraph()
    {
        var controller = new AnimatorController("TestShotgun");
        // No event in this graph changes CanFire, so it stays true through the whole reload,
        // unlike in HandGraph.
        controller.AddParameter("CanFire", AnimatorControllerParameterType.Bool).DefaultBool = true;
        controller.AddParameter("Reloading", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Reloaded", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Fire", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Reload", AnimatorControllerParameterType.Bool);
        var idle = controller.StateMachine.AddState("Idle", new AnimationClip("Idle", 1f, isLooping: true));
        // Each pass lasts 0.5 and raises Reloaded at 0.4, so three rounds arrive at about 0.4, 0.9
        // and 1.4 after the loop starts. The loop goes on for as long as the Reload bool holds.
        var loop = controller.StateMachine.AddState("ReloadLoop", new AnimationClip("ReloadLoop", 0.5f, isLooping: true)
            .AddEvent(AnimationEvent.SetBool(0f, "Reloading", true))
            .AddEvent(AnimationEvent.SetBool(0.4f, "Reloaded", true)));
        // Reloading is cleared here and not in the loop, so it stays on between rounds and drops
        // once, when the loop has been left.
        var end = controller.StateMachine.AddState("ReloadEnd", new AnimationClip("ReloadEnd", 0.1f)
            .AddEvent(AnimationEvent.SetBool(0f, "Reloading", false)));
        idle.AddTransition(loop).AddCondition(AnimatorConditionMode.If, 0f, "Reload");
        // This transition has no exit time, so clearing Reload can end the loop in the middle of a
        // pass, before that pass has reached its Reloaded event.
        loop.AddTransition(end).AddCondition(AnimatorConditionMode.IfNot, 0f, "Reload");
        end.AddTransition(idle).WithExitTime(1f);
        return controller;
    }

    /// <summary>
    /// Makes a main weapon that deals a flat 30 along the curve's range of 0 to 50, so expected
    /// damage doesn't depend on the distance. The tune callback runs last and can override any
    /// default, for example isMainWeapon for a pistol or itemPrefab for a shotgun hand.
    /// </summary>
    public static GunType Rifle(string id, Action<GunType>? tune = null)
    {
        var type = new GunType
        {
            typeId = id, isMainWeapon = true, itemPrefab = HandTemplate,
            damageAttenuationByDistanceCurve = AnimationCurve.Constant(0f, 50f, 30f),
        };
        tune?.Invoke(type);
        return type;
    }

    /// <summary>Puts the types into the catalog of the server and of every client.</summary>
    public void Register(params ItemType[] types) => Match.Catalog(types);

    /// <summary>Gives a peer's world the audio manager that plays its sounds.</summary>
    public static void AddAudio(NetPeer peer)
    {
        // The peer's world is made current only while the object is created; with several worlds
        // in one process, the scope has to end before another peer's work begins.
        using (peer.World.MakeCurrent()) new GameObject("Audio", peer.World).AddComponent<global::CommonUtil.AudioManager>();
    }

    public NetworkConnection ConnectionOf(NetPeer client) => Match.ConnectionOf(client);

    /// <summary>
    /// Spawns a character at a position, owned by a client (or by nobody), and waits until every client has it;
    /// <paramref name="beforeSpawn"/> runs on the server's copy before it goes on the network.
    /// </summary>
    public GameObject SpawnCharacter(Vector2 position, NetPeer? owner, float rotationZ = 0f, Action<GameObject>? beforeSpawn = null) =>
        Match.Spawn(CharacterTemplate, position, owner == null ? null : ConnectionOf(owner), rotationZ, beforeSpawn);

    /// <summary>
    /// No connection is passed, so no client owns the target.
    /// </summary>
    public GameObject SpawnTarget(Vector2 position) => Match.Spawn(TargetTemplate, position);

    /// <summary>
    /// Finds the client's own copy of a server object, for checking what that client has received.
    /// </summary>
    public T OnClient<T>(NetPeer client, GameObject serverObject) where T : class => Match.OnClient<T>(client, serverObject);

    /// <summary>Gives the character a gun on the server and waits until its owner's gun behaviour is on.</summary>
    public Gun Arm(GameObject character, GunType type)
    {
        // Registration comes first, so that every catalog knows the type by the time the gun is
        // given out.
        Register(type);
        var gun = new Gun(type);
        // A refused gun throws at once, which names the cause; otherwise the wait below would be
        // for something that can't come.
        if (!character.GetComponent<ItemManage>()!.AddItem(gun)) throw new InvalidOperationException("gun refused");
        var id = character.GetComponent<NetworkObject>()!.ObjectId;
        // The wait covers the character's copy on every client, not just its owner's. With no
        // clients the condition holds straight away, because All is true for an empty list.
        Session.StepUntil(() => Clients.All(c => c.ClientObject<GunFire>(id).Enabled), what: "armed");
        return gun;
    }

    public void Dispose() => Match.Dispose();
}

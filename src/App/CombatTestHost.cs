using System.Globalization;
using System.Numerics;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Engine.Rendering;
using QEX.Net;

namespace QEX.App;

/// <summary>
/// The shooting test: hosts a session on the movement test map with the local character armed with a rifle
/// and a pistol, and a server-side target standing beyond the gap in the wall that loses health to hits.
/// </summary>
public sealed class CombatTestHost : Component
{
    public static readonly Vector2 ShooterSpawn = new(-6f, 0f);
    public static readonly Vector2 TargetSpawn = new(0f, 0f);
    public static readonly Color TracerColor = Color.FromBytes(255, 220, 60);
    public static readonly Color ImpactColor = Color.FromBytes(230, 40, 40);

    private NetworkManager _manager = null!;
    private Prefab _character = null!;
    private GunType _rifle = null!;
    private GunType _pistol = null!;

    public GunFire? LocalGun { get; private set; }
    public ItemManage? LocalInventory { get; private set; }
    public HealthStateManage? Target { get; private set; }

    public static CombatTestHost Build(EngineWorld world, string contentFolder, ushort port)
    {
        using var _ = world.MakeCurrent();
        var mapPath = Path.Combine(contentFolder, MoveTestHost.MapFile);
        TestMapTemplate.ToPrefab(TestMapTemplate.Parse(File.ReadAllText(mapPath), mapPath), mapPath).Instantiate();
        new GameObject("LagCompensation", world) { Tag = GameObjectTags.LagCompensation }.AddComponent<LagCompensation>();
        new GameObject("Audio", world).AddComponent<AudioManager>();

        var hand = new Prefab("RifleHand", o =>
        {
            var sprite = Prefab.Child(o, "Sprite");
            sprite.Transform.LocalPosition = new Vector3(0.12f, 0.35f, 0f);
            var renderer = sprite.AddComponent<SpriteRenderer>();
            renderer.Sprite = Sprite.Solid(0.08f, 0.5f);
            renderer.Color = Color.FromBytes(170, 170, 180);
            renderer.SortingOrder = 12;
            o.AddComponent<Animator>().RuntimeAnimatorController = GunGraph();
        });
        var host = new GameObject("CombatTest", world).AddComponent<CombatTestHost>();
        host._rifle = Register(new GunType
        {
            typeId = "demo_rifle", isMainWeapon = true, itemPrefab = hand, fullAuto = true, fireInterval = 0.1f, ammoPerClip = 30, backupAmmo = 90,
            baseRandomScattering = 1f, headDamageCoefficient = 2f, damageAttenuationByDistanceCurve = new AnimationCurve(new Keyframe(0f, 30f), new Keyframe(30f, 26f)),
            recoilAngleChangeCurve = AnimationCurve.Linear(1f, 0.5f, 30f, 6f),
        });
        host._pistol = Register(new GunType
        {
            typeId = "demo_pistol", itemPrefab = hand, fireInterval = 0.15f, ammoPerClip = 12, backupAmmo = 24,
            damageAttenuationByDistanceCurve = AnimationCurve.Constant(0f, 25f, 30f), armorPenetration = 0.5f,
        });
        var tracer = new Prefab("Tracer", o =>
        {
            var renderer = o.AddComponent<SpriteRenderer>();
            renderer.Sprite = Sprite.Solid(0.05f, 0.7f);
            renderer.Color = TracerColor;
            renderer.SortingOrder = 20;
            var t = o.AddComponent<Trancer>();
            t.speed = 30f;
            t.layerMask = 1 | (1 << 8);
        });
        var impact = new Prefab("Impact", o =>
        {
            var renderer = o.AddComponent<CircleRenderer>();
            renderer.Radius = 0.12f;
            renderer.Color = ImpactColor;
            renderer.SortingOrder = 21;
        });
        host._character = new Prefab("CombatCharacter", o =>
        {
            o.Tag = GameObjectTags.Player;
            o.Layer = 8;
            o.AddComponent<NetworkObject>();
            var body = o.AddComponent<Rigidbody2D>();
            body.GravityScale = 0f;
            body.FreezeRotation = true;
            o.AddComponent<CircleCollider2D>().Radius = 0.25f;
            var move = o.AddComponent<MovementControl>();
            move.acceleration = 10f;
            o.AddComponent<NetworkTransform>();
            o.AddComponent<TeamControl>();
            o.AddComponent<RecoilSimulate>();
            var gun = o.AddComponent<GunFire>();
            gun.tracerPrefab = tracer;
            gun.hitLayerMask = 1 | (1 << 8);
            gun.Enabled = false;
            o.AddComponent<ItemManage>();
            o.AddComponent<LagCompensationObject>();
            var health = o.AddComponent<HealthStateManage>();
            health.bloodParticlePrefab = impact;
            health.sparkParticlePrefab = impact;
            var look = o.AddComponent<CircleRenderer>();
            look.Radius = 0.25f;
            look.Color = Color.FromBytes(80, 170, 255);
            look.SortingOrder = 10;
            Prefab.Child(o, "Graphics");
            Prefab.Child(o, "Hand");
            var label = Prefab.Child(o, "Health");
            label.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
            label.AddComponent<TextRenderer>().Size = 0.3f;
            o.AddComponent<HealthLabel>();
        });
        host._manager = host.GameObject.AddComponent<NetworkManager>();
        host._manager.Templates.Register(host._character);
        host._manager.Transport.Port = port;
        host.GameObject.AddComponent<CombatInput>();
        return host;
    }

    private static GunType Register(GunType type)
    {
        if (ItemTypeManager.GetItemType(type.typeId) is GunType known) return known;
        ItemTypeManager.Catalog().Add(type);
        return type;
    }

    private static AnimatorController GunGraph()
    {
        var controller = new AnimatorController("DemoGun");
        controller.AddParameter("CanFire", AnimatorControllerParameterType.Bool).DefaultBool = true;
        controller.AddParameter("Reloading", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Reloaded", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Fire", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Reload", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("MovingSpeed", AnimatorControllerParameterType.Float);
        var idle = controller.StateMachine.AddState("Idle", new AnimationClip("Idle", 1f, isLooping: true));
        var reload = controller.StateMachine.AddState("Reload", new AnimationClip("Reload", 1.5f)
            .AddEvent(AnimationEvent.SetBool(0f, "Reloading", true))
            .AddEvent(AnimationEvent.SetBool(0f, "CanFire", false))
            .AddEvent(AnimationEvent.SetBool(1.3f, "Reloaded", true))
            .AddEvent(AnimationEvent.SetBool(1.45f, "Reloading", false))
            .AddEvent(AnimationEvent.SetBool(1.45f, "CanFire", true)));
        idle.AddTransition(reload).AddCondition(AnimatorConditionMode.If, 0f, "Reload");
        reload.AddTransition(idle).WithExitTime(1f);
        return controller;
    }

    protected override void Start()
    {
        if (!_manager.ServerManager.StartConnection() || !_manager.ClientManager.StartConnection())
            EngineLog.Error("[CombatTest] The host did not start.");
    }

    protected override void Update()
    {
        if (LocalGun != null || !_manager.ClientManager.Connection.IsAuthenticated) return;
        var local = _manager.ServerManager.Clients.Values.FirstOrDefault(c => c.IsLocalClient);
        if (local == null) return;
        var shooter = Spawn(ShooterSpawn, -90f, local);
        var target = Spawn(TargetSpawn, 90f, null);
        target.GetComponent<CircleRenderer>()!.Color = Color.FromBytes(240, 120, 60);
        target.GetComponent<MovementControl>()!.serverDriven = true;
        var inventory = shooter.GetComponent<ItemManage>()!;
        inventory.AddItem(new Gun(_rifle));
        inventory.AddItem(new Gun(_pistol));
        target.GetComponent<ItemManage>()!.AddItem(new Gun(_pistol));
        LocalGun = shooter.GetComponent<GunFire>();
        LocalInventory = inventory;
        Target = target.GetComponent<HealthStateManage>();
    }

    private GameObject Spawn(Vector2 position, float rotationZ, NetworkConnection? owner)
    {
        var obj = _character.Instantiate();
        obj.Transform.Position2D = position;
        obj.Transform.RotationZ = rotationZ;
        _manager.ServerManager.Spawn(obj, owner);
        return obj;
    }

    /// <summary>Shows the character's health above it.</summary>
    private sealed class HealthLabel : Component
    {
        private HealthStateManage? _health;
        private TextRenderer? _text;

        protected override void Awake()
        {
            _health = GetComponent<HealthStateManage>();
            _text = Transform.Find("Health")?.GetComponent<TextRenderer>();
        }

        protected override void LateUpdate()
        {
            if (_health == null || _text == null) return;
            _text.Text = "HP " + MathF.Max(0f, _health.CurrentHealth).ToString("0", CultureInfo.InvariantCulture);
            _text.Transform.Rotation = System.Numerics.Quaternion.Identity;
            _text.Transform.Position = Transform.Position + new Vector3(0f, 0.55f, 0f);
        }
    }
}

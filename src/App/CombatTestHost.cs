using System.Globalization;
using System.Numerics;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Net;

namespace QEX.App;

/// <summary>
/// The shooting test: hosts a session on a shipped map with the local character armed with the shipped ak47,
/// glock and knife and one of each grenade, endless for practice, and a server-side target standing across the
/// terrorists' spawn from it, facing the shooter, so stabs from its front and from behind it can be tried. The
/// target wears full armour
/// and a helmet, so hits cost it armour as well as health; once dead it is removed and stands again, armoured,
/// <see cref="TargetRespawnSeconds"/> later. Impacts fade out and go back to their pool.
/// </summary>
public sealed class CombatTestHost : Component
{
    public const string Rifle = "ak47";
    public const string Pistol = "glock";
    public const string Knife = "knife";

    public const float TargetRespawnSeconds = 3f;
    public const float ImpactSeconds = 3f;
    public const float ImpactFadeSeconds = 1f;
    public const int TargetArmor = 100;

    /// <summary>The grenades a practice character carries, drawn in this order.</summary>
    public static readonly string[] Grenades = ["hegrenade", "flashbang", "smoke_grenade", "incgrenade"];

    /// <summary>Both stand in the open yard of the default map's terrorist spawn, the target six units east.</summary>
    public static readonly Vector2 ShooterSpawn = new(-6f, -18f);
    public static readonly Vector2 TargetSpawn = new(0f, -18f);

    private NetworkManager _manager = null!;
    private Prefab _character = null!;
    private PracticeMap _map = null!;
    private NetworkConnection? _player;
    private float _targetRespawnTime;

    public GunFire? LocalGun { get; private set; }
    public ItemManage? LocalInventory { get; private set; }
    public ColdWeaponControl? LocalKnife { get; private set; }
    public NadeThrow? LocalThrow => LocalInventory?.GetComponent<NadeThrow>();
    public HealthStateManage? Target { get; private set; }

    public static CombatTestHost Build(EngineWorld world, string contentFolder, ushort port, string bindAddress = MoveTestHost.LoopbackAddress)
    {
        using var _ = world.MakeCurrent();
        PracticeSession.AddCombatServices(world);

        var host = new GameObject("CombatTest", world).AddComponent<CombatTestHost>();
        var blood = Impact("Blood", PracticeLook.BloodTexture, 64);
        var spark = Impact("Spark", PracticeLook.SparkTexture, 48);
        var template = ContentTemplate.Parse(File.ReadAllText(Path.Combine(contentFolder, MoveTestHost.CharacterFile)), MoveTestHost.CharacterFile);
        host._character = new Prefab("CombatCharacter", o =>
        {
            template.BuildInto(o);
            var health = o.GetComponent<HealthStateManage>()!;
            health.bloodParticlePrefab = blood;
            health.sparkParticlePrefab = spark;
            var label = Prefab.Child(o, "Health");
            label.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
            label.AddComponent<TextRenderer>().Size = 0.3f;
            o.AddComponent<HealthLabel>();
        });
        (host._manager, host._map) = PracticeSession.AddHost(host.GameObject, host._character, port, bindAddress);
        PracticeSession.AddArmedControls(host.GameObject, () => host.LocalGun, () => host.LocalKnife, () => host.LocalInventory);
        return host;
    }

    /// <summary>A hit's picture, 0.3 units across, that fades out and goes back to its pool.</summary>
    private static Prefab Impact(string name, string texture, int pixels) => new(name, o =>
    {
        PracticeLook.AddEffect(o, texture, pixels, 0.3f);
        o.AddComponent<ImpactFade>();
        o.AddComponent<DelayRecycle>().delayTime = ImpactSeconds;
    });

    protected override void Start()
    {
        if (!_manager.ServerManager.StartConnection() || !_manager.ClientManager.StartConnection())
            EngineLog.Error("[CombatTest] The host did not start.");
    }

    protected override void Update()
    {
        if (LocalGun == null)
        {
            SpawnShooter();
            return;
        }
        if (Target != null && Target.IsDead)
        {
            _manager.ServerManager.Despawn(Target.GameObject);
            Target = null;
            _targetRespawnTime = World.Time.Time + TargetRespawnSeconds;
        }
        else if (Target == null && World.Time.Time >= _targetRespawnTime)
        {
            SpawnTarget();
        }
    }

    private void SpawnShooter()
    {
        if (_map.Map == null || !_manager.ClientManager.Connection.IsAuthenticated) return;
        _player = _manager.ServerManager.Clients.Values.FirstOrDefault(c => c.IsLocalClient);
        if (_player == null) return;
        if (ItemTypeManager.GetItemType(Rifle) is not GunType rifle || ItemTypeManager.GetItemType(Pistol) is not GunType pistol)
        {
            EngineLog.Error("[CombatTest] The shipped guns \"" + Rifle + "\" and \"" + Pistol + "\" are not in the catalog.");
            Enabled = false;
            return;
        }
        var shooter = Spawn(ShooterSpawn, -90f, _player);
        var inventory = shooter.GetComponent<ItemManage>()!;
        inventory.AddItem(new Gun(rifle));
        inventory.AddItem(new Gun(pistol));
        if (ItemTypeManager.GetItemType(Knife) is ColdWeaponType knife) inventory.AddItem(new ColdWeapon(knife));
        else EngineLog.Error("[CombatTest] The shipped knife \"" + Knife + "\" is not in the catalog.");
        PracticeSession.AddGrenades(inventory);
        LocalGun = shooter.GetComponent<GunFire>();
        LocalKnife = shooter.GetComponent<ColdWeaponControl>();
        LocalInventory = inventory;
        SpawnTarget();
    }

    private void SpawnTarget()
    {
        var target = Spawn(TargetSpawn, 90f, null);
        target.GetComponent<TeamControl>()!.SetTeam(Team.Terrorist);
        target.GetComponent<MovementControl>()!.serverDriven = true;
        target.GetComponent<ArmorStateManage>()?.SetArmor(TargetArmor, hasHelmet: true);
        if (ItemTypeManager.GetItemType(Pistol) is GunType pistol) target.GetComponent<ItemManage>()!.AddItem(new Gun(pistol));
        Target = target.GetComponent<HealthStateManage>();
    }

    private GameObject Spawn(Vector2 position, float rotationZ, NetworkConnection? owner)
    {
        var obj = _character.Instantiate();
        obj.Transform.Position2D = position;
        obj.Transform.RotationZ = rotationZ;
        _manager.ServerManager.Spawn(obj, owner);
        // The range has no fog of war: as a mode's visibility step would, show every character to the player.
        obj.GetComponent<VisibilityControl>()!.UpdateVisibilityClientRpc(_player!, true);
        return obj;
    }

    /// <summary>Shows the character's health, and its armour when it wears any, above it.</summary>
    private sealed class HealthLabel : Component
    {
        private HealthStateManage? _health;
        private ArmorStateManage? _armor;
        private TextRenderer? _text;

        protected override void Awake()
        {
            _health = GetComponent<HealthStateManage>();
            _armor = GetComponent<ArmorStateManage>();
            _text = Transform.Find("Health")?.GetComponent<TextRenderer>();
        }

        protected override void LateUpdate()
        {
            if (_health == null || _text == null) return;
            var text = "HP " + MathF.Max(0f, _health.CurrentHealth).ToString("0", CultureInfo.InvariantCulture);
            if (_armor is { Armor: > 0 }) text += "  AP " + _armor.Armor.ToString(CultureInfo.InvariantCulture);
            _text.Text = text;
            _text.Transform.Rotation = System.Numerics.Quaternion.Identity;
            _text.Transform.Position = Transform.Position + new Vector3(0f, 0.55f, 0f);
        }
    }

    /// <summary>An impact that fades out over the last <see cref="ImpactFadeSeconds"/> of its life.</summary>
    private sealed class ImpactFade : Component
    {
        private SpriteRenderer? _renderer;
        private float _shownAt;

        protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

        protected override void OnEnable() => _shownAt = World.Time.Time;

        protected override void Update()
        {
            if (_renderer == null) return;
            var left = (ImpactSeconds - (World.Time.Time - _shownAt)) / ImpactFadeSeconds;
            _renderer.Color = Color.White with { A = Math.Clamp(left, 0f, 1f) };
        }
    }
}

using System.Text.Json.Serialization;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Net;

namespace Character;

/// <summary>
/// The knife of a character, on while the knife is in hand. The owner sends only its button states; the
/// server plays them on its own copy of the hand's animator, whose clips raise a bool at the blade's moment,
/// and on the tick that follows casts one short rewound ray along the character's facing and hands the
/// damage to what it hit. Observers get the animator parameters and the hit sounds. The server's side is in
/// ColdWeaponControl.Server.cs, the owner's calls and what every client plays in ColdWeaponControl.Client.cs.
/// </summary>
public sealed partial class ColdWeaponControl : NetworkBehaviour
{
    public const string LookAtClipName = "knife_lookat";

    /// <summary>Share of a stab's damage that goes straight to health through armour.</summary>
    public const float ArmorPenetration = 0.85f;

    [JsonConverter(typeof(PrefabReference))] public Prefab? hitAirSoundPlayerPrefab;
    [JsonConverter(typeof(PrefabReference))] public Prefab? hitWallSoundPlayerPrefab;
    [JsonConverter(typeof(PrefabReference))] public Prefab? hitPlayerSoundPlayerPrefab;
    [JsonConverter(typeof(PrefabReference))] public Prefab? hardAttackHitPlayerSoundPlayerPrefab;

    /// <summary>The hand object's animator, set when the knife is drawn.</summary>
    public Animator? animator;

    public ContactFilter2D contactFilter;
    public float hitDistance = 1f;

    /// <summary>Full opening, in degrees, of the cone behind a victim in which a stab counts as from behind.</summary>
    public float backAngle = 90f;

    public float attackDamage = 20f;
    public float backAttackDamage = 40f;
    public float hardAttackDamage = 40f;
    public float backHardAttackDamage = 100f;
    public string attackParameterName = "Attack";
    public string hardAttackParameterName = "HardAttack";
    public string attackedParameterName = "Attacked";
    public string hardAttackedParameterName = "HardAttacked";
    public string lookAtParameterName = "LookAt";

    /// <summary>Server: cleared while the character is frozen or defuses; requests are then ignored.</summary>
    public bool canAttack = true;

    private Collider2D? _selfCollider;
    private ItemManage? _itemManage;
    private readonly List<AnimatorClipInfo> _clipInfoBuffer = new(2);

    private Action _hitAirSoundClientRpc = null!;
    private Action _hitWallSoundClientRpc = null!;
    private Action _hitPlayerSoundClientRpc = null!;
    private Action _hardAttackHitPlayerSoundClientRpc = null!;
    private Action<bool, uint> _attackServerRpc = null!;
    private Action<bool, uint> _hardAttackServerRpc = null!;
    private Action _lookAtServerRpc = null!;
    private Action<bool> _attackClientRpc = null!;
    private Action<bool> _hardAttackClientRpc = null!;
    private Action _lookAtClientRpc = null!;

    private uint CurrentTick => TimeManager?.Tick ?? 0;
    private double TickDelta => TimeManager?.TickDelta ?? 0.0;
    private double Now => World.Time.FixedTime;

    protected override void Awake()
    {
        _selfCollider = GetComponent<Collider2D>();
        _itemManage = GetComponent<ItemManage>();
        _castHit = CastHit;
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    // Registration order gives the calls their ids, which every peer shares.
    protected override void OnNetworkInitializeEarly()
    {
        _hitAirSoundClientRpc = RegisterObserversRpc(() => PlayAttached(hitAirSoundPlayerPrefab));
        _hitWallSoundClientRpc = RegisterObserversRpc(() => PlayAttached(hitWallSoundPlayerPrefab));
        _hitPlayerSoundClientRpc = RegisterObserversRpc(() => PlayAttached(hitPlayerSoundPlayerPrefab));
        _hardAttackHitPlayerSoundClientRpc = RegisterObserversRpc(() => PlayAttached(hardAttackHitPlayerSoundPlayerPrefab));
        _attackServerRpc = RegisterServerRpc<bool, uint>((state, tick, _) => OnAttackServer(state, tick, hard: false));
        _hardAttackServerRpc = RegisterServerRpc<bool, uint>((state, tick, _) => OnAttackServer(state, tick, hard: true));
        _lookAtServerRpc = RegisterServerRpc(_ => OnLookAtServer());
        _attackClientRpc = RegisterObserversRpc<bool>(state => animator?.SetBool(attackParameterName, state));
        _hardAttackClientRpc = RegisterObserversRpc<bool>(state => animator?.SetBool(hardAttackParameterName, state));
        _lookAtClientRpc = RegisterObserversRpc(() => animator?.SetTrigger(lookAtParameterName));
    }

    protected override void OnStartServer() => TimeManager!.OnTick += ServerTick;
    protected override void OnStopServer() => TimeManager!.OnTick -= ServerTick;

    // After the animations have run: a press during the inspect must not queue another one.
    protected override void LateUpdate()
    {
        if (IsLookAtPlaying()) animator!.ResetTrigger(lookAtParameterName);
    }

    /// <summary>The inspect clip plays, or is being blended in, on layer 0 of the hand's animator.</summary>
    public bool IsLookAtPlaying()
    {
        if (animator == null) return false;
        var inTransition = animator.IsInTransition(0);
        var current = FirstClipName(true);
        var next = inTransition ? FirstClipName(false) : null;
        return ColdWeaponRules.IsLookAtPlaying(inTransition, current, next, LookAtClipName);
    }

    /// <summary>The name of the first clip layer 0 plays now (or blends in), or null.</summary>
    public string? FirstClipName(bool current)
    {
        _clipInfoBuffer.Clear();
        if (animator == null) return null;
        if (current) animator.GetCurrentAnimatorClipInfo(0, _clipInfoBuffer);
        else animator.GetNextAnimatorClipInfo(0, _clipInfoBuffer);
        return _clipInfoBuffer.Count > 0 ? _clipInfoBuffer[0].Clip?.Name : null;
    }

    /// <summary>This character strikes the target from behind.</summary>
    public bool IsBackAttack(Transform target) =>
        ColdWeaponRules.IsBackAttack(Transform.Position2D, target.Position2D, target.Up, backAngle);
}

using System.Numerics;
using System.Text.Json.Serialization;
using Code.Entity;
using Code.Resource;
using CommonUtil;
using QEX.Engine;
using QEX.Net;

namespace Character;

/// <summary>
/// The one place where a character takes damage, on the server: the factor between teammates, the damage
/// history for assists, armour, the health change, the hit shown to everybody and the death record. The
/// server's side is in HealthStateManage.Server.cs, what each client shows of a hit in HealthStateManage.Client.cs.
/// </summary>
public sealed partial class HealthStateManage : NetworkBehaviour, IBeHurt
{
    /// <summary>Hits of at most this much damage after armour are shown and recorded nowhere.</summary>
    public const float MinShownDamage = 5f;

    /// <summary>Share of the maximum health an attacker must have dealt to get the assist.</summary>
    public const float AssistHealthShare = 0.25f;

    public float maxHealth = 100f;
    public float sameTeamDamageCoefficient = 0.3f;

    [JsonConverter(typeof(PrefabReference))] public Prefab? hitSoundPlayerPrefab;
    [JsonConverter(typeof(PrefabReference))] public Prefab? hitWeaknessSoundPlayerPrefab;

    /// <summary>May be left empty: a head hit on a helmet then uses the head-hit sound.</summary>
    [JsonConverter(typeof(PrefabReference))] public Prefab? hitHelmetSoundPlayerPrefab;

    [JsonConverter(typeof(PrefabReference))] public Prefab? bloodParticlePrefab;
    [JsonConverter(typeof(PrefabReference))] public Prefab? sparkParticlePrefab;

    private readonly SyncVar<float> _currentHealth = new(0f);
    private Action<Vector2, Vector2, bool, bool> _sendHurtEffect = null!;

    /// <summary>
    /// Server: after every accepted hit, with the damage already rewritten as the health change; the record is
    /// lent for the call (see <see cref="IBeHurt"/>).
    /// </summary>
    public event Action<HurtInfo>? onHurt;

    /// <summary>Server: once, when a hit brings the health to 0.</summary>
    public event Action<DeadInfo>? onDead;

    /// <summary>Server: when the object is despawned; true when <see cref="IsCleaning"/> was called.</summary>
    public event Action<bool>? onDespawn;

    /// <summary>Wherever the synchronised health changes.</summary>
    public event Action<float>? onHealthUpdate;

    /// <summary>Each client that plays a hit effect: hurt position, clockwise degrees from facing to the hit direction.</summary>
    public event Action<Vector2, float>? onHurtClientEffectSide;

    public float CurrentHealth
    {
        get => _currentHealth.Value;
        set => _currentHealth.Value = Math.Clamp(value, 0f, maxHealth);
    }

    public bool IsDead => CurrentHealth <= 0f;

    protected override void Awake()
    {
        var pools = GameObjectPools.Of(World);
        _bloodPool = bloodParticlePrefab != null ? pools.For(bloodParticlePrefab) : null;
        _sparkPool = sparkParticlePrefab != null ? pools.For(sparkParticlePrefab) : null;
        _flashEffect = GetComponent<FlashEffect>();
        _currentHealth.OnChange += (_, health, _) => onHealthUpdate?.Invoke(health);
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    protected override void OnNetworkInitializeEarly()
    {
        _sendHurtEffect = RegisterObserversRpc<Vector2, Vector2, bool, bool>(HurtEffectClientRpc);
    }

    private Prefab? HitSound(bool head, bool hadHelmet)
    {
        if (!head) return hitSoundPlayerPrefab;
        return hadHelmet && hitHelmetSoundPlayerPrefab != null ? hitHelmetSoundPlayerPrefab : hitWeaknessSoundPlayerPrefab;
    }
}

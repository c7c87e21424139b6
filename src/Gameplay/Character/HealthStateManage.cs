using System.Numerics;
using System.Text.Json.Serialization;
using Code;
using Code.Entity;
using Code.Resource;
using CommonUtil;
using Manager;
using QEX.Engine;
using QEX.Net;
using Replay;

namespace Character;

/// <summary>
/// The one place where a character takes damage, on the server: the factor between teammates, the damage
/// history for assists, armour, the health change, the hit shown to everybody and the death record.
/// </summary>
public sealed class HealthStateManage : NetworkBehaviour, IBeHurt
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
    private readonly OrderedDictionary<PlayerInfo, float> _damageHistory = new(ReferenceEqualityComparer.Instance);
    private bool _isCleaning;
    private FlashEffect? _flashEffect;
    private GameObjectPool? _bloodPool;
    private GameObjectPool? _sparkPool;
    private Action<Vector2, Vector2, bool, bool> _sendHurtEffect = null!;

    /// <summary>Server: after every accepted hit, with the damage already rewritten as the health change.</summary>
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

    protected override void OnStartServer() => CurrentHealth = maxHealth;

    protected override void OnStopServer() => onDespawn?.Invoke(_isCleaning);

    /// <summary>Server: health back to full; the damage history stays.</summary>
    public void ResetHealth() => CurrentHealth = maxHealth;

    /// <summary>Marks the character as removed by a mode-wide clean-up; nothing clears the mark.</summary>
    public void IsCleaning() => _isCleaning = true;

    public void BeHurt(HurtInfo hurtInfo)
    {
        ArgumentNullException.ThrowIfNull(hurtInfo);
        if (!IsServer || CurrentHealth <= 0f) return;

        var victim = BotPlayerInfoHolder.Resolve(this);
        var attacker = hurtInfo.FromPlayerInfo;
        // A broken damage source must not leave the health NaN, where the character could never die.
        var damage = HitDamageRules.Incoming(hurtInfo.Damage);
        if (attacker != null)
        {
            if (attacker != victim && victim != null && AreTeammates(attacker, victim))
                damage = HitDamageRules.Incoming(damage * sameTeamDamageCoefficient);
            _damageHistory[attacker] = _damageHistory.GetValueOrDefault(attacker) + damage;
        }

        var hadHelmet = false;
        var armor = GetComponent<ArmorStateManage>();
        if (armor != null)
        {
            hadHelmet = armor.HasHelmet;
            damage = armor.ApplyDamage(damage, hurtInfo.HitType == HitType.Head, hurtInfo.HitType == HitType.Limb, hurtInfo.ArmorPenetration);
        }
        damage = HitDamageRules.AfterArmour(damage, CurrentHealth);

        var oldHealth = CurrentHealth;
        CurrentHealth = oldHealth - damage;
        hurtInfo.Damage = CurrentHealth - oldHealth;
        onHurt?.Invoke(hurtInfo);

        if (damage > MinShownDamage) ShowHit(hurtInfo, hadHelmet);
        if (CurrentHealth > 0f) return;
        onDead?.Invoke(BuildDeadInfo(hurtInfo, attacker));
    }

    /// <summary>
    /// The attacker with the strictly highest total (the first of equal totals), when that total reaches a
    /// quarter of the maximum health. The victim's own damage never makes it its own assister.
    /// </summary>
    public PlayerInfo? GetHighestDamageInHistory()
    {
        var victim = BotPlayerInfoHolder.Resolve(this);
        PlayerInfo? candidate = null;
        var best = 0f;
        foreach (var (attacker, total) in _damageHistory)
        {
            if (attacker == victim || total <= best) continue;
            candidate = attacker;
            best = total;
        }
        return best < AssistHealthShare * maxHealth ? null : candidate;
    }

    private bool AreTeammates(PlayerInfo a, PlayerInfo b)
    {
        var session = ServerMatchManager.InstanceIn(World);
        return session is { GameMode: not null } && session.GetTeam(a) == session.GetTeam(b);
    }

    private void ShowHit(HurtInfo hurtInfo, bool hadHelmet)
    {
        var spark = hurtInfo.HitType == HitType.Head;
        _sendHurtEffect(hurtInfo.HurtPoint, hurtInfo.HurtDirection, spark, hadHelmet);
        ReplayRecorder.TryRecordHurt(this, hurtInfo.HurtPoint, hurtInfo.HurtDirection, spark, hadHelmet);
        ReplayRecorder.TryRecordSound3D(HitSound(spark, hadHelmet), Transform.Position);
    }

    private Prefab? HitSound(bool head, bool hadHelmet)
    {
        if (!head) return hitSoundPlayerPrefab;
        return hadHelmet && hitHelmetSoundPlayerPrefab != null ? hitHelmetSoundPlayerPrefab : hitWeaknessSoundPlayerPrefab;
    }

    private DeadInfo BuildDeadInfo(HurtInfo hurtInfo, PlayerInfo? attacker)
    {
        var deadInfo = new DeadInfo
        {
            KillerInfo = attacker,
            HitHead = hurtInfo.HitType == HitType.Head,
            HurtDirection = hurtInfo.HurtDirection,
            KillThroughSmoke = hurtInfo.KillThroughSmoke,
            ItemTypeId = hurtInfo.ItemTypeId,
            NoScope = hurtInfo.NoScope,
            AssistInfo = GetHighestDamageInHistory(),
        };
        if (attacker != null)
        {
            if (deadInfo.AssistInfo == attacker) deadInfo.AssistInfo = null;
            NetworkObject? attackerCharacter;
            using (World.MakeCurrent()) attackerCharacter = PlayerObjectUtil.GetPlayerObject(attacker.CurrentConnection as NetworkConnection);
            if (attackerCharacter != null && hurtInfo.CanBlindKill)
                deadInfo.BlindKill = attackerCharacter.GetComponent<FlashEffect>()?.IsFlashed() ?? false;
        }
        if (_flashEffect != null && _flashEffect.IsFlashed())
            deadInfo.FlashAssistInfo = ServerMatchManager.InstanceIn(World)?.GetPlayerInfoByClientId(_flashEffect.lastFlashedClientIdOnServer);
        deadInfo.EnsureItemTypeId();
        return deadInfo;
    }

    private void HurtEffectClientRpc(Vector2 hurtPosition, Vector2 hurtDirection, bool spark, bool hadHelmet)
    {
        if (!IsClient) return;
        var position = Transform.Position;
        var sound = HitSound(spark, hadHelmet);
        if (sound != null) AudioManager.InstanceIn(World)?.PlaySound(sound, position);

        var pool = spark && hadHelmet ? _sparkPool : _bloodPool;
        var particle = pool?.Get();
        if (particle != null)
        {
            particle.Transform.Position = new Vector3(hurtPosition, position.Z);
            particle.Transform.RotationZ = MathF.Atan2(-hurtDirection.X, hurtDirection.Y) * EngineMath.Rad2Deg;
        }

        onHurtClientEffectSide?.Invoke(hurtPosition, Utils.CalculateClockwiseAngle(Transform.Up, hurtDirection));
    }
}

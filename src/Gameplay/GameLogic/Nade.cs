using System.Numerics;
using System.Text.Json.Serialization;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// A thrown grenade in flight (not the grenade in an inventory, <see cref="Code.Items.Nade"/>). The server
/// simulates the whole flight when it starts, then moves it one step per tick, bouncing and rising and
/// falling through the height bands, and finally spawns its effect and removes itself. Clients tint it by
/// band, mask it when its thrower is hidden from them and play its hits; its position reaches them through
/// the networked transform. The server's side is in Nade.Server.cs, the clients' in Nade.Client.cs.
/// </summary>
public sealed partial class Nade : NetworkBehaviour, ITriggerHandler2D
{
    public const int NadeSortingOrder = 31;
    public const float WarningLeadTime = 0.5f;

    [JsonConverter(typeof(CurveKeys))] public AnimationCurve? speedCurve;
    [JsonConverter(typeof(CurveKeys))] public AnimationCurve? sizeCurve;
    public float speedScale = 1f;
    public float heightStart = 1f;
    public float heightGravity = 1.5f;
    public float heightInitialSpeed;

    /// <summary>The grenade's picture; the first sprite renderer on the object or its children when not set.</summary>
    public SpriteRenderer? spriteRenderer;

    [JsonConverter(typeof(PrefabReference))] public Prefab? instantiateObjectPrefab;
    public Vector3 generatePositionOffset;
    public float minVelocity;
    public float timePassedWhenHit;
    public int fireLayer = GameLayers.Fire;
    public bool explodeInFire;
    public float explodeInFireMinVelocity;
    public bool isLowThrow;

    private readonly SyncVar<long> _throwerPlayerId = new(-1L);
    private readonly SyncVar<int> _heightBand = new((int)NadeHeightBand.Middle);

    private Collider2D? _collider;
    private AudioSource? _audioSource;
    private Action _hitSoundPlayClientRpc = null!;
    private Action<string?> _setItemTypeClientRpc = null!;

    /// <summary>Server: the item type id of the grenade; not synchronised.</summary>
    public string? ItemTypeId { get; private set; }

    public long ThrowerPlayerId => _throwerPlayerId.Value;
    public NadeHeightBand CurrentHeightBand => (NadeHeightBand)_heightBand.Value;
    public float CurrentVisualScale => spriteRenderer != null ? spriteRenderer.Transform.LocalScale.X : 1f;

    protected override void Awake()
    {
        spriteRenderer ??= GetComponentInChildren<SpriteRenderer>();
        _collider = GetComponent<Collider2D>();
        _audioSource = GetComponent<AudioSource>();
        _heightBand.OnChange += (_, band, asServer) =>
        {
            if (!asServer) Tint((NadeHeightBand)band);
        };
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    protected override void OnNetworkInitializeEarly()
    {
        _hitSoundPlayClientRpc = RegisterObserversRpc(OnHitSoundPlay);
        _setItemTypeClientRpc = RegisterObserversRpc<string?>(OnSetItemType);
    }

    /// <summary>
    /// How far a speed of one carries the grenade in a step: the physics step, which is the tick while the
    /// network runs the physics on its ticks.
    /// </summary>
    public static float PhysicsStepOf(EngineWorld world, TimeManager? timeManager) =>
        timeManager is { PhysicsOnTick: true } ? (float)timeManager.TickDelta : world.Time.FixedDeltaTime;

    /// <summary>Seconds per flight step: the network tick, or its default without network time.</summary>
    public static float TickDeltaOf(TimeManager? timeManager) =>
        timeManager != null ? (float)timeManager.TickDelta : NadeHeightRules.DefaultTickDelta;
}

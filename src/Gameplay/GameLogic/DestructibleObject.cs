using System.Text.Json.Serialization;
using Character;
using Code.Entity;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// A wall of the map that takes damage and stops bullets: it darkens toward <see cref="destroyedColor"/> as it
/// loses health and at zero disappears with its colliders. A toggleable one also stands ("on") or is gone
/// ("off"), switched over <see cref="ToggleDuration"/> by a <see cref="WallToggleSwitch"/>. The server owns
/// health and toggle state; every peer shows them.
/// </summary>
public sealed partial class DestructibleObject : NetworkBehaviour, IBeHurt, IBulletStopper
{
    public const float MinToggleDuration = 0.1f;

    public float maxHealth = 100f;
    public float damageMultiplier = 1f;

    /// <summary>The look of a sprite wall; the object's own renderer when not set.</summary>
    public SpriteRenderer? spriteRenderer;

    /// <summary>The look of a sprite-shape wall; the object's own renderer when not set.</summary>
    public SpriteShapeRenderer? spriteShapeRenderer;

    public Color fullHealthColor = new(1f, 1f, 1f, 1f);
    public Color destroyedColor = new(0.35f, 0.08f, 0.08f, 1f);

    /// <summary>A child hidden with the wall; the wall's own object is never hidden this way.</summary>
    public GameObject? visualRoot;

    [JsonConverter(typeof(PrefabReference))] public Prefab? destroySoundPlayerPrefab;

    /// <summary>Adds the layer "Player" to the include layers of every collider here and below.</summary>
    public bool blockPlayerCollision = true;

    public bool toggleable;
    public float toggleDuration = 4f;

    /// <summary>Loop played while the wall switches on.</summary>
    [JsonConverter(typeof(PrefabReference))] public Prefab? openSoundPlayerPrefab;

    /// <summary>Loop played while the wall switches off.</summary>
    [JsonConverter(typeof(PrefabReference))] public Prefab? closeSoundPlayerPrefab;

    /// <summary>Where the switching sound plays; the wall itself when not set.</summary>
    public Transform? toggleSoundPosition;

    public bool resetOnRoundStart = true;

    private readonly SyncVar<float> _health = new(0f);
    private readonly SyncVar<bool> _isOn = new(false);
    private readonly SyncVar<bool> _isToggling = new(false);
    private readonly SyncVar<bool> _toggleTargetOn = new(false);
    private readonly SyncVar<uint> _toggleStartTick = new(0u);

    private Collider2D[] _colliders = [];
    private int _playerLayer = -1;
    private bool _lastVisibleVisual;
    private bool _visualInitialized;

    private Action<bool> _startToggleSoundObserversRpc = null!;
    private Action _stopToggleSoundObserversRpc = null!;
    private Action _destroyEffectObserversRpc = null!;

    public bool IsToggleable => toggleable;
    public bool IsOn => WallToggleRules.IsOn(toggleable, _isOn.Value);
    public bool IsToggling => _isToggling.Value;
    public bool ToggleTargetOn => _toggleTargetOn.Value;
    public uint ToggleStartTick => _toggleStartTick.Value;

    /// <summary>The length of a switch, never shorter than <see cref="MinToggleDuration"/>.</summary>
    public float ToggleDuration => toggleDuration >= MinToggleDuration ? toggleDuration : MinToggleDuration;

    public bool IsDestroyed => (_healthCore?.Health ?? _health.Value) <= 0f;

    public float HealthRatio => maxHealth <= 0f ? 0f : Math.Clamp(_health.Value / maxHealth, 0f, 1f);

    /// <summary>Whether the wall was last shown standing (its colliders on).</summary>
    public bool IsVisible => _lastVisibleVisual;

    // Each peer hears the wall's sounds once; a host's own player hears them too.
    protected override void OnNetworkInitializeEarly()
    {
        _startToggleSoundObserversRpc = RegisterObserversRpc<bool>(StartToggleSound);
        _stopToggleSoundObserversRpc = RegisterObserversRpc(StopToggleSound);
        _destroyEffectObserversRpc = RegisterObserversRpc(DestroyEffect);
    }

    protected override void OnStartNetwork()
    {
        _health.OnChange += (_, health, _) => ApplyVisual(health);
        _isOn.OnChange += (_, _, _) => ApplyVisual(_health.Value);
        SetUpColliders();
    }

    private void SetUpColliders()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        spriteShapeRenderer ??= GetComponent<SpriteShapeRenderer>();
        _colliders = GetComponentsInChildren<Collider2D>(includeInactive: true);
        _playerLayer = LayerMask.NameToLayer(GameObjectTags.Player);
        if (!blockPlayerCollision || _playerLayer < 0) return;
        foreach (var collider in _colliders) collider.IncludeLayers = collider.IncludeLayers.Value | (1 << _playerLayer);
    }

    /// <summary>
    /// Shows the wall at a health: tint between the destroyed and full colours, renderers and colliders by
    /// visibility. Only a flip of visibility makes the views rebuild their walls, never a mere health change.
    /// </summary>
    private void ApplyVisual(float health)
    {
        var ratio = maxHealth <= 0f ? 0f : Math.Clamp(health / maxHealth, 0f, 1f);
        var visible = WallToggleRules.IsVisible(toggleable, _isOn.Value, health <= 0f);
        var tint = Color.Lerp(destroyedColor, fullHealthColor, ratio);
        if (spriteRenderer != null)
        {
            spriteRenderer.Enabled = visible;
            if (visible) spriteRenderer.Color = tint;
        }
        if (spriteShapeRenderer != null)
        {
            spriteShapeRenderer.Enabled = visible;
            if (visible) spriteShapeRenderer.Color = tint;
        }
        foreach (var collider in _colliders)
            if (Alive(collider) && collider.GetComponent<WallToggleSwitch>() == null) collider.Enabled = visible;
        if (visualRoot != null && visualRoot != GameObject) visualRoot.SetActive(visible);

        if (!_visualInitialized)
        {
            _visualInitialized = true;
            _lastVisibleVisual = visible;
            return;
        }
        if (visible == _lastVisibleVisual) return;
        _lastVisibleVisual = visible;
        using (World.MakeCurrent()) Visibility2D.RebuildAllStaticSegments();
    }
}

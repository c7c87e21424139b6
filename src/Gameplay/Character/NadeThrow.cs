using System.Numerics;
using Code.ItemTypes;
using CommonUtil.Settings;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Net;

namespace Character;

/// <summary>
/// The character's grenade throw, on while a grenade is in hand. The owner pulls the pin, picks a force
/// tier by dragging up or down and releases or cancels (NadeThrow.Client.cs); the server checks the request,
/// spawns the thrown grenade with the method's curves and the tier's speeds and lets the thrower's team hear
/// a call-out (NadeThrow.Server.cs). The server keeps no throw state: "PinPull" on the animators mirrors the
/// owner's start and cancel.
/// </summary>
public sealed partial class NadeThrow : NetworkBehaviour
{
    public const float MaxThrowOriginDeviation = 2f;
    public const string SwipeThresholdKey = "ThrowSwipeThreshold";
    public const float DefaultSwipeThresholdRatio = ThrowForceTierRules.DefaultSwipeThresholdRatio;
    public const float FallbackSwipeThresholdPixels = ThrowForceTierRules.FallbackSwipeThresholdPixels;

    /// <summary>The primary button's method; the secondary's (index 1) is the low throw.</summary>
    public const int PrimaryThrowMethod = 0;
    public const int LowThrowMethod = 1;

    public static readonly int PinPullParameter = Animator.StringToHash("PinPull");
    public static readonly int ThrowParameter = Animator.StringToHash("Throw");

    /// <summary>The thrown grenade; set by the grenade type in hand.</summary>
    public Prefab? nadePrefab;

    /// <summary>The hand item's animator; set by the grenade type in hand.</summary>
    public Animator? animator;

    /// <summary>The grenade's item type id; set by the grenade type in hand.</summary>
    public string? itemTypeId;

    public List<ThrowMethod> throwMethods = new();

    public readonly SyncVar<bool> CanThrow = new(true);

    private Action<int, int, Vector2, Vector3> _throwNadeServerRpc = null!;
    private Action _throwAnimationClientRpc = null!;
    private Action _startThrowServerRpc = null!;
    private Action _startThrowClientRpc = null!;
    private Action _cancelThrowServerRpc = null!;
    private Action _cancelThrowClientRpc = null!;

    /// <summary>Owner: the tier changed (the HUD shows <see cref="ThrowForceTierRules.ToDisplayLevel"/>).</summary>
    public event Action<ThrowForceTier>? onThrowTierChange;

    /// <summary>Owner: a throw started or ended.</summary>
    public event Action<bool>? onThrowingChange;

    /// <summary>Owner: the pin was pulled, with the method index.</summary>
    public event Action<int>? onThrowStarted;

    /// <summary>Server: the grenade was spawned; the grenade item in hand leaves the inventory.</summary>
    public event Action? onThrown;

    protected override void Awake()
    {
        CanThrow.OnChange += (_, canThrow, asServer) =>
        {
            if (!asServer && !canThrow && IsOwner) CancelThrow();
        };
        SettingsStore.Of(World).SettingChanged += OnSettingChanged;
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    protected override void OnDestroy()
    {
        SettingsStore.Of(World).SettingChanged -= OnSettingChanged;
        DestroyTemplateViews();
    }

    protected override void OnNetworkInitializeEarly()
    {
        _throwNadeServerRpc = RegisterServerRpc<int, int, Vector2, Vector3>(OnThrowNadeServerRpc);
        _throwAnimationClientRpc = RegisterObserversRpc(OnThrowAnimation);
        _startThrowServerRpc = RegisterServerRpc(_ => OnStartThrowServerRpc());
        _startThrowClientRpc = RegisterObserversRpc(() => animator?.SetBool(PinPullParameter, true));
        _cancelThrowServerRpc = RegisterServerRpc(_ => OnCancelThrowServerRpc());
        _cancelThrowClientRpc = RegisterObserversRpc(() => animator?.SetBool(PinPullParameter, false));
    }

    /// <summary>The method at the index, clamped to the list; null without methods.</summary>
    public ThrowMethod? GetThrowMethod(int index) =>
        throwMethods is { Count: > 0 } ? throwMethods[Math.Clamp(index, 0, throwMethods.Count - 1)] : null;

    /// <summary>The thrown grenade of the type in hand as its template holds it; null for a type that is not a grenade or has none.</summary>
    public GameLogic.Nade? GetNadePrefabTemplate() =>
        ItemTypeManager.GetItemType(itemTypeId, World) is NadeType { nadePrefab: { } template } ? TemplateView(template) : null;

    private void OnThrowAnimation()
    {
        if (animator == null) return;
        animator.SetTrigger(ThrowParameter);
        animator.SetBool(PinPullParameter, false);
    }
}

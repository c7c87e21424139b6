/*
 * Ties the HUD to the character that PlayerBinder reports. A binding change leads to
 * SetTargetPlayer, which caches the character's components, subscribes to their events and paints
 * their present state, or to RemoveTargetPlayer, which unsubscribes and hides the controls.
 * _targetPlayer says whether a character is shown and _boundControl whether input may drive it;
 * the input handlers test both. Posture, throwing, grenades, kit and armour arrive by event,
 * defusing and planting are polled on the network tick, and Update turns the arrow and refreshes
 * buttons and sticks.
 */
using System.Globalization;
using System.Numerics;
using Character;
using Code;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.Net;

namespace UI.Panel;

public sealed partial class GamePlayPanel
{
    public static readonly Color CancelThrowColor = new(1f, 0f, 0f, 1f);
    public static readonly Color ThrowColor = new(1f, 1f, 1f, 1f);

    private NetworkObject? _targetPlayer;
    private bool _boundControl;
    private GunFire? _gunFire;
    private HealthStateManage? _healthStateManage;
    private PostureControl? _postureControl;
    private NadeThrow? _nadeThrow;
    private ItemManage? _itemManage;
    private BombDefusing? _bombDefusing;
    private BombPlanting? _bombPlanting;
    private MovementControl? _movementControl;
    private ColdWeaponControl? _coldWeaponControl;
    private ArmorStateManage? _armorStateManage;
    /// <summary>
    /// Remembered because entering a cancel area and releasing the fire button are separate events;
    /// ThrowOrCancel reads it on release.
    /// </summary>
    private bool _cancelThrow;
    /// <summary>
    /// The source OnTick was added to, kept so that OnDestroy unsubscribes from that same object;
    /// null means FollowTicks still has to find one.
    /// </summary>
    private TimeManager? _tickSource;
    /// <summary>
    /// Set once Start has subscribed, so destroying a HUD that never started skips the
    /// unsubscription.
    /// </summary>
    private bool _bindingSubscribed;

    /// <summary>The character shown, or null.</summary>
    public NetworkObject? TargetPlayer => _targetPlayer;

    /// <summary>Whether the HUD drives the character it shows (the own one) rather than watching another.</summary>
    public bool BoundControl => _boundControl;

    /// <summary>Whether releasing a throw now cancels it (the pointer is over a cancel-throw area).</summary>
    public bool CancellingThrow => _cancelThrow;

    protected override void Awake()
    {
        FollowTicks();
        WireControls();
    }

    /// <summary>Subscribes to the network tick; a HUD made before its match's network manager subscribes once there is one.</summary>
    private void FollowTicks()
    {
        // Awake and each Update call this, so the first test keeps OnTick from being added twice.
        if (_tickSource != null || NetworkManager.Of(World)?.TimeManager is not { } ticks) return;
        _tickSource = ticks;
        ticks.OnTick += OnTick;
    }

    protected override void Start()
    {
        // The event tells only of later changes, so a character bound before this HUD started is
        // picked up here.
        OnBoundPlayerChanged();
        PlayerBindingEvents.Of(World).OnBoundPlayerChanged += OnBoundPlayerChanged;
        _bindingSubscribed = true;
    }

    protected override void OnEnable()
    {
        // OnDisable emptied the grenade list; this asks for the grenades to be reported again so
        // that OnNadesChanged refills it.
        if (_targetPlayer != null) _itemManage?.InvokeNadesChanged();
    }

    protected override void OnDisable() => nadeList?.Clear();

    protected override void OnDestroy()
    {
        if (_tickSource != null) _tickSource.OnTick -= OnTick;
        if (_bindingSubscribed) PlayerBindingEvents.Of(World).OnBoundPlayerChanged -= OnBoundPlayerChanged;
        _bindingSubscribed = false;
        RemoveTargetPlayer();
    }

    private void OnBoundPlayerChanged()
    {
        var binder = PlayerBinder.InstanceIn(World);
        if (binder?.BoundPlayer is { } bound) SetTargetPlayer(bound, binder.BindControl);
        else RemoveTargetPlayer();
    }

    /// <summary>
    /// A component the character lacks stays null and its block is skipped. Where a block
    /// subscribes to a state change it also pushes the current value through, since the HUD would
    /// otherwise show nothing until the next change.
    /// </summary>
    public void SetTargetPlayer(NetworkObject player, bool bindControl)
    {
        // Switched on first, then corrected by OnPostureChanged below, which leaves it on only for
        // a walking character; without a PostureControl it stays on.
        postureIcon?.SetActive(true);
        _targetPlayer = player;
        _gunFire = player.GetComponent<GunFire>();
        _healthStateManage = player.GetComponent<HealthStateManage>();
        _postureControl = player.GetComponent<PostureControl>();
        _nadeThrow = player.GetComponent<NadeThrow>();
        _itemManage = player.GetComponent<ItemManage>();
        _bombDefusing = player.GetComponent<BombDefusing>();
        _bombPlanting = player.GetComponent<BombPlanting>();
        _movementControl = player.GetComponent<MovementControl>();
        _coldWeaponControl = player.GetComponent<ColdWeaponControl>();
        _armorStateManage = player.GetComponent<ArmorStateManage>();

        if (_healthStateManage != null) _healthStateManage.onHurtClientEffectSide += OnHurt;
        if (_postureControl != null)
        {
            _postureControl.onPostureChanged += OnPostureChanged;
            OnPostureChanged(_postureControl.CurrentPosture);
        }
        if (_nadeThrow != null)
        {
            _nadeThrow.onThrowingChange += OnThrowingChange;
            _nadeThrow.onThrowTierChange += OnThrowTierChange;
            OnThrowingChange(_nadeThrow.IsThrowing);
        }
        if (_itemManage != null)
        {
            _itemManage.onNadesChanged += OnNadesChanged;
            _itemManage.InvokeNadesChanged();
            _itemManage.onDefuseKitChanged += OnDefuseKitChanged;
            OnDefuseKitChanged(_itemManage.HasDefuseKit);
        }
        if (_armorStateManage != null)
        {
            _armorStateManage.onArmorClientChanged += OnArmorChanged;
            OnArmorChanged(_armorStateManage.Armor, _armorStateManage.HasHelmet);
        }

        // From here on WithControl lets input through to the cached components, or blocks it when
        // the character is only watched.
        _boundControl = bindControl;
        if (moneyText != null)
        {
            moneyText.GameObject.SetActive(bindControl);
            if (!bindControl)
            {
                ShowSpectatingButtons();
                return;
            }
            // A negative _money leaves the text as it is; zero is already a value to show.
            if (_money >= 0) moneyText.Value = GamePlayHudFormat.Money(_money);
        }
        if (bindControl) ShowOwnControls(true);
        else ShowSpectatingButtons();
    }

    public void RemoveTargetPlayer()
    {
        // With no target there is nothing to undo, so calling this again, as OnDestroy may after
        // an unbinding, is harmless.
        if (_targetPlayer == null) return;
        // The components can be destroyed before the HUD lets go of them, so each is tested with
        // Alive as well as for null before its handlers are removed.
        if (_healthStateManage != null && Alive(_healthStateManage)) _healthStateManage.onHurtClientEffectSide -= OnHurt;
        if (_postureControl != null && Alive(_postureControl)) _postureControl.onPostureChanged -= OnPostureChanged;
        if (_nadeThrow != null && Alive(_nadeThrow))
        {
            _nadeThrow.onThrowingChange -= OnThrowingChange;
            _nadeThrow.onThrowTierChange -= OnThrowTierChange;
        }
        if (_itemManage != null && Alive(_itemManage))
        {
            _itemManage.onNadesChanged -= OnNadesChanged;
            _itemManage.onDefuseKitChanged -= OnDefuseKitChanged;
        }
        if (_armorStateManage != null && Alive(_armorStateManage)) _armorStateManage.onArmorClientChanged -= OnArmorChanged;

        moneyText?.GameObject.SetActive(false);
        armorText?.GameObject.SetActive(false);
        armorIcon?.GameObject.SetActive(false);
        defuseKitIcon?.SetActive(false);
        HideControlButtons();
        throwForceText?.GameObject.SetActive(false);
        postureIcon?.SetActive(false);
        defuseProgressBar?.GameObject.SetActive(false);
        nadeList?.Clear();
        ShowOwnControls(false);

        // Cleared last, because the unsubscriptions above still need the component references. A
        // null target also stops OnTick and UpdateControlButtons from showing the hidden controls
        // again.
        _targetPlayer = null;
        _boundControl = false;
        (_gunFire, _healthStateManage, _postureControl, _nadeThrow, _itemManage) = (null, null, null, null, null);
        (_bombDefusing, _bombPlanting, _movementControl, _coldWeaponControl, _armorStateManage) = (null, null, null, null, null);
    }

    /// <summary>Throw cancelling while the pointer is over a cancel-throw area: the force text turns red and the grenade is told.</summary>
    public void OnCancelThrow(bool cancel)
    {
        if (_targetPlayer == null) return;
        if (throwForceText != null) throwForceText.Color = cancel ? CancelThrowColor : ThrowColor;
        _cancelThrow = cancel;
        _nadeThrow?.SetThrowCancelled(cancel);
    }

    private void OnTick()
    {
        // The field can still hold a character that has been destroyed, hence the Alive test
        // besides the null test.
        if (_targetPlayer == null || !Alive(_targetPlayer)) return;
        // Offered only to the client that owns the character, so someone watching a character that
        // could defuse does not get the button.
        defuseButton?.GameObject.SetActive(_targetPlayer.IsOwner && _bombDefusing is { CanDefuse: true });
        if (_bombDefusing != null)
        {
            defuseProgressBar?.GameObject.SetActive(_bombDefusing.IsDefusing);
            if (_bombDefusing.IsDefusing && defuseProgressBar != null)
            {
                defuseProgressBar.SetValue(_bombDefusing.DefusedTime);
                defuseProgressBar.SetMaxValue(_bombDefusing.DefuseTime);
            }
        }
        if (_bombPlanting != null && plantProgressBar != null && _tickSource != null)
        {
            plantProgressBar.GameObject.SetActive(_bombPlanting.IsPlanting);
            if (_bombPlanting.IsPlanting)
            {
                // Planting exposes its start tick rather than an elapsed time, so the seconds are
                // worked out from the current tick, the start tick and the length of a tick.
                plantProgressBar.SetValue(PlantProgressMath.PlantedSeconds(_tickSource.Tick, _bombPlanting.StartPlantTick, _tickSource.TickDelta));
                plantProgressBar.SetMaxValue(_bombPlanting.plantTime);
            }
        }
    }

    protected override void Update()
    {
        // Retried each frame until a network manager with a tick source exists; after that it
        // returns at once.
        FollowTicks();
        if (arrow != null && arrow.GameObject.ActiveSelf && _targetPlayer != null && Alive(_targetPlayer))
        {
            var d = _arrowToPosition - _targetPlayer.Transform.Position2D;
            // Normalizing a zero vector would give NaN, so a target point practically under the
            // character yields a zero direction instead.
            d = d.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(d);
            var angle = Utils.CalculateClockwiseAngle(_targetPlayer.Transform.Up, d);
            // The angle is measured from the character's facing, not from world up. The result is
            // negated: an angle of 0 sets the arrow's Up to (0, -1), and 180 sets it to (0, 1).
            arrow.Transform.Up = -RotatedUp(angle);
        }
        // For a watched character the buttons stay as ShowSpectatingButtons left them; refreshing
        // them here would hide the fire buttons whenever that character's components are disabled.
        if (_targetPlayer != null && _boundControl) UpdateControlButtons();
        UpdateMarkButtonColor();
        UpdateStickChoice();
    }

    /// <summary>
    /// Each hit adds a new hint under the HUD, turned by the angle alone; the position is not used.
    /// As with the arrow the vector is negated, so an offset of 0 gives an Up of (0, -1).
    /// </summary>
    private void OnHurt(Vector2 hurtPosition, float offsetAngle)
    {
        if (hurtHintPrefab == null) return;
        var hint = hurtHintPrefab.Instantiate(Vector3.Zero, Quaternion.Identity, Transform, World);
        hint.Transform.Up = -RotatedUp(offsetAngle);
    }

    private void OnPostureChanged(Posture posture) => postureIcon?.SetActive(posture == Posture.Walk);

    private void OnThrowingChange(bool throwing) => throwForceText?.GameObject.SetActive(throwing);

    private void OnThrowTierChange(ThrowForceTier tier)
    {
        if (throwForceText != null) throwForceText.Value = ThrowForceTierRules.ToDisplayLevel(tier).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Rebuilds the whole list on each report. Null entries are added too, which keeps list
    /// positions in step with currentIndex; a negative index highlights nothing.
    /// </summary>
    private void OnNadesChanged(List<NadeType?> nades, int currentIndex)
    {
        if (nadeList == null) return;
        nadeList.Clear();
        foreach (var nade in nades) nadeList.AddItem(nade);
        if (currentIndex >= 0) nadeList.HighLightItem(currentIndex);
    }

    private void OnDefuseKitChanged(bool hasKit) => defuseKitIcon?.SetActive(hasKit);

    /// <summary>
    /// The icon kind decides the visibility of both icon and number. Any kind other than None and
    /// Helmet gets the kevlar sprite.
    /// </summary>
    private void OnArmorChanged(int armor, bool hasHelmet)
    {
        var kind = GamePlayHudFormat.ArmorIcon(armor, hasHelmet);
        if (armorIcon != null)
        {
            armorIcon.GameObject.SetActive(kind != ArmorIconKind.None);
            if (kind != ArmorIconKind.None) armorIcon.Sprite = kind == ArmorIconKind.Helmet ? armorHelmetSprite : armorKevlarSprite;
        }
        if (armorText != null)
        {
            armorText.GameObject.SetActive(kind != ArmorIconKind.None);
            armorText.Value = GamePlayHudFormat.Armor(armor);
        }
    }

    /// <summary>The world up vector turned by that many degrees about the forward axis.</summary>
    private static Vector2 RotatedUp(float degrees)
    {
        var turned = Vector3.Transform(Vector3.UnitY, EngineMath.ZRotation(degrees));
        return new Vector2(turned.X, turned.Y);
    }
}

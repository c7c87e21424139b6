using System.Numerics;
using Character;
using CommonUtil;
using Code.Framework.Singleton;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Net;
using UI.Panel;

namespace GameLogic;

/// <summary>
/// The keyboard, mouse and gamepad controller: the input table's actions (<see cref="CharacterInputAction"/>,
/// delivered by the <see cref="PlayerInput"/> on its object as "On" + action name) reach the character the
/// local player controls. "In play" is the cursor locked and a target present; most handlers need it, fire
/// only the lock (without a target a press views the next player), the scoreboard, the game menu and the
/// pointer need nothing, the map marks and dropping need a target. Movement comes from the HUD's stick.
/// </summary>
public sealed class InputSystemPlayerController : MonoSingleton<InputSystemPlayerController>
{
    private NetworkObject? _targetPlayer;
    private PostureControl? _postureControl;
    private GunFire? _gunFire;
    private ItemManage? _itemManage;
    private ColdWeaponControl? _coldWeaponControl;
    private NadeThrow? _nadeThrow;
    private BombDefusing? _bombDefusing;
    private BombPlanting? _bombPlanting;
    private GamePlayPanel? _gamePlayPanel;
    private MouseHider? _mouseHider;
    private Vector2 _pointerPosition;
    private bool _markPoint;
    private bool _subscribed;

    /// <summary>The screen point of a click, told at the pointer report after the press.</summary>
    public event Action<Vector2>? onPointerClicked;

    /// <summary>The input table this controller is driven by.</summary>
    public InputActionAsset Actions { get; } = CharacterInputAction.Create();

    /// <summary>The controlled character; one that has been destroyed reads as none.</summary>
    public NetworkObject? TargetPlayer => _targetPlayer != null && Alive(_targetPlayer) ? _targetPlayer : null;

    public Vector2 PointerPosition => _pointerPosition;

    protected override bool IsPersistent => false;

    private bool HasTarget => TargetPlayer != null;
    private bool CursorLocked => _mouseHider != null && Alive(_mouseHider) && _mouseHider.IsLocked();
    private bool InPlay => CursorLocked && HasTarget;

    public void OnMove()
    {
    }

    public void OnMouse()
    {
    }

    public void OnWalk(InputValue value)
    {
        if (InPlay) _postureControl?.SetPosture(value.IsPressed ? Posture.Walk : Posture.Run);
    }

    public void OnFire(InputValue value)
    {
        if (!CursorLocked) return;
        var pressed = value.IsPressed;
        if (!HasTarget)
        {
            if (pressed) NetworkHelper.InstanceIn(World)?.MoveBindServerRpc(true);
            return;
        }
        if (pressed)
        {
            _gunFire?.PullTrigger();
            _nadeThrow?.StartThrow(0);
            _bombPlanting?.StartPlantServerRpc();
        }
        else
        {
            _gunFire?.ReleaseTrigger();
            _nadeThrow?.Throw(0);
            _bombPlanting?.StopPlantServerRpc();
        }
        _coldWeaponControl?.AttackServerRpc(pressed, _coldWeaponControl.ClaimTick);
    }

    public void OnSecondFire(InputValue value)
    {
        if (!InPlay) return;
        var pressed = value.IsPressed;
        if (pressed)
        {
            _gunFire?.SwitchScope();
            _nadeThrow?.StartThrow(1);
        }
        else _nadeThrow?.Throw(1);
        _coldWeaponControl?.HardAttackServerRpc(pressed, _coldWeaponControl.ClaimTick);
    }

    public void OnDefuse(InputValue value)
    {
        if (!InPlay) return;
        if (value.IsPressed) _bombDefusing?.StartDefuseServerRpc();
        else _bombDefusing?.StopDefuseServerRpc();
    }

    public void OnEquipMainWeapon()
    {
        if (InPlay) _itemManage?.EquipMainWeaponServerRpc();
    }

    public void OnEquipSecondWeapon()
    {
        if (InPlay) _itemManage?.EquipSecondWeaponServerRpc();
    }

    public void OnEquipColdWeapon()
    {
        if (InPlay) _itemManage?.EquipColdWeaponServerRpc();
    }

    public void OnEquipBomb()
    {
        if (InPlay) _itemManage?.EquipBombServerRpc();
    }

    public void OnEquipNade()
    {
        if (InPlay) _itemManage?.EquipNadeServerRpc();
    }

    public void OnReload()
    {
        if (InPlay) _gunFire?.ReloadServerRpc();
    }

    public void OnLookAt()
    {
        if (InPlay) _coldWeaponControl?.LookAtServerRpc();
    }

    public void OnDropItemInHand()
    {
        if (HasTarget) _itemManage?.DropItemInHandServerRpc();
    }

    public void OnOpenMarkMap()
    {
        if (HasTarget) Hud?.ToggleMapMarkPanel();
    }

    public void OnOpenScoreInfoPanel(InputValue value) => Hud?.ShowScoreInfoPanel(value.IsPressed);

    public void OnReturn()
    {
        if (_mouseHider == null) return;
        if (_mouseHider.IsLocked())
        {
            _mouseHider.ShowMouse();
            PanelManager.InstanceIn(World)?.ShowPanelAsync(NetworkUIUpdater.GameMenuPanelName);
        }
        else _mouseHider.HideMouse();
    }

    public void OnClickOnScreen() => _markPoint = true;

    public void OnPointerPosition(InputValue value)
    {
        _pointerPosition = value.Get<Vector2>();
        if (!_markPoint) return;
        _markPoint = false;
        onPointerClicked?.Invoke(_pointerPosition);
    }

    protected override void OnAwake()
    {
        _mouseHider = MouseHider.InstanceIn(World) ?? GameObject.AddComponent<MouseHider>();
        _gamePlayPanel = PanelManager.InstanceIn(World)?.GetPanel<GamePlayPanel>();
        if (GetComponent<PlayerInput>() is not { } input)
        {
            input = GameObject.AddComponent<PlayerInput>();
            input.DefaultActionMap = CharacterInputAction.MapName;
        }
        input.Actions = Actions;
    }

    protected override void Start()
    {
        ApplyBinding();
        PlayerBindingEvents.Of(World).OnBoundPlayerChanged += ApplyBinding;
        _subscribed = true;
    }

    protected override void OnSingletonDestroy()
    {
        if (_subscribed) PlayerBindingEvents.Of(World).OnBoundPlayerChanged -= ApplyBinding;
    }

    private GamePlayPanel? Hud => _gamePlayPanel != null && Alive(_gamePlayPanel) ? _gamePlayPanel : _gamePlayPanel = PanelManager.InstanceIn(World)?.GetPanel<GamePlayPanel>();

    /// <summary>Follows the local binding: a controlled character becomes the target, no character clears it, and watching keeps the old one.</summary>
    private void ApplyBinding()
    {
        if (PlayerBinder.InstanceIn(World) is not { } binder) return;
        if (binder.BoundPlayer == null) SetTarget(null);
        else if (binder.BindControl) SetTarget(binder.BoundPlayer);
    }

    private void SetTarget(NetworkObject? target)
    {
        _targetPlayer = target;
        var obj = target?.GameObject;
        _postureControl = obj?.GetComponent<PostureControl>();
        _gunFire = obj?.GetComponent<GunFire>();
        _itemManage = obj?.GetComponent<ItemManage>();
        _coldWeaponControl = obj?.GetComponent<ColdWeaponControl>();
        _nadeThrow = obj?.GetComponent<NadeThrow>();
        _bombDefusing = obj?.GetComponent<BombDefusing>();
        _bombPlanting = obj?.GetComponent<BombPlanting>();
        if (target != null) _mouseHider?.HideMouse();
    }
}

/*
 * Routes sticks, slide areas and buttons to the shown character's components and decides which
 * controls are visible. WireControls attaches the listeners in Awake; movement, turning and item
 * actions pass through WithControl, which drops them unless the character is driven from here. The
 * fire buttons make their own test, because while another character is watched a press asks
 * NetworkHelper to move the binding instead. Visibility is set in bulk when a character is bound
 * or removed, then kept current from Update.
 */
using System.Numerics;
using Character;
using Framework.UI;
using QEX.Engine.UI;

namespace UI.Panel;

public sealed partial class GamePlayPanel
{
    public const string ShopPanelName = "WeaponSelect";

    /// <summary>Whether the mark button may open the map-mark panel: at least its interval since the last mark.</summary>
    public bool CanMark => mapMarkPanel == null || World.Time.Time - mapMarkPanel.LastMarkTime >= mapMarkPanel.markInterval;

    /// <summary>
    /// The listeners read the component fields when they fire, not when they are added, so wiring
    /// once is enough although the character changes later.
    /// </summary>
    private void WireControls()
    {
        screenStick?.onVectorChange.AddListener(Move);
        fixedStick?.onVectorChange.AddListener(Move);
        slideInputArea?.onSlide.AddListener(Turn);
        // The turn setting is read at each slide, so changing it takes effect without wiring
        // again.
        fireButtonSlideInputArea?.onSlide.AddListener(delta => { if (holdFireButtonTurn) Turn(delta); });
        secondFireButtonSlideInputArea?.onSlide.AddListener(delta => { if (holdFireButtonTurn) Turn(delta); });
        shiftFireButtonSlideInputArea?.onSlide.AddListener(delta => { if (holdShiftButtonTurn) Turn(delta); });
        fireButton?.onActiveStateChange.AddListener(OnFire);
        secondFireButton?.onActiveStateChange.AddListener(OnSecondFire);
        fireButton?.onDragDeltaChange.AddListener(ChangeThrowSwipe);
        secondFireButton?.onDragDeltaChange.AddListener(ChangeThrowSwipe);
        walkButton?.onActiveStateChange.AddListener(on => WithControl(() => _postureControl?.SetPosture(on ? Posture.Walk : Posture.Run)));
        defuseButton?.onActiveStateChange.AddListener(on => WithControl(() =>
        {
            if (on) _bombDefusing?.StartDefuseServerRpc();
            else _bombDefusing?.StopDefuseServerRpc();
        }));
        reloadButton?.OnClick.AddListener(() => WithControl(() => _gunFire?.ReloadServerRpc()));
        dropButton?.OnClick.AddListener(() => WithControl(() => _itemManage?.DropItemInHandServerRpc()));
        lookAtButton?.OnClick.AddListener(() => WithControl(() => _coldWeaponControl?.LookAtServerRpc()));
        equipMainWeaponButton?.OnClick.AddListener(() => WithControl(() => _itemManage?.EquipMainWeaponServerRpc()));
        equipSecondWeaponButton?.OnClick.AddListener(() => WithControl(() => _itemManage?.EquipSecondWeaponServerRpc()));
        equipColdWeaponButton?.OnClick.AddListener(() => WithControl(() => _itemManage?.EquipColdWeaponServerRpc()));
        equipBombButton?.OnClick.AddListener(() => WithControl(() => _itemManage?.EquipBombServerRpc()));
        nadeList?.onItemClicked.AddListener(index => WithControl(() => _itemManage?.EquipNadeServerRpc(index)));
        markPointButton?.OnClick.AddListener(OpenMapMarkPanel);
        weaponSelectPanelButton?.OnClick.AddListener(() => PanelManager.InstanceIn(World)?.ShowPanel(ShopPanelName));
        foreach (var area in cancelThrowAreas)
        {
            area.onPointerEnter.AddListener(() => OnCancelThrow(true));
            area.onPointerExit.AddListener(() => OnCancelThrow(false));
        }
    }

    /// <summary>Opens the map-mark panel unless the last mark is too recent.</summary>
    public void OpenMapMarkPanel()
    {
        if (CanMark) mapMarkPanel?.GameObject.SetActive(true);
    }

    /// <summary>Opens or closes the map-mark panel (the map key).</summary>
    public void ToggleMapMarkPanel()
    {
        if (mapMarkPanel == null) return;
        // Closing is possible at any time; only opening goes through the interval test.
        if (mapMarkPanel.GameObject.ActiveSelf) mapMarkPanel.GameObject.SetActive(false);
        else OpenMapMarkPanel();
    }

    private void Move(Vector2 vector) => WithControl(() => _movementControl?.Move(vector));

    /// <summary>
    /// Only the horizontal part turns the character, with its sign reversed: a slide of 10 to
    /// positive X calls Rotate(-10).
    /// </summary>
    private void Turn(Vector2 delta) => WithControl(() => _movementControl?.Rotate(-delta.X));

    private void ChangeThrowSwipe(Vector2 delta) => WithControl(() => _nadeThrow?.ChangeThrowSwipe(delta.Y));

    /// <summary>
    /// Press and release go to gun, grenade, bomb and melee alike, without testing here which of
    /// them is enabled; missing components are skipped.
    /// </summary>
    private void OnFire(bool pressed)
    {
        if (_targetPlayer == null) return;
        if (!_boundControl)
        {
            // While watching, a press moves the binding one way (true) and the second fire button
            // the other (false); the release does nothing, so one tap makes one move.
            if (pressed) NetworkHelper.InstanceIn(World)?.MoveBindServerRpc(true);
            return;
        }
        // Taken before the other actions run and sent with the attack; 0 when the character has no
        // ColdWeaponControl.
        var tick = _coldWeaponControl?.ClaimTick ?? 0;
        if (pressed)
        {
            _gunFire?.PullTrigger();
            _nadeThrow?.StartThrow(0);
            _bombPlanting?.StartPlantServerRpc();
        }
        else
        {
            _gunFire?.ReleaseTrigger();
            ThrowOrCancel(0);
            _bombPlanting?.StopPlantServerRpc();
        }
        _coldWeaponControl?.AttackServerRpc(pressed, tick);
    }

    /// <summary>
    /// Follows OnFire, but the scope is switched on the press alone, so releasing the button does
    /// not switch it back, and the bomb is not involved.
    /// </summary>
    private void OnSecondFire(bool pressed)
    {
        if (_targetPlayer == null) return;
        if (!_boundControl)
        {
            if (pressed) NetworkHelper.InstanceIn(World)?.MoveBindServerRpc(false);
            return;
        }
        var tick = _coldWeaponControl?.ClaimTick ?? 0;
        if (pressed)
        {
            _gunFire?.SwitchScope();
            _nadeThrow?.StartThrow(1);
        }
        else ThrowOrCancel(1);
        _coldWeaponControl?.HardAttackServerRpc(pressed, tick);
    }

    /// <summary>
    /// The index tells which button was released: 0 for fire, 1 for second fire. A cancelled throw
    /// does not need it.
    /// </summary>
    private void ThrowOrCancel(int throwMethodIndex)
    {
        if (_cancelThrow) _nadeThrow?.CancelThrow();
        else _nadeThrow?.Throw(throwMethodIndex);
    }

    /// <summary>
    /// The gate for character input: nothing runs without a shown character or while it is merely
    /// watched. The action is invoked after the test, so it sees the current components.
    /// </summary>
    private void WithControl(Action action)
    {
        if (_targetPlayer != null && _boundControl) action();
    }

    private ScreenStick? ChosenStick => useFixedStick ? fixedStick : screenStick;

    /// <summary>
    /// Showing activates just the chosen stick, but hiding covers both, so the result does not
    /// depend on which one was in use.
    /// </summary>
    private void ShowOwnControls(bool show)
    {
        if (show) ChosenStick?.GameObject.SetActive(true);
        else
        {
            screenStick?.GameObject.SetActive(false);
            fixedStick?.GameObject.SetActive(false);
        }
        slideInputArea?.GameObject.SetActive(show);
        equipMainWeaponButton?.GameObject.SetActive(show);
        equipSecondWeaponButton?.GameObject.SetActive(show);
        equipColdWeaponButton?.GameObject.SetActive(show);
        equipBombButton?.GameObject.SetActive(show);
        walkButton?.GameObject.SetActive(show);
    }

    /// <summary>
    /// Only the two fire buttons are needed here, as they are what moves the binding while
    /// watching.
    /// </summary>
    private void ShowSpectatingButtons()
    {
        fireButton?.GameObject.SetActive(true);
        secondFireButton?.GameObject.SetActive(true);
    }

    private void HideControlButtons()
    {
        fireButton?.GameObject.SetActive(false);
        secondFireButton?.GameObject.SetActive(false);
        reloadButton?.GameObject.SetActive(false);
        dropButton?.GameObject.SetActive(false);
        lookAtButton?.GameObject.SetActive(false);
        walkButton?.GameObject.SetActive(false);
        defuseButton?.GameObject.SetActive(false);
        foreach (var area in cancelThrowAreas) area.GameObject.SetActive(false);
    }

    /// <summary>
    /// Runs each frame for the driven character, deriving visibility from which components are
    /// present and enabled. With only an unscoped gun enabled, fire, reload and drop show while
    /// second fire, look-at and the cancel areas are hidden; with only melee, fire, second fire and
    /// look-at show.
    /// </summary>
    private void UpdateControlButtons()
    {
        var gun = _gunFire is { Enabled: true };
        var nade = _nadeThrow is { Enabled: true };
        var plant = _bombPlanting is { Enabled: true };
        var melee = _coldWeaponControl is { Enabled: true };
        fireButton?.GameObject.SetActive(melee || gun || nade || plant);
        // A gun needs this button only for its scope, whereas melee and grenades have a second
        // action of their own.
        secondFireButton?.GameObject.SetActive(melee || nade || (gun && _gunFire!.GunFireProperty is { CanScoped: true }));
        reloadButton?.GameObject.SetActive(gun);
        dropButton?.GameObject.SetActive(gun || nade || plant);
        foreach (var area in cancelThrowAreas) area.GameObject.SetActive(nade);
        lookAtButton?.GameObject.SetActive(melee);
    }

    /// <summary>
    /// Swaps the sticks only if the one no longer chosen is active. When both are hidden, as after
    /// RemoveTargetPlayer, neither branch runs and no stick appears.
    /// </summary>
    private void UpdateStickChoice()
    {
        if (useFixedStick && screenStick != null && screenStick.GameObject.ActiveSelf)
        {
            screenStick.GameObject.SetActive(false);
            fixedStick?.GameObject.SetActive(true);
        }
        else if (!useFixedStick && fixedStick != null && fixedStick.GameObject.ActiveSelf)
        {
            fixedStick.GameObject.SetActive(false);
            screenStick?.GameObject.SetActive(true);
        }
    }

    private void UpdateMarkButtonColor()
    {
        // Colours the button's target graphic, or failing that an Image on the button itself; with
        // neither, nothing happens.
        if ((markPointButton?.TargetGraphic ?? markPointButton?.GetComponent<Image>()) is { } graphic)
            graphic.Color = CanMark ? markPointButtonAvailableColor : markPointButtonUnavailableColor;
    }
}

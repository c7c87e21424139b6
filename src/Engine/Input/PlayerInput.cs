/*
 * Ties a player's lifetime to its action table: enabling picks a control scheme and then a map,
 * and disabling releases the map. Scheme changes go through Apply, which narrows the table to the
 * scheme's binding group and devices. FollowDevices repairs the scheme when one of its devices
 * disappears and may switch it when another device is used. Callbacks of the current map arrive in
 * OnActionTriggered, which raises the event first and then calls matching component methods found
 * by reflection.
 */
using System.Reflection;

namespace QEX.Engine.Input;

/// <summary>
/// Connects an action table to its object: enables one map, keeps a control scheme whose devices alone
/// feed the actions (switching when another scheme's device is used), and delivers actions. With
/// <see cref="PlayerNotifications.SendMessages"/> every component that has a method "On" + action name
/// (taking nothing or an <see cref="InputValue"/>) gets it when the action is performed, and, for value
/// actions, when it is canceled. One player owns its table: the table's mask and devices are the player's.
/// </summary>
public sealed class PlayerInput : Component
{
    /// <summary>
    /// Shared by all players and guarded by the lock in Receiver. A null entry records that a type
    /// has no such method, so the search is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> Receivers = new();

    private InputActionAsset? _actions;
    private InputActionMap? _currentMap;
    private InputSystem? _system;
    private List<InputDevice> _devices = new();

    public InputActionAsset? Actions
    {
        get => _actions;
        set
        {
            if (ReferenceEquals(value, _actions)) return;
            // Before the first OnEnable there is no system, so the table is only stored and
            // OnEnable activates it later.
            var active = IsActiveAndEnabled && _system != null;
            // Needed when the new table is null or has no usable map: ActivateInput then returns
            // early and would leave the old map enabled.
            if (active) DeactivateInput();
            _actions = value;
            if (active) ActivateInput();
        }
    }

    public string? DefaultActionMap { get; set; }
    public string? DefaultControlScheme { get; set; }
    public bool NeverAutoSwitchControlSchemes { get; set; }
    public PlayerNotifications Notifications { get; set; } = PlayerNotifications.SendMessages;

    public string? CurrentControlScheme { get; private set; }
    public InputActionMap? CurrentActionMap => _currentMap;

    /// <summary>The devices of the current scheme.</summary>
    public IReadOnlyList<InputDevice> Devices => _devices;

    public event Action<InputAction.CallbackContext>? ActionTriggered;

    /// <summary>Raised after the control scheme or its devices changed.</summary>
    public event Action<PlayerInput>? ControlsChanged;

    protected override void OnEnable()
    {
        _system = InputSystem.Of(World);
        _system.Register(this);
        ActivateInput();
    }

    protected override void OnDisable()
    {
        DeactivateInput();
        _system?.Unregister(this);
    }

    public void SwitchCurrentActionMap(string mapName)
    {
        // The lookup throws before anything is changed, so an unknown name or a missing table
        // leaves the current map enabled.
        var map = _actions?.FindActionMap(mapName) ?? throw new ArgumentException($"No action map '{mapName}'.", nameof(mapName));
        if (_currentMap != null)
        {
            // Unsubscribed first, so that anything the map raises while being disabled does not
            // reach this player. It also keeps a switch to the same map from subscribing twice.
            _currentMap.ActionTriggered -= OnActionTriggered;
            _currentMap.Disable();
        }
        _currentMap = map;
        map.ActionTriggered += OnActionTriggered;
        map.Enable(World);
    }

    /// <summary>Switches to a scheme by name; false when it is unknown or a device it needs is missing.</summary>
    public bool SwitchCurrentControlScheme(string schemeName, InputDevice? preferred = null)
    {
        var scheme = _actions?.FindControlScheme(schemeName);
        var devices = scheme?.PickDevices(InputSystem.Of(World).Devices, preferred);
        // Nothing is applied unless both lookups succeed, so a failed switch keeps the current
        // scheme.
        if (scheme == null || devices == null) return false;
        Apply(scheme, devices);
        return true;
    }

    private void ActivateInput()
    {
        if (_actions == null) return;
        // Runs before the map is enabled, so the binding mask and devices are already in place by
        // then.
        ChooseInitialScheme();
        var map = DefaultActionMap != null ? _actions.FindActionMap(DefaultActionMap) : _actions.ActionMaps.FirstOrDefault();
        if (map == null)
        {
            if (DefaultActionMap != null) EngineLog.Warning($"PlayerInput on '{Name}': no action map '{DefaultActionMap}'.");
            return;
        }
        SwitchCurrentActionMap(map.Name);
    }

    private void DeactivateInput()
    {
        if (_currentMap != null)
        {
            _currentMap.ActionTriggered -= OnActionTriggered;
            _currentMap.Disable();
            _currentMap = null;
        }
    }

    /// <summary>
    /// Tries the default scheme, then one that takes the last used device, then the schemes in
    /// table order. If none can be filled, a null scheme sets the table's mask and device list to
    /// null.
    /// </summary>
    private void ChooseInitialScheme()
    {
        var system = InputSystem.Of(World);
        if (_actions == null || _actions.ControlSchemes.Count == 0) return;
        if (DefaultControlScheme != null && SwitchCurrentControlScheme(DefaultControlScheme)) return;
        if (system.LastUsedDevice is { } last && TrySchemeFor(last)) return;
        foreach (var scheme in _actions.ControlSchemes)
            if (SwitchCurrentControlScheme(scheme.Name)) return;
        Apply(null, new List<InputDevice>());
    }

    /// <summary>Called by the input system each frame with the devices used in it.</summary>
    internal void FollowDevices(IReadOnlyList<InputDevice> used)
    {
        if (_actions == null || _actions.ControlSchemes.Count == 0) return;
        var system = InputSystem.Of(World);
        // When a device of the scheme is gone, the same scheme is retried with the devices that
        // remain before another is chosen. This happens even when automatic switching is off.
        if (_devices.Exists(d => !system.Devices.Contains(d)))
        {
            if (CurrentControlScheme == null || !SwitchCurrentControlScheme(CurrentControlScheme)) ChooseInitialScheme();
        }
        if (NeverAutoSwitchControlSchemes || used.Count == 0) return;
        // One used device from the current scheme is enough to stay. If the scheme holds the
        // mouse, and mouse and gamepad are both used in a frame, nothing switches.
        foreach (var d in used)
            if (_devices.Contains(d)) return;
        foreach (var d in used)
            if (TrySchemeFor(d)) return;
    }

    /// <summary>
    /// Expects _actions to be set, which both callers check first.
    /// </summary>
    private bool TrySchemeFor(InputDevice device)
    {
        foreach (var scheme in _actions!.ControlSchemes)
        {
            if (!scheme.SupportsDevice(device)) continue;
            var devices = scheme.PickDevices(InputSystem.Of(World).Devices, device);
            // A scheme is taken only if the device that prompted the search is among those picked;
            // otherwise the next scheme is tried.
            if (devices == null || !devices.Contains(device)) continue;
            Apply(scheme, devices);
            return true;
        }
        return false;
    }

    private void Apply(InputControlScheme? scheme, List<InputDevice> devices)
    {
        // Compared before the fields are overwritten. The comparison follows list order, so the
        // same devices in a different order count as a change.
        var changed = CurrentControlScheme != scheme?.Name || !devices.SequenceEqual(_devices);
        CurrentControlScheme = scheme?.Name;
        _devices = devices;
        if (_actions != null)
        {
            _actions.BindingMask = scheme?.BindingGroup;
            _actions.Devices = scheme == null ? null : devices;
        }
        // Raised last, so handlers see the new scheme, devices and mask already in place.
        if (changed) ControlsChanged?.Invoke(this);
    }

    private void OnActionTriggered(InputAction.CallbackContext context)
    {
        ActionTriggered?.Invoke(context);
        if (Notifications != PlayerNotifications.SendMessages) return;
        var deliver = context.Performed || (context.Canceled && context.Action.Type == InputActionType.Value);
        // IsAlive is checked after the event because one of its handlers may have destroyed this
        // component.
        if (!deliver || !IsAlive) return;

        var message = "On" + context.Action.Name;
        var value = new InputValue(context);
        foreach (var component in GameObject.GetComponents<Component>())
        {
            if (Receiver(component.GetType(), message) is not { } method) continue;
            // Reflection wraps an exception thrown by the receiver, so the inner one is logged,
            // and the remaining components still get the message.
            try { method.Invoke(component, method.GetParameters().Length == 0 ? null : new object[] { value }); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
        }
    }

    private static MethodInfo? Receiver(Type type, string name)
    {
        lock (Receivers)
        {
            if (Receivers.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            // Goes up one type at a time, stopping before Component, so the most derived match
            // wins. Private methods of base classes are found too, which a single query on the
            // derived type would omit.
            for (var t = type; t != null && found == null && t != typeof(Component); t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    // An overload with other parameters is passed over and the search continues,
                    // so OnMove(int) does not hide a fitting OnMove(InputValue).
                    if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(InputValue))) { found = m; break; }
                }
            Receivers[(type, name)] = found;
            return found;
        }
    }
}

namespace QEX.Engine.Input;

/// <summary>
/// A world's devices and enabled actions. First in the world's input phase (after the backend has fed
/// the devices) it commits every device's state for the frame, lets players follow the device last used,
/// then judges every enabled action, so callbacks run before any update.
/// </summary>
public sealed class InputSystem : ILoopSystem
{
    private readonly List<InputDevice> _devices = new();
    private readonly List<InputAction> _actions = new();
    private readonly List<PlayerInput> _players = new();
    private readonly List<InputDevice> _usedThisFrame = new();
    private readonly List<InputDevice> _devicesWalked = new();
    private readonly List<InputAction> _actionsWalked = new();
    private readonly List<PlayerInput> _playersWalked = new();

    private InputSystem(EngineWorld world) => World = world;

    public EngineWorld World { get; }
    public int Order => -1000;
    public IReadOnlyList<InputDevice> Devices => _devices;

    /// <summary>The device whose input came last (the first used in the latest frame that used any).</summary>
    public InputDevice? LastUsedDevice { get; private set; }

    /// <summary>Whether the cursor should be locked or confined; read by the window backend.</summary>
    public CursorLockMode CursorLockState { get; set; }

    public bool CursorVisible { get; set; } = true;

    /// <summary>The text clipboard text fields copy to and paste from; a window backend puts the system's here.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The input system of a world, added to it on first use.</summary>
    public static InputSystem Of(EngineWorld world) => world.GetOrAddService(w => new InputSystem(w));

    public T AddDevice<T>(T device) where T : InputDevice
    {
        if (!_devices.Contains(device)) _devices.Add(device);
        return device;
    }

    public void RemoveDevice(InputDevice device)
    {
        _devices.Remove(device);
        if (LastUsedDevice == device) LastUsedDevice = null;
    }

    public T? GetDevice<T>() where T : InputDevice
    {
        foreach (var d in _devices)
            if (d is T t) return t;
        return null;
    }

    public void Run(EngineWorld world, LoopPhase phase)
    {
        if (phase != LoopPhase.Input) return;
        var frame = World.Time.FrameCount;
        _usedThisFrame.Clear();
        // Callbacks may add or remove devices, players and actions: each walk goes over a copy, in a list kept for it.
        foreach (var device in Copy(_devices, _devicesWalked))
        {
            if (device is Touchscreen touch) touch.Now = World.Time.UnscaledTime;
            if (!device.Commit()) continue;
            device.LastUsedFrame = frame;
            _usedThisFrame.Add(device);
        }
        if (_usedThisFrame.Count > 0) LastUsedDevice = _usedThisFrame[0];

        foreach (var player in Copy(_players, _playersWalked)) player.FollowDevices(_usedThisFrame);

        foreach (var action in Copy(_actions, _actionsWalked))
        {
            if (!action.Enabled) continue;
            var asset = action.ActionMap?.Asset;
            action.Evaluate(frame, asset?.BindingMask, asset?.Devices ?? _devices);
        }
    }

    private static List<T> Copy<T>(List<T> from, List<T> into)
    {
        into.Clear();
        into.AddRange(from);
        return into;
    }

    internal void Register(InputAction action)
    {
        if (!_actions.Contains(action)) _actions.Add(action);
    }

    internal void Unregister(InputAction action) => _actions.Remove(action);

    internal void Register(PlayerInput player)
    {
        if (!_players.Contains(player)) _players.Add(player);
    }

    internal void Unregister(PlayerInput player) => _players.Remove(player);
}

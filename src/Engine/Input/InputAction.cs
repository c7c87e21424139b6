/*
 * Turns the state of bound controls into a value, a phase and callbacks. Enable registers the
 * action with a world's InputSystem, which then calls Evaluate once per frame after the devices
 * have committed. Evaluate asks ReadBindings for the strongest binding, stores the result, and
 * moves Phase on through Raise, which calls the action's own handlers and then those of its map.
 * Handlers run inside Evaluate or Disable and may disable the action, so Phase is checked again
 * after some calls. Polling methods such as IsPressed read the state Evaluate left behind.
 */
using System.Numerics;

namespace QEX.Engine.Input;

/// <summary>
/// A named input the game reacts to, fed by its bindings. Once enabled it is judged every frame in the
/// world's input phase, before any update runs, and raises Started, Performed and Canceled.
/// </summary>
public sealed class InputAction
{
    private readonly List<InputBinding> _bindings = new();
    private InputSystem? _system;
    private object? _value;
    private float _magnitude;
    private bool _isPressed;
    private bool _suppressUntilReleased;
    /// <summary>
    /// The three frame numbers start at -1 for "not yet", which also differs from the -2
    /// CurrentFrame gives when there is no system.
    /// </summary>
    private int _pressedFrame = -1;
    private int _releasedFrame = -1;
    private int _performedFrame = -1;

    public InputAction(string name, InputActionType type = InputActionType.Value, string? binding = null, string? expectedControlType = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An action needs a name.", nameof(name));
        Name = name;
        Type = type;
        ExpectedControlType = expectedControlType;
        // A button held while its action is enabled is therefore ignored by default, for example
        // the key that closed a menu, whereas a stick already tilted counts at once.
        InitialStateCheck = type != InputActionType.Button;
        if (binding != null) AddBinding(binding);
    }

    public string Name { get; }
    public InputActionType Type { get; }

    /// <summary>"Vector2", "Axis" or "Button" to accept only such controls; null accepts any.</summary>
    public string? ExpectedControlType { get; }

    /// <summary>Whether a control already actuated when the action is enabled counts; otherwise it must be released first.</summary>
    public bool InitialStateCheck { get; set; }

    public InputActionMap? ActionMap { get; internal set; }
    public IReadOnlyList<InputBinding> Bindings => _bindings;
    public bool Enabled { get; private set; }
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>The control that drives the action now, or null.</summary>
    public InputControl? ActiveControl { get; private set; }

    public event Action<CallbackContext>? Started;
    public event Action<CallbackContext>? Performed;
    public event Action<CallbackContext>? Canceled;

    public InputAction AddBinding(string path, string? groups = null)
    {
        _bindings.Add(InputBinding.Control(path, groups));
        return this;
    }

    /// <summary>
    /// The composite joins the bindings before it has parts; until the builder adds some, it reads
    /// as no direction pressed.
    /// </summary>
    public CompositeBindingBuilder AddCompositeBinding(string compositeType, string? name = null)
    {
        var composite = InputBinding.Composite(compositeType, name);
        _bindings.Add(composite);
        return new CompositeBindingBuilder(this, composite);
    }

    /// <summary>Starts judging the action in <paramref name="world"/> (the current world when not given).</summary>
    public void Enable(EngineWorld? world = null)
    {
        // An enabled action stays in its world: passing another one here has no effect until
        // Disable has been called.
        if (Enabled) return;
        _system = InputSystem.Of(world ?? EngineWorld.Current);
        Enabled = true;
        Phase = InputActionPhase.Waiting;
        _value = null;
        _magnitude = 0f;
        _isPressed = false;
        _suppressUntilReleased = !InitialStateCheck;
        _system.Register(this);
    }

    /// <summary>Stops the action; one in progress is canceled first.</summary>
    public void Disable()
    {
        if (!Enabled) return;
        // Taken before the state is cleared, since only an action in progress owes its listeners a
        // Canceled.
        var wasActive = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        Enabled = false;
        _system?.Unregister(this);
        _value = null;
        _magnitude = 0f;
        _isPressed = false;
        ActiveControl = null;
        // Runs after the reset, so handlers see a null ActiveControl and a default value. Raise
        // leaves Phase at Canceled, hence the assignment to Disabled after it.
        if (wasActive) Raise(InputActionPhase.Canceled, Canceled);
        Phase = InputActionPhase.Disabled;
    }

    /// <summary>The current value (default when at rest); asking for another type than the controls give fails.</summary>
    public T ReadValue<T>() where T : struct => ConvertValue<T>(_value, Name);

    public object? ReadValueAsObject() => _value;

    /// <summary>Actuated at least to the press point.</summary>
    public bool IsPressed() => _isPressed;

    public bool WasPressedThisFrame() => Enabled && _pressedFrame == CurrentFrame;
    public bool WasReleasedThisFrame() => Enabled && _releasedFrame == CurrentFrame;
    public bool WasPerformedThisFrame() => Enabled && _performedFrame == CurrentFrame;

    private int CurrentFrame => _system?.World.Time.FrameCount ?? -2;

    internal void Evaluate(int frame, string? mask, IReadOnlyList<InputDevice> devices)
    {
        var (value, magnitude, control) = ReadBindings(mask, devices);
        var pressed = magnitude >= ButtonControl.PressPoint;
        // A Button action needs the press point, while other types react to any magnitude above
        // zero. A slightly pulled trigger can thus start a Value action while IsPressed is still
        // false.
        var actuated = Type == InputActionType.Button ? pressed : magnitude > 0f;

        // Holds back input that was already there at Enable. Returning early leaves value, phase
        // and press frames untouched. The hold ends on the first frame at rest, or when the
        // winning control is a button pressed in this very frame, which cannot be a leftover from
        // before.
        if (_suppressUntilReleased)
        {
            var freshPress = control is ButtonControl { WasPressedThisFrame: true };
            if (actuated && !freshPress) return;
            _suppressUntilReleased = false;
        }

        // Must come before _value is overwritten. The values are boxed, so Equals compares their
        // contents: 0.5 read twice is no change.
        var changed = !Equals(value, _value);
        // At rest the value becomes null, which ReadValue turns into default. PassThrough keeps
        // the actual reading, so a return to zero counts as one change and staying there as none.
        _value = actuated || Type == InputActionType.PassThrough ? value : null;
        _magnitude = magnitude;
        ActiveControl = actuated ? control : null;
        // Both edges compare with last frame's _isPressed, so they have to precede its update.
        // They follow the press point and not Phase.
        if (pressed && !_isPressed) _pressedFrame = frame;
        if (!pressed && _isPressed) _releasedFrame = frame;
        _isPressed = pressed;

        if (Type == InputActionType.PassThrough)
        {
            if (!changed) return;
            // Set before the handlers run, so WasPerformedThisFrame is already true inside them.
            _performedFrame = frame;
            Raise(InputActionPhase.Performed, Performed);
            Phase = InputActionPhase.Waiting;
            return;
        }

        switch (Phase)
        {
            case InputActionPhase.Waiting when actuated:
                Raise(InputActionPhase.Started, Started);
                // A Started handler may have disabled the action; Performed must then not follow.
                if (Phase != InputActionPhase.Started) return;
                _performedFrame = frame;
                Raise(InputActionPhase.Performed, Performed);
                break;
            // Placed before the change case because letting go also changes the value, and that
            // must cancel, not perform. Phase returns to Waiting only if no handler has moved it,
            // so a Disable from a Canceled handler stands.
            case InputActionPhase.Started or InputActionPhase.Performed when !actuated:
                Raise(InputActionPhase.Canceled, Canceled);
                if (Phase == InputActionPhase.Canceled) Phase = InputActionPhase.Waiting;
                break;
            // Reached only while still actuated. A stick going from (0.5, 0) to (0.6, 0) performs
            // again; a held Button action does not.
            case InputActionPhase.Started or InputActionPhase.Performed when Type == InputActionType.Value && changed:
                _performedFrame = frame;
                Raise(InputActionPhase.Performed, Performed);
                break;
        }
    }

    private void Raise(InputActionPhase phase, Action<CallbackContext>? handlers)
    {
        Phase = phase;
        // One snapshot serves all handlers, so a handler that disables the action does not alter
        // what later ones read.
        var context = new CallbackContext(this, phase, ActiveControl, _value, _magnitude, _system?.World.Time.UnscaledTimeAsDouble ?? 0);
        if (handlers != null)
            foreach (var handler in handlers.GetInvocationList())
            {
                // Each handler is guarded separately: an exception is logged and the remaining
                // handlers, the map's included, still run.
                try { ((Action<CallbackContext>)handler)(context); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        ActionMap?.RaiseTriggered(context);
    }

    /// <summary>The most actuated usable binding (the first of equals).</summary>
    private (object? value, float magnitude, InputControl? control) ReadBindings(string? mask, IReadOnlyList<InputDevice> devices)
    {
        // The first usable binding is taken even at magnitude 0, and later ones must be strictly
        // stronger, so on a tie the earlier binding wins. With no matching control the result
        // stays null.
        object? best = null;
        var bestMagnitude = 0f;
        InputControl? bestControl = null;
        foreach (var binding in _bindings)
        {
            if (!binding.InGroup(mask)) continue;
            if (binding.IsComposite)
            {
                // A composite yields a Vector2, so an action expecting "Axis" or "Button" skips
                // it.
                if (!Accepts(typeof(Vector2))) continue;
                var (vector, control) = ReadComposite(binding, mask, devices);
                var length = vector.Length();
                if (best == null || length > bestMagnitude) (best, bestMagnitude, bestControl) = (vector, length, control);
                continue;
            }
            foreach (var device in devices)
            {
                if (!binding.ParsedPath.MatchesDevice(device)) continue;
                var control = device.TryGetControl(binding.ParsedPath.Control);
                if (control == null || !Accepts(control.ValueType)) continue;
                var magnitude = control.Magnitude;
                if (best == null || magnitude > bestMagnitude) (best, bestMagnitude, bestControl) = (control.ReadValueAsObject(), magnitude, control);
            }
        }
        return (best, bestMagnitude, bestControl);
    }

    /// <summary>
    /// Parts are combined across devices, so "up" on one keyboard and "left" on another make a
    /// diagonal. The control returned is the last pressed one in part order, not the latest in
    /// time.
    /// </summary>
    private static (Vector2 value, InputControl? control) ReadComposite(InputBinding composite, string? mask, IReadOnlyList<InputDevice> devices)
    {
        bool up = false, down = false, left = false, right = false;
        InputControl? last = null;
        foreach (var part in composite.Parts)
        {
            // The composite itself carries no groups and passes any mask; the choice of scheme is
            // made here, part by part.
            if (!part.InGroup(mask)) continue;
            foreach (var device in devices)
            {
                if (!part.ParsedPath.MatchesDevice(device)) continue;
                if (device.TryGetControl(part.ParsedPath.Control) is not { } control || control.Magnitude < ButtonControl.PressPoint) continue;
                last = control;
                // AddPart stores names in lower case, so these exact matches suffice.
                switch (part.Name)
                {
                    case "up": up = true; break;
                    case "down": down = true; break;
                    case "left": left = true; break;
                    case "right": right = true; break;
                }
            }
        }
        return (StickMath.DigitalNormalized(up, down, left, right), last);
    }

    /// <summary>
    /// Any name other than "Vector2" demands a float control, so "Axis" and "Button" accept the
    /// same ones.
    /// </summary>
    private bool Accepts(Type valueType) => ExpectedControlType switch
    {
        null => true,
        _ when string.Equals(ExpectedControlType, "Vector2", StringComparison.OrdinalIgnoreCase) => valueType == typeof(Vector2),
        _ => valueType == typeof(float),
    };

    internal static T ConvertValue<T>(object? value, string actionName) where T : struct
    {
        // Null means at rest and fits any T, so a wrong type shows only once there is a value. The
        // match is exact: a boxed float cannot be read as double.
        if (value == null) return default;
        if (value is T t) return t;
        throw new InvalidOperationException($"Action '{actionName}' has a {value.GetType().Name} value, which cannot be read as {typeof(T).Name}.");
    }

    public override string ToString() => ActionMap == null ? Name : ActionMap.Name + "/" + Name;

    /// <summary>What a callback is told: the action, its phase, the control and the value at that moment.</summary>
    public readonly struct CallbackContext
    {
        private readonly object? _value;
        private readonly float _magnitude;

        internal CallbackContext(InputAction action, InputActionPhase phase, InputControl? control, object? value, float magnitude, double time)
        {
            Action = action;
            Phase = phase;
            Control = control;
            // A canceled context reads as released, whatever value and magnitude were passed in.
            _value = phase == InputActionPhase.Canceled ? null : value;
            _magnitude = phase == InputActionPhase.Canceled ? 0f : magnitude;
            Time = time;
        }

        public InputAction Action { get; }
        public InputActionPhase Phase { get; }
        public InputControl? Control { get; }

        /// <summary>Real seconds since start-up.</summary>
        public double Time { get; }

        public bool Started => Phase == InputActionPhase.Started;
        public bool Performed => Phase == InputActionPhase.Performed;
        public bool Canceled => Phase == InputActionPhase.Canceled;

        public T ReadValue<T>() where T : struct => ConvertValue<T>(_value, Action.Name);
        public object? ReadValueAsObject() => _value;
        /// <summary>
        /// Goes by magnitude, so it works for a stick too, by its length.
        /// </summary>
        public bool ReadValueAsButton() => _magnitude >= ButtonControl.PressPoint;
    }
}

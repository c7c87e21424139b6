using System.Text;

namespace QEX.Engine.Input;

public sealed class Keyboard : InputDevice
{
    private readonly ButtonControl[] _keys;
    private readonly StringBuilder _pendingText = new();
    private readonly List<Key> _taps = new();
    private readonly List<Key> _released = new();

    public Keyboard(string name = "Keyboard") : base(name, "Keyboard")
    {
        var keys = Enum.GetValues<Key>();
        _keys = new ButtonControl[keys.Length];
        foreach (var key in keys)
        {
            if (key == Key.None) continue;
            var (control, aliases) = KeyNames.ControlNames(key);
            _keys[(int)key] = Add(new ButtonControl(this, control, aliases));
        }
        ShiftKey = Add(new ButtonControl(this, "shift", () => Math.Max(this[Key.LeftShift].Value, this[Key.RightShift].Value)));
        CtrlKey = Add(new ButtonControl(this, "ctrl", () => Math.Max(this[Key.LeftCtrl].Value, this[Key.RightCtrl].Value)));
        AltKey = Add(new ButtonControl(this, "alt", () => Math.Max(this[Key.LeftAlt].Value, this[Key.RightAlt].Value)));
    }

    /// <summary>The keyboard of the current world, or null.</summary>
    public static Keyboard? Current => InputSystem.Of(EngineWorld.Current).GetDevice<Keyboard>();

    public ButtonControl this[Key key] => key == Key.None ? throw new ArgumentException("No control for Key.None.", nameof(key)) : _keys[(int)key];

    /// <summary>Either shift key.</summary>
    public ButtonControl ShiftKey { get; }
    public ButtonControl CtrlKey { get; }
    public ButtonControl AltKey { get; }

    /// <summary>
    /// The characters typed this frame, as the system's text input gives them (keyboard layouts, dead keys and
    /// input methods applied, so Chinese comes as the chosen characters); empty when none.
    /// </summary>
    public string TypedText { get; private set; } = "";

    public void SetKey(Key key, bool down) => this[key].SetPending(down ? 1f : 0f);

    /// <summary>Characters typed, for this frame's <see cref="TypedText"/>.</summary>
    public void AddText(string text) => _pendingText.Append(text);

    /// <summary>
    /// A press of the key in the next committed frame, released in the one after unless held: a scripted key
    /// press that whatever feeds the real keys each frame cannot overwrite.
    /// </summary>
    public void Tap(Key key)
    {
        if (key != Key.None) _taps.Add(key);
    }

    private protected override void BeforeCommit()
    {
        TypedText = _pendingText.Length == 0 ? "" : _pendingText.ToString();
        _pendingText.Clear();
        foreach (var key in _taps) this[key].SetPending(1f);
        _released.Clear();
        _released.AddRange(_taps);
        _taps.Clear();
    }

    /// <summary>Tapped keys go up again at the commit after their press, whatever was fed in between.</summary>
    private protected override void AfterCommit()
    {
        foreach (var key in _released) this[key].SetPending(0f);
    }

    public void ReleaseAll()
    {
        foreach (var key in _keys) key?.SetPending(0f);
    }
}

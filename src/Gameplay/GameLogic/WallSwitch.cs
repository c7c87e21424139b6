using Character;
using Code.Entity;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// A map object that every hit flips, whatever its damage or attacker: its walls show while it is on and
/// hide while it is off, and its sprite takes the state's colour on every peer.
/// </summary>
public sealed class WallSwitch : NetworkBehaviour, IBeHurt
{
    public List<GameObject> walls = new();
    public SpriteRenderer? spriteRenderer;
    public Color onColor = new(0.35f, 0.9f, 0.4f);
    public Color offColor = new(0.9f, 0.3f, 0.25f);

    /// <summary>The state the server starts it in.</summary>
    public bool defaultState;

    private readonly SyncVar<bool> _isOn = new(false);

    public bool IsOn => _isOn.Value;

    protected override void OnStartNetwork() => _isOn.OnChange += OnIsOnChanged;

    protected override void OnStopNetwork() => _isOn.OnChange -= OnIsOnChanged;

    protected override void OnStartServer()
    {
        _isOn.Value = defaultState;
        SetState(_isOn.Value);
    }

    protected override void OnStartClient() => SetState(_isOn.Value);

    /// <summary>Server: each hit flips the switch.</summary>
    public void BeHurt(HurtInfo hurtInfo)
    {
        if (IsServer) Toggle();
    }

    public void Toggle() => _isOn.Value = !_isOn.Value;

    /// <summary>Shows the state; writes it only where it differs, so following the synchronised value writes nothing.</summary>
    public void SetState(bool isOn)
    {
        foreach (var wall in walls)
            if (Alive(wall)) wall.SetActive(isOn);
        if (spriteRenderer != null) spriteRenderer.Color = isOn ? onColor : offColor;
        if (IsServer && _isOn.Value != isOn) _isOn.Value = isOn;
    }

    private void OnIsOnChanged(bool previous, bool next, bool asServer) => SetState(next);
}

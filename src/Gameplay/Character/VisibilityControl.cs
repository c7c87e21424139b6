using QEX.Engine.Rendering;
using QEX.Net;

namespace Character;

/// <summary>
/// Whether this client may draw the character everywhere or only inside its own field of view. Decided by
/// the server per client; a character nobody made visible here stays masked and without a name tag.
/// </summary>
public sealed class VisibilityControl : NetworkBehaviour
{
    public SpriteRenderer? spriteRenderer;
    public SpriteRenderer? flashIconSpriteRenderer;
    public SpriteRenderer? defuseKitSpriteRenderer;
    public SpriteRenderer? weaknessSpriteRenderer;

    private NameTagControl? _nameTagControl;
    private bool _visible;
    private Action<NetworkConnection, bool> _sendVisibility = null!;

    /// <summary>Raised with the new state after every display update.</summary>
    public event Action<bool>? onVisibleChange;

    protected override void Awake()
    {
        _nameTagControl = GetComponent<NameTagControl>();
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    protected override void OnNetworkInitializeEarly()
    {
        _sendVisibility = RegisterTargetRpc<bool>(OnVisibilityReceived);
    }

    /// <summary>Server: tells one client whether it sees the character everywhere.</summary>
    public void UpdateVisibilityClientRpc(NetworkConnection networkConnection, bool visible) => _sendVisibility(networkConnection, visible);

    public bool IsVisible() => _visible;

    // A character starts masked on every client until the server says otherwise.
    protected override void OnStartClient() => UpdateDisplay();

    private void OnVisibilityReceived(NetworkConnection connection, bool visible)
    {
        if (!IsClient) return;
        _visible = visible;
        UpdateDisplay();
    }

    private void UpdateDisplay()
    {
        var mask = CharacterRendererRules.MaskForVisibility(_visible);
        if (spriteRenderer != null) spriteRenderer.MaskInteraction = mask;
        if (flashIconSpriteRenderer != null) flashIconSpriteRenderer.MaskInteraction = mask;
        if (defuseKitSpriteRenderer != null) defuseKitSpriteRenderer.MaskInteraction = mask;
        if (weaknessSpriteRenderer != null) weaknessSpriteRenderer.Enabled = !_visible;
        _nameTagControl?.SetVisible(_visible);
        onVisibleChange?.Invoke(_visible);
    }
}

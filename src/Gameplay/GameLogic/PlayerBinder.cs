using Code.Framework.Singleton;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// The character the local view follows on this client: its own (with control) or a watched one. Listeners
/// of the world's <see cref="PlayerBindingEvents.OnBoundPlayerChanged"/> read <see cref="BoundPlayer"/> and
/// <see cref="BindControl"/> again when it is raised. Only the binding state lives here; the local rig and the camera come with the view.
/// </summary>
public sealed class PlayerBinder : MonoSingleton<PlayerBinder>
{
    private NetworkObject? _boundPlayer;
    private bool _bindControl;

    protected override bool IsPersistent => false;

    /// <summary>The bound character; one that has been destroyed reads as none.</summary>
    public NetworkObject? BoundPlayer => Alive(_boundPlayer) ? _boundPlayer : null;

    /// <summary>False once the bound character is gone, even without an unbind.</summary>
    public bool BindControl => _bindControl && BoundPlayer != null;

    /// <summary>
    /// Binds the character with this object id among the objects this client has spawned. Rebinding the
    /// same character with the same control flag changes nothing; any other bind releases the old one first.
    /// </summary>
    public void BindPlayer(int networkObjectId, bool bindControl)
    {
        var bound = BoundPlayer;
        if (bound != null && bound.ObjectId == networkObjectId && _bindControl == bindControl) return;
        if (bound != null) UnbindPlayer();

        var objects = NetworkManager.Of(World)?.ClientManager.Objects;
        if (objects == null || !objects.TryGetValue(networkObjectId, out var target) || !Alive(target)) return;
        _boundPlayer = target;
        _bindControl = bindControl;
        PlayerBindingEvents.Of(World).Raise();
    }

    /// <summary>Releases the bound character; nothing happens while no live character is bound.</summary>
    public void UnbindPlayer()
    {
        if (BoundPlayer == null) return;
        _boundPlayer = null;
        _bindControl = false;
        PlayerBindingEvents.Of(World).Raise();
    }

    protected override void OnSingletonDestroy() => UnbindPlayer();
}

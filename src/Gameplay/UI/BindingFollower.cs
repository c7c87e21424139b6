using GameLogic;
using QEX.Engine;
using QEX.Net;

namespace UI;

/// <summary>
/// A HUD widget that shows the character the local view binds: it follows the binding once when it starts,
/// then at every bind and unbind, and stops listening when destroyed.
/// </summary>
public abstract class BindingFollower : Component
{
    private bool _subscribed;

    protected override void Start()
    {
        OnBindingChanged();
        PlayerBindingEvents.Of(World).OnBoundPlayerChanged += OnBindingChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) PlayerBindingEvents.Of(World).OnBoundPlayerChanged -= OnBindingChanged;
        _subscribed = false;
    }

    /// <summary>The bound character, or null: called after every change of the binding.</summary>
    protected abstract void Follow(NetworkObject? character);

    private void OnBindingChanged() => Follow(PlayerBinder.InstanceIn(World)?.BoundPlayer);
}

using QEX.Engine;

namespace Framework.UI;

/// <summary>
/// Base of the panels that <see cref="PanelManager.ShowPanel"/> shows. A singleton panel has one instance,
/// named as the panel, deactivated when hidden and reused; any other gets a new instance at every show,
/// destroyed when hidden. This is the part the shown panels need so far; focus and the rest of a panel's
/// life come with the full panel manager.
/// </summary>
public abstract class BasePanel : Component
{
    public virtual bool IsSingleton() => true;

    /// <summary>The layer under which the panel's instances live.</summary>
    public virtual string Layer() => PanelManager.NormalLayer;

    /// <summary>Called at every show with the caller's arguments.</summary>
    public virtual void OnShow(object?[] args)
    {
    }

    /// <summary>Called before the panel is deactivated or destroyed.</summary>
    public virtual void OnHide()
    {
    }
}

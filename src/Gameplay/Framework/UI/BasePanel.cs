using QEX.Engine;

namespace Framework.UI;

/// <summary>
/// Base of every panel the <see cref="PanelManager"/> shows: the root component of a panel's template. A
/// singleton panel has one instance, named as the panel, deactivated when hidden and reused; any other gets a
/// new instance at every show, destroyed when hidden. Exactly the top panel of the manager's focus stack has focus.
/// </summary>
public abstract class BasePanel : Component, IPanelHandle
{
    public virtual bool IsSingleton() => true;

    /// <summary>The layer under which the panel's instances live.</summary>
    public virtual string Layer() => PanelManager.NormalLayer;

    /// <summary>Called at every show with the caller's arguments (an empty array when there are none).</summary>
    public virtual void OnShow(object?[] args)
    {
    }

    /// <summary>Called before the panel is deactivated or destroyed.</summary>
    public virtual void OnHide()
    {
    }

    /// <summary>True when the panel becomes the top of the focus stack; false when covered, taken off or the stack is cleared.</summary>
    public virtual void Focus(bool isFocus)
    {
    }
}

using QEX.Engine;

namespace Framework.UI;

/// <summary>Base of widgets that live inside a panel; its hooks are for the panels of the hot-update assembly.</summary>
public abstract class UIWidget : Component
{
    public virtual void OnWidgetShow()
    {
    }

    public virtual void OnWidgetHide()
    {
    }
}

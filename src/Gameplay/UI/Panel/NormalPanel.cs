using Framework.UI;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>Base of closable panels: the optional close button hides the panel.</summary>
public abstract class NormalPanel : BasePanel
{
    public Button? closeButton;

    protected override void Awake() => closeButton?.OnClick.AddListener(OnCloseButtonClick);

    protected override void OnDestroy() => closeButton?.OnClick.RemoveListener(OnCloseButtonClick);

    protected virtual void OnCloseButtonClick() => PanelManager.InstanceIn(World)?.HidePanel(this);
}

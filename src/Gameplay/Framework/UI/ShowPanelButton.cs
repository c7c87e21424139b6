using QEX.Engine;
using QEX.Engine.UI;

namespace Framework.UI;

/// <summary>A click of the button on its object shows a panel.</summary>
public sealed class ShowPanelButton : Component
{
    public string panelName = "";

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(Show);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Show);

    private void Show() => PanelManager.InstanceIn(World)?.ShowPanel(panelName, []);
}

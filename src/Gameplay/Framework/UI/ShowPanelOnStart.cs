using QEX.Engine;

namespace Framework.UI;

/// <summary>Shows a panel when the scene starts, after hiding the rest of its layer when asked to.</summary>
public sealed class ShowPanelOnStart : Component
{
    public string panelName = "";
    public bool hideOthersInLayer;

    protected override void Start()
    {
        if (PanelManager.InstanceIn(World) is not { } panels) return;
        if (hideOthersInLayer && panels.GetLayer(panelName) is { } layer) panels.HideLayer(layer);
        panels.ShowPanel(panelName, []);
    }
}

using QEX.Engine;

namespace Framework.UI;

/// <summary>Shows or hides a panel by name, for the events a template wires.</summary>
public sealed class ShowPanelHelper : Component
{
    public string panelName = "";

    public void ShowPanel() => ShowPanel(panelName);

    public void ShowPanel(string name) => PanelManager.InstanceIn(World)?.ShowPanel(name, []);

    public void HidePanel() => HidePanel(panelName);

    public void HidePanel(string name) => PanelManager.InstanceIn(World)?.HidePanel(name);
}

using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// What the economy panels share: the title, a content area, a status line and a row of text buttons; the
/// economy manager's events are listened to while the panel is shown.
/// </summary>
public abstract class EconomyPanel : BasePanel
{
    public Text? titleText;
    public Transform? content;
    public Text? statusText;
    public Transform? buttonList;

    private bool _listening;

    protected SkinEconomyManager? Economy => SkinEconomyManager.InstanceIn(World);

    public override void OnShow(object?[] args)
    {
        if (!_listening && Economy is { } economy)
        {
            _listening = true;
            Listen(economy, true);
        }
        Show(args);
    }

    public override void OnHide() => StopListening();

    protected override void OnDestroy() => StopListening();

    /// <summary>Subscribes (or unsubscribes) the panel's handlers on the manager's events.</summary>
    protected abstract void Listen(SkinEconomyManager economy, bool on);

    protected abstract void Show(object?[] args);

    protected void SetStatus(string text)
    {
        if (statusText != null) statusText.Value = text;
    }

    protected void Close()
    {
        if (PanelManager.InstanceIn(World) is { } panels && panels.Core.IsPanelActive(this)) panels.HidePanel(this);
    }

    protected void Buttons(params (string Label, Action Click)[] entries)
    {
        if (buttonList != null) LobbyButtonRow.Fill(buttonList, entries);
    }

    protected void ShowPanel(string name, params object?[] args) => PanelManager.InstanceIn(World)?.ShowPanel(name, args);

    /// <summary>Asks for one line of text, then hands it on.</summary>
    protected void Ask(string prompt, Action<string> then) => ShowPanel("OneLineForm", prompt, then);

    protected void Confirm(string message, Action then) => ShowPanel("Prompt", message, then);

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        if (Economy is { } economy) Listen(economy, false);
    }
}

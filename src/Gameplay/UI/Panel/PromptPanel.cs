using Framework.UI;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// The generic message box, one new instance per message on the layer "Prompt". The number of arguments picks
/// the form: (message), (message, confirm), (message, confirm text, confirm), four arguments of which the first
/// three are (message, confirm, cancel), or (message, confirm text, cancel text, confirm, cancel), callbacks taking no arguments; the cancel button shows
/// only in the two forms with a cancel callback, and labels change only in the forms that give them. Any other
/// count leaves the box as its template shows it; an argument of another type fails the show. Either button runs
/// its callback, then hides the box.
/// </summary>
public sealed class PromptPanel : BasePanel
{
    public Text? messageText;
    public Button? confirmButton;
    public Button? cancelButton;

    private Action? _confirmCallback;
    private Action? _cancelCallback;

    public override bool IsSingleton() => false;

    public override string Layer() => PanelManager.PromptLayer;

    public override void OnShow(object?[] args)
    {
        switch (args.Length)
        {
            case 1:
                Show((string?)args[0], null, null, null, null, withCancel: false);
                break;
            case 2:
                Show((string?)args[0], null, null, (Action?)args[1], null, withCancel: false);
                break;
            case 3:
                Show((string?)args[0], (string?)args[1], null, (Action?)args[2], null, withCancel: false);
                break;
            case 4:
                Show((string?)args[0], null, null, (Action?)args[1], (Action?)args[2], withCancel: true);
                break;
            case 5:
                Show((string?)args[0], (string?)args[1], (string?)args[2], (Action?)args[3], (Action?)args[4], withCancel: true);
                break;
        }
    }

    public void Confirm() => Close(_confirmCallback);

    public void Cancel() => Close(_cancelCallback);

    protected override void Awake()
    {
        confirmButton?.OnClick.AddListener(Confirm);
        cancelButton?.OnClick.AddListener(Cancel);
    }

    protected override void OnDestroy()
    {
        confirmButton?.OnClick.RemoveListener(Confirm);
        cancelButton?.OnClick.RemoveListener(Cancel);
    }

    private void Show(string? message, string? confirmText, string? cancelText, Action? confirm, Action? cancel, bool withCancel)
    {
        if (messageText != null) messageText.Value = message ?? "";
        _confirmCallback = confirm;
        _cancelCallback = cancel;
        SetLabel(confirmButton, confirmText);
        SetLabel(cancelButton, cancelText);
        cancelButton?.GameObject.SetActive(withCancel);
    }

    private static void SetLabel(Button? button, string? text)
    {
        if (text != null && button?.GetComponentInChildren<Text>() is { } label) label.Value = text;
    }

    /// <summary>The box hides itself after the callback, so a callback that shows another prompt stacks it above this one.</summary>
    private void Close(Action? callback)
    {
        callback?.Invoke();
        if (PanelManager.InstanceIn(World) is { } panels) panels.HidePanel(this);
        else Destroy(GameObject);
    }
}

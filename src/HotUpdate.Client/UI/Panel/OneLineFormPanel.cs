/*
 * Takes the prompt and callback at each show and starts with an empty, focused field. The confirm
 * button and submitting the field both end in Confirm, while cancel goes straight to Close, which
 * drops the callback unused.
 */
using Framework.UI;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>A one-line form: (prompt text, callback taking the entered text). Confirm hands the text on and closes; cancel only closes.</summary>
public sealed class OneLineFormPanel : BasePanel
{
    public Text? promptText;
    public InputField? inputField;
    public Button? confirmButton;
    public Button? cancelButton;

    private Action<string>? _callback;

    public override bool IsSingleton() => false;

    public override string Layer() => PanelManager.PromptLayer;

    protected override void Awake()
    {
        confirmButton?.OnClick.AddListener(Confirm);
        cancelButton?.OnClick.AddListener(Close);
        inputField?.OnSubmit.AddListener(_ => Confirm());
    }

    public override void OnShow(object?[] args)
    {
        if (promptText != null) promptText.Value = args.Length > 0 ? args[0] as string ?? "" : "";
        // A missing or differently typed second argument leaves no callback, and confirming then
        // only closes the form.
        _callback = args.Length > 1 ? args[1] as Action<string> : null;
        inputField?.SetTextWithoutNotify("");
        inputField?.ActivateInputField();
    }

    public void Confirm()
    {
        // Callback and text are read before Close, which clears _callback; the callback therefore
        // runs with the form already hidden.
        var callback = _callback;
        var text = inputField?.Text ?? "";
        Close();
        callback?.Invoke(text);
    }

    private void Close()
    {
        _callback = null;
        if (PanelManager.InstanceIn(World) is { } panels && panels.Core.IsPanelActive(this)) panels.HidePanel(this);
    }
}

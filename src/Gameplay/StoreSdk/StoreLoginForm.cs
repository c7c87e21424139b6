using QEX.Engine;
using QEX.Engine.UI;

namespace StoreSdk;

/// <summary>
/// The desktop store's own login form, on a canvas above every game layer: store account and password, log
/// in and cancel. It only collects the two texts; the SDK checks them and closes the form.
/// </summary>
public sealed class StoreLoginForm : Component
{
    public const string TemplatePath = "StoreSdk/LoginForm";
    public const int SortingOrder = 30000;

    public InputField? accountField;
    public InputField? passwordField;
    public Button? loginButton;
    public Button? cancelButton;
    public Text? messageText;

    /// <summary>(account, password) when "log in" is pressed.</summary>
    public event Action<string, string>? Submitted;

    public event Action? Cancelled;

    public string Account => accountField?.Text ?? "";

    protected override void Awake()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = SortingOrder;
        if (passwordField != null) passwordField.MaskCharacter = '*';
        loginButton?.OnClick.AddListener(Submit);
        cancelButton?.OnClick.AddListener(() => Cancelled?.Invoke());
        passwordField?.OnSubmit.AddListener(_ => Submit());
    }

    /// <summary>Shows a message under the fields (a refused password, a network failure) and lets the player try again.</summary>
    public void ShowMessage(string message)
    {
        if (messageText != null) messageText.Value = message;
        SetBusy(false);
    }

    public void SetBusy(bool busy)
    {
        if (loginButton != null) loginButton.Interactable = !busy;
    }

    private void Submit()
    {
        if (loginButton is { Interactable: false }) return;
        SetBusy(true);
        if (messageText != null) messageText.Value = "";
        Submitted?.Invoke(Account.Trim(), passwordField?.Text ?? "");
    }
}

/*
 * Reads the typed user name and password and has AccountFormValidator judge them: a refusal goes
 * to the prompt panel and this panel stays open, otherwise both go to UserInfoManager and the
 * panel hides at once, without waiting for an outcome.
 */
using Framework.UI;
using Manager;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>Binds the store account to an existing game account by its user name and password.</summary>
public sealed class BindAccountPanel : NormalPanel
{
    public Button? bindButton;
    public InputField? usernameInputField;
    public InputField? passwordInputField;

    protected override void Awake()
    {
        base.Awake();
        if (passwordInputField != null) passwordInputField.MaskCharacter = '*';
        bindButton?.OnClick.AddListener(Bind);
    }

    public void Bind()
    {
        // A field that is not assigned counts as empty text.
        var username = usernameInputField?.Text ?? "";
        var password = passwordInputField?.Text ?? "";
        if (AccountFormValidator.BindError(username, password) is { } refusal)
        {
            PanelManager.InstanceIn(World)?.ShowPanel("Prompt", refusal);
            return;
        }
        UserInfoManager.InstanceIn(World)?.BindWithTapTap(username, password);
        PanelManager.InstanceIn(World)?.HidePanel(this);
    }
}

/*
 * Checks the trimmed name and number locally and sends them on only if the validator has no
 * objection; a refusal opens a prompt and leaves the form open with its input.
 */
using Framework.UI;
using Manager;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>Real-name registration for a first store login: legal name and identity number.</summary>
public sealed class RegisterPanel : NormalPanel
{
    public Button? authButton;
    public InputField? realNameInputField;
    public InputField? idCardNumberInputField;

    protected override void Awake()
    {
        // The base wires the close button, which would not respond without this call.
        base.Awake();
        authButton?.OnClick.AddListener(Auth);
    }

    public void Auth()
    {
        var realName = (realNameInputField?.Text ?? "").Trim();
        var idCardNumber = (idCardNumberInputField?.Text ?? "").Trim();
        if (AccountFormValidator.RegisterError(realName, idCardNumber) is { } refusal)
        {
            PanelManager.InstanceIn(World)?.ShowPanel("Prompt", refusal);
            return;
        }
        // The number goes before the name here, the reverse of the validator call.
        UserInfoManager.InstanceIn(World)?.RegisterWithTapTap(idCardNumber, realName);
        PanelManager.InstanceIn(World)?.HidePanel(this);
    }
}

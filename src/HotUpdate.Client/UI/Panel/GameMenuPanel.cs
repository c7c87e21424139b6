using CommonUtil;
using Framework.UI;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// The in-match menu the return key opens with the cursor freed: back to the game, the settings, the
/// surrender button "ButtonList/Surrender" (hidden, labelled and wired by the match's interface channel) and
/// leaving the match. Going back locks the cursor again, which closes the menu as the return key does.
/// </summary>
public sealed class GameMenuPanel : BasePanel
{
    public Button? resumeButton;

    protected override void Awake() => resumeButton?.OnClick.AddListener(Resume);

    protected override void OnDestroy() => resumeButton?.OnClick.RemoveListener(Resume);

    public void Resume()
    {
        if (MouseHider.InstanceIn(World) is { } mouse) mouse.HideMouse();
        else if (PanelManager.InstanceIn(World) is { } panels && panels.Core.IsPanelActive(this)) panels.HidePanel(this);
    }
}

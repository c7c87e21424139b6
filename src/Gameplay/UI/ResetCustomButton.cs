/*
 * Deletes stored button layouts once the player agrees. Awake hooks the click of the Button on the
 * same object, a click opens a prompt through the world's PanelManager, and its confirm callback
 * runs ResetAll; cancelling does nothing.
 */
using Framework.UI;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>The layout editor's reset: after the player confirms, every editor button's stored layout is deleted.</summary>
public sealed class ResetCustomButton : Component
{
    public const string Question = "是否重置自定义按键？";
    public const string ConfirmLabel = "重置自定义";
    public const string CancelLabel = "取消";

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(Ask);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Ask);

    private void Ask() => PanelManager.InstanceIn(World)?.ShowPanel("Prompt", Question, ConfirmLabel, CancelLabel, (Action)ResetAll, (Action)(() => { }));

    private void ResetAll()
    {
        // Without a panel manager or an editor panel, a confirmed reset ends here.
        if (PanelManager.InstanceIn(World)?.GetPanel<BasePanel>(CustomButtonManager.EditorPanelName) is not { } editor) return;
        foreach (var setter in editor.GetComponentsInChildren<CustomButtonSetter>()) setter.Reset();
    }
}

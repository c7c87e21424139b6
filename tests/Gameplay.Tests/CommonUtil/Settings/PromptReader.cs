using Framework.UI;
using QEX.Engine;
using QEX.Engine.UI;
using UI.Panel;

namespace QEX.Gameplay.Tests.CommonUtil.Settings;

/// <summary>What the prompts on a panel manager's "Prompt" layer say, and their buttons.</summary>
internal static class PromptReader
{
    /// <summary>The prompts shown and not yet hidden, bottom first.</summary>
    public static IReadOnlyList<PromptPanel> Shown(PanelManager panels) =>
        panels.Transform.Find(PanelManager.PromptLayer)!.Children
            .Select(t => t.GameObject.GetComponent<PromptPanel>())
            .Where(p => EngineObject.Alive(p) && p!.GameObject.ActiveSelf)
            .Select(p => p!)
            .ToList();

    public static string Message(PromptPanel prompt) => prompt.messageText!.Value;

    public static bool HasCancel(PromptPanel prompt) => prompt.cancelButton!.GameObject.ActiveSelf;

    public static string Label(Button button) => button.GetComponentInChildren<Text>()!.Value;

    /// <summary>The messages of the prompts shown, bottom first.</summary>
    public static IReadOnlyList<string> Messages(PanelManager panels) => Shown(panels).Select(Message).ToList();
}

using Framework.UI;
using QEX.Engine;

namespace Manager;

/// <summary>Lets a scene object's event show a prompt: a non-empty message opens "Prompt" with it alone.</summary>
public sealed class PromptScreenHelper : Component
{
    public void ShowPromptScreen(string? message)
    {
        if (!string.IsNullOrEmpty(message)) PanelManager.InstanceIn(World)?.ShowPanel("Prompt", message);
    }
}

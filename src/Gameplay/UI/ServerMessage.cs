using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>One message line of the kill feed, shown as written in its colour.</summary>
public sealed class ServerMessage : Component
{
    public Text? messageText;

    public void SetInfo(string? message, Color color)
    {
        if (messageText == null) return;
        messageText.RichText = false;
        messageText.Value = message ?? "";
        messageText.Color = color;
    }
}

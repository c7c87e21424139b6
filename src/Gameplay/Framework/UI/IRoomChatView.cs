namespace Framework.UI;

/// <summary>The room ("Room", a panel of the client hot-update assembly) as its chat is fed.</summary>
public interface IRoomChatView
{
    void NewMessage(string message);

    void ClearChat();
}

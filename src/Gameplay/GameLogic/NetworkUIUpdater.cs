using Framework.Singleton;
using QEX.Net;

namespace GameLogic;

/// <summary>The match's user-interface channel: one networked singleton per match.</summary>
public sealed partial class NetworkUIUpdater : NetworkSingleton<NetworkUIUpdater>
{
    private readonly SyncVar<ChatType> _chatType = new(ChatType.Team);

    /// <summary>Server only: the match's chat scope.</summary>
    public void SetChatType(ChatType chatType) => _chatType.Value = chatType;
}

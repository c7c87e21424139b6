using System.Numerics;
using Framework.Singleton;
using QEX.Engine;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// The match's user-interface channel: one networked singleton per match through which the server tells
/// every client's HUD what happens. This holds the messages, hints, timer, kill feed, shop panel, surrender
/// button, chat lines and guides the game modes send; the scoreboard, chat requests and spectator feeds
/// join it with the match session.
/// </summary>
public sealed partial class NetworkUIUpdater : NetworkSingleton<NetworkUIUpdater>
{
    private readonly SyncVar<ChatType> _chatType = new(ChatType.Team);

    /// <summary>Colour of a kill-feed name whose player is not a terrorist.</summary>
    public Color killInfoCtColor = new(0.36f, 0.62f, 1f);

    /// <summary>Colour of a kill-feed name whose player is a terrorist.</summary>
    public Color killInfoTColor = new(1f, 0.8f, 0.25f);

    private Action<NetworkConnection, bool, string?> _updateSurrenderState = null!;
    private Action<NetworkConnection, KillFeedLine> _newKillInfo = null!;
    private Action<string?, Color> _serverMessage = null!;
    private Action<string?> _serverHint = null!;
    private Action<string?> _serverHintStay = null!;
    private Action<int> _serverTimer = null!;
    private Action _hideServerTimer = null!;
    private Action<NetworkConnection, Vector2> _arrowTo = null!;
    private Action<NetworkConnection, bool> _showMapTool = null!;
    private Action _arrowHideAll = null!;
    private Action<NetworkConnection> _arrowHide = null!;
    private Action<string?, string?, string?> _gameMessageAll = null!;
    private Action<NetworkConnection, string?, string?, string?> _gameMessage = null!;
    private Action<NetworkConnection, string> _updateShopCatalog = null!;
    private Action<NetworkConnection, bool> _showWeaponSelectPanel = null!;
    private Action<NetworkConnection, bool> _showWeaponSelectPanelButton = null!;

    /// <summary>Server only: the match's chat scope.</summary>
    public void SetChatType(ChatType chatType) => _chatType.Value = chatType;

    /// <summary>The match's chat scope as every peer sees it.</summary>
    public ChatType CurrentChatType => _chatType.Value;

    // Ids follow this order on every peer.
    protected override void OnNetworkInitializeEarly()
    {
        _updateSurrenderState = RegisterTargetRpc<bool, string?>(OnUpdateSurrenderState);
        _newKillInfo = RegisterTargetRpc<KillFeedLine>(OnNewKillInfo);
        _serverMessage = RegisterObserversRpc<string?, Color>(OnServerMessage);
        _serverHint = RegisterObserversRpc<string?>(OnServerHint);
        _serverHintStay = RegisterObserversRpc<string?>(OnServerHintStay);
        _serverTimer = RegisterObserversRpc<int>(OnServerTimer);
        _hideServerTimer = RegisterObserversRpc(OnHideServerTimer);
        _arrowTo = RegisterTargetRpc<Vector2>(OnArrowTo);
        _showMapTool = RegisterTargetRpc<bool>(OnShowMapTool);
        _arrowHideAll = RegisterObserversRpc(OnArrowHide);
        _arrowHide = RegisterTargetRpc(_ => OnArrowHide());
        _gameMessageAll = RegisterObserversRpc<string?, string?, string?>(OnGameMessage);
        _gameMessage = RegisterTargetRpc<string?, string?, string?>((_, nickname, color, message) => OnGameMessage(nickname, color, message));
        _updateShopCatalog = RegisterTargetRpc<string>(OnUpdateShopCatalog);
        _showWeaponSelectPanel = RegisterTargetRpc<bool>(OnShowWeaponSelectPanel);
        _showWeaponSelectPanelButton = RegisterTargetRpc<bool>(OnShowWeaponSelectPanelButton);
    }
}

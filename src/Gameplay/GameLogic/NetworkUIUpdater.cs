using System.Numerics;
using Code.Entity;
using Code.Replay.Bridge;
using Framework.Singleton;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using QEX.Net;
using UI.Panel;

namespace GameLogic;

/// <summary>
/// The match's user-interface channel: one networked singleton per match through which the server tells
/// every client's HUD what happens (kill feed, messages, hints, timer, scoreboard, arrow, map tools, chat,
/// the buy menu, surrender) and through which a client asks for four things (a chat line, a buy, a
/// loadout, a surrender). It also feeds spectators: a compact kill event, inventory snapshots and events
/// that repeat messages, hints and timers. The RPC ids are the registration order below, on every peer.
/// </summary>
public sealed partial class NetworkUIUpdater : NetworkSingleton<NetworkUIUpdater>
{
    private readonly SyncVar<ChatType> _chatType = new(ChatType.Team);

    /// <summary>Colour of a kill-feed name whose player is not a terrorist.</summary>
    public Color killInfoCtColor = new(0.36f, 0.62f, 1f);

    /// <summary>Colour of a kill-feed name whose player is a terrorist.</summary>
    public Color killInfoTColor = new(1f, 0.8f, 0.25f);

    /// <summary>Weapon picture of a kill line whose item type is empty, "suicide" or unknown.</summary>
    public Sprite? suicideIcon;

    /// <summary>Phones vibrate when the local player took part in a kill; desktop builds have nothing to vibrate.</summary>
    public bool killVibration;

    private GamePlayPanel? _gamePlayPanel;
    private IShopPanelView? _shopPanel;
    private bool _shopPanelResolved;
    private Button? _surrenderButton;
    private Text? _surrenderButtonText;
    private readonly ScorePanelCopy _scorePanelInfo = new();
    private readonly Dictionary<long, SpectatorInventoryData> _spectatorInventories = new();

    private Action<NetworkConnection, bool, string?> _updateSurrenderState = null!;
    private Action<NetworkConnection, KillFeedLine> _newKillInfo = null!;
    private Action<SpectatorKillData> _spectatorKill = null!;
    private Action<NetworkConnection, string?> _spectatorInventory = null!;
    private Action<string?, Color> _serverMessage = null!;
    private Action<string?> _serverHint = null!;
    private Action<string?> _serverHintStay = null!;
    private Action<int> _serverTimer = null!;
    private Action _hideServerTimer = null!;
    private Action<string?> _updateScoreInfoUIAll = null!;
    private Action<NetworkConnection, string?> _updateScoreInfoUI = null!;
    private Action<long, int> _updateScoreInfoKill = null!;
    private Action<long, int> _updateScoreInfoAssist = null!;
    private Action<long, int> _updateScoreInfoDeath = null!;
    private Action<long, bool> _updateScoreInfoAlive = null!;
    private Action<long, bool> _updateScoreInfoDisconnect = null!;
    private Action<NetworkConnection, long, int> _updateScoreInfoMoney = null!;
    private Action<NetworkConnection, long, int, bool> _updateScoreInfoArmor = null!;
    private Action<NetworkConnection, long, bool> _updateScoreInfoDefuseKit = null!;
    private Action<PlayerGroup, string?> _addScoreInfo = null!;
    private Action<long> _deleteScoreInfo = null!;
    private Action<NetworkConnection, Vector2> _arrowTo = null!;
    private Action<NetworkConnection, bool> _showMapTool = null!;
    private Action _arrowHideAll = null!;
    private Action<NetworkConnection> _arrowHide = null!;
    private Action<string?> _sendGameMessage = null!;
    private Action<string?, string?, string?> _gameMessageAll = null!;
    private Action<NetworkConnection, string?, string?, string?> _gameMessage = null!;
    private Action<NetworkConnection, string?> _updateShopCatalog = null!;
    private Action<NetworkConnection, int, int, int, int> _updateArmorPrices = null!;
    private Action<NetworkConnection, bool> _showWeaponSelectPanel = null!;
    private Action<NetworkConnection, bool> _showWeaponSelectPanelButton = null!;
    private Action<NetworkConnection, int> _updatePlayerMoney = null!;
    private Action<NetworkConnection> _beginShopRound = null!;
    private Action<ShopSelectionData?> _submitWeaponSelect = null!;
    private Action<string?> _buyItem = null!;
    private Action<NetworkConnection, bool> _setShopMode = null!;
    private Action<NetworkConnection, string?> _updateShopOwned = null!;
    private Action _surrenderRequest = null!;

    /// <summary>The match's chat scope as every peer sees it.</summary>
    public ChatType CurrentChatType => _chatType.Value;

    /// <summary>Server only: the match's chat scope.</summary>
    public void SetChatType(ChatType chatType) => _chatType.Value = chatType;

    public static string GetChatTypeShowString(ChatType chatType) => chatType switch
    {
        ChatType.All => "全部",
        ChatType.Team => "队伍",
        ChatType.None => "无",
        _ => "未知",
    };

    // The ids are these positions, 0 to 38, on every peer: never reorder, only append.
    protected override void OnNetworkInitializeEarly()
    {
        _updateSurrenderState = RegisterTargetRpc<bool, string?>(OnUpdateSurrenderState);
        _newKillInfo = RegisterTargetRpc<KillFeedLine>(OnNewKillInfo);
        _spectatorKill = RegisterObserversRpc<SpectatorKillData>(OnSpectatorKill);
        _spectatorInventory = RegisterTargetRpc<string?>(OnSpectatorInventory);
        _serverMessage = RegisterObserversRpc<string?, Color>(OnServerMessage);
        _serverHint = RegisterObserversRpc<string?>(OnServerHint);
        _serverHintStay = RegisterObserversRpc<string?>(OnServerHintStay);
        _serverTimer = RegisterObserversRpc<int>(OnServerTimer);
        _hideServerTimer = RegisterObserversRpc(OnHideServerTimer);
        _updateScoreInfoUIAll = RegisterObserversRpc<string?>(OnUpdateScoreInfoUI);
        _updateScoreInfoUI = RegisterTargetRpc<string?>(OnUpdateScoreInfoUITarget);
        _updateScoreInfoKill = RegisterObserversRpc<long, int>(OnUpdateScoreInfoKill);
        _updateScoreInfoAssist = RegisterObserversRpc<long, int>(OnUpdateScoreInfoAssist);
        _updateScoreInfoDeath = RegisterObserversRpc<long, int>(OnUpdateScoreInfoDeath);
        _updateScoreInfoAlive = RegisterObserversRpc<long, bool>(OnUpdateScoreInfoAlive);
        _updateScoreInfoDisconnect = RegisterObserversRpc<long, bool>(OnUpdateScoreInfoDisconnect);
        _updateScoreInfoMoney = RegisterTargetRpc<long, int>(OnUpdateScoreInfoMoney);
        _updateScoreInfoArmor = RegisterTargetRpc<long, int, bool>(OnUpdateScoreInfoArmor);
        _updateScoreInfoDefuseKit = RegisterTargetRpc<long, bool>(OnUpdateScoreInfoDefuseKit);
        _addScoreInfo = RegisterObserversRpc<PlayerGroup, string?>(OnAddScoreInfo);
        _deleteScoreInfo = RegisterObserversRpc<long>(OnDeleteScoreInfo);
        _arrowTo = RegisterTargetRpc<Vector2>(OnArrowTo);
        _showMapTool = RegisterTargetRpc<bool>(OnShowMapTool);
        _arrowHideAll = RegisterObserversRpc(OnArrowHide);
        _arrowHide = RegisterTargetRpc(OnArrowHideTarget);
        _sendGameMessage = RegisterServerRpc<string?>(OnSendGameMessage, requireOwnership: false);
        _gameMessageAll = RegisterObserversRpc<string?, string?, string?>(OnGameMessage);
        _gameMessage = RegisterTargetRpc<string?, string?, string?>(OnGameMessageTarget);
        _updateShopCatalog = RegisterTargetRpc<string?>(OnUpdateShopCatalog);
        _updateArmorPrices = RegisterTargetRpc<int, int, int, int>(OnUpdateArmorPrices);
        _showWeaponSelectPanel = RegisterTargetRpc<bool>(OnShowWeaponSelectPanel);
        _showWeaponSelectPanelButton = RegisterTargetRpc<bool>(OnShowWeaponSelectPanelButton);
        _updatePlayerMoney = RegisterTargetRpc<int>(OnUpdatePlayerMoney);
        _beginShopRound = RegisterTargetRpc(OnBeginShopRound);
        _submitWeaponSelect = RegisterServerRpc<ShopSelectionData?>(OnSubmitWeaponSelect, requireOwnership: false);
        _buyItem = RegisterServerRpc<string?>(OnBuyItem, requireOwnership: false);
        _setShopMode = RegisterTargetRpc<bool>(OnSetShopMode);
        _updateShopOwned = RegisterTargetRpc<string?>(OnUpdateShopOwned);
        _surrenderRequest = RegisterServerRpc(OnSurrenderRequest, requireOwnership: false);
    }
}

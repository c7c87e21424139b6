using System.Globalization;
using Code.ApiEntity;
using Code.WebsocketApi;
using Framework.UI;
using LAN;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>
/// "MainMenu", the lobby's column beside the practice list: the player with its level, the currencies, one
/// matchmaking entry per mode the backend offers (each opens a room for it), a button for each lobby panel
/// the client package holds, joining a room by code and the practice list; the login panel's LAN entry, and the
/// logout (its button carries <c>LogoutButton</c>). Shown again after a match, it reopens what is still pending.
/// </summary>
public sealed class MainMenuPanel : BasePanel, IMainMenuView
{
    /// <summary>The lobby panels the menu opens, with their labels; a panel the package lacks gets no button.</summary>
    public static readonly (string Label, string Panel)[] PanelButtons =
    [
        ("好友", "Friend"), ("背包", "Inventory"), ("箱子商店", "CaseShop"), ("市场", "Market"), ("合成", "CraftSkin"),
        ("邮件", "Email"), ("称号", "Title"), ("通行证", "BattlePass"), ("快捷消息", "QuickChatSettings"),
        ("公开房间", "RoomList"), ("对局记录", "MatchResultList"), ("练习", "MapList"),
    ];

    public Text? nicknameText;
    public TitleBadge? titleBadge;
    public Text? currencyText;
    public Transform? modeList;
    public Transform? panelList;
    public Text? statusText;
    public Button? lanButton;
    /// <summary>The lobby's cues, handed to the managers that play them when they have none of their own.</summary>
    public QEX.Engine.Audio.AudioClip? startMatchSfx;
    public QEX.Engine.Audio.AudioClip? inviteSfx;

    private SkinEconomyManager? _economy;
    private PlayerLevelManager? _levels;
    private LanManager? _lan;

    protected override void Awake()
    {
        lanButton?.OnClick.AddListener(EnterLan);
        _lan = LanManager.InstanceIn(World);
        if (_lan != null) _lan.OnStateChanged += OnLanStateChanged;
    }

    protected override void Start()
    {
        if (GameMatchManager.InstanceIn(World) is { startMatchSfx: null } matches) matches.startMatchSfx = startMatchSfx;
        if (FriendManager.InstanceIn(World) is { receiveInviteSfx: null } friends) friends.receiveInviteSfx = inviteSfx;
        _economy = SkinEconomyManager.InstanceIn(World);
        if (_economy != null) _economy.onCurrencyBalanceUpdate += ShowCurrencies;
        _levels = PlayerLevelManager.InstanceIn(World);
        if (_levels != null) _levels.onLevelInfoUpdate += ShowPlayer;
    }

    protected override void OnDestroy()
    {
        if (_economy != null) _economy.onCurrencyBalanceUpdate -= ShowCurrencies;
        if (_levels != null) _levels.onLevelInfoUpdate -= ShowPlayer;
        if (_lan != null) _lan.OnStateChanged -= OnLanStateChanged;
    }

    /// <summary>The login panel's LAN entry: the nickname first, then the LAN lobby in this menu's place.</summary>
    public void EnterLan() => PanelManager.InstanceIn(World)?.GetPanel<LoginPanel>("Login")?.OnLanModeClicked();

    private void OnLanStateChanged(LanModeState state)
    {
        if (state != LanModeState.Idle && PanelManager.InstanceIn(World) is { } panels && panels.Core.IsPanelActive(this)) panels.HidePanel(this);
    }

    public override void OnShow(object?[] args)
    {
        ShowPlayer(null);
        ShowCurrencies(SkinEconomyManager.InstanceIn(World)?.CurrencyBalance);
        UpdateAvailableGameModes();
        if (panelList != null && PanelManager.InstanceIn(World) is { } panels)
            LobbyButtons.Fill(panelList, PanelButtons.Where(b => LobbyButtons.PanelShipped(b.Panel))
                .Select(b => (b.Label, (Action)(() => PanelManager.InstanceIn(World)?.ShowPanel(b.Panel)))).ToList());
        GameMatchManager.InstanceIn(World)?.CheckExistGameState();
    }

    public void UpdateAvailableGameModes()
    {
        var modes = GameMatchManager.InstanceIn(World)?.AvailableGameModes ?? [];
        if (statusText != null) statusText.Value = modes.Count == 0 ? "暂无可匹配的模式" : "";
        if (modeList == null) return;
        LobbyButtons.Fill(modeList, modes.Select(mode => ("匹配：" + GameMatchManager.GetGameModeShowName(mode), (Action)(() => CreateRoom(mode)))).ToList());
    }

    /// <summary>The case and key coins, or nothing before the backend has told them.</summary>
    public static string CurrencyText(CurrencyBalanceInfo? balance) => balance == null ? "" :
        string.Format(CultureInfo.InvariantCulture, "箱币 {0}    钥匙币 {1}", balance.caseCoin, balance.keyCoin);

    private void ShowPlayer(PlayerLevelInfo? _)
    {
        if (nicknameText == null) return;
        var player = UserInfoManager.InstanceIn(World)?.PlayerMetaInfo;
        var level = PlayerLevelManager.InstanceIn(World)?.Level ?? player?.GetDisplayLevel() ?? 1;
        nicknameText.Value = player == null ? "" : PlayerLevelFormat.Nickname(player.nickname, level, 80, newLine: false);
        titleBadge?.SetData(player?.equippedTitle);
    }

    private void ShowCurrencies(CurrencyBalanceInfo? balance)
    {
        if (currencyText != null) currencyText.Value = CurrencyText(balance);
    }

    private void CreateRoom(string mode)
    {
        if (WebSocketConnection.InstanceIn(World) is not { IsCertified: true })
        {
            PanelManager.InstanceIn(World)?.ShowPanel("Prompt", "未连接到游戏服务器");
            return;
        }
        GameMatchApi.CreateRoom(mode, GameModeType.Match);
    }
}

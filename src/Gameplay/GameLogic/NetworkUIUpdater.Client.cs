/*
 * Turns the server's match UI messages into changes of the HUD, the buy menu and the surrender
 * button. Start finds the surrender button, and OnStartClient and OnStopClient bracket the
 * subscription to the chat scope; after that the receivers do the work as messages arrive. Score
 * receivers change the shared _scorePanelInfo first and redraw only what it hands back. Messages,
 * hints, timers and kills are also raised on the SpectatorFeed of this object's World, whether or
 * not a HUD exists. Panels are looked up through the World and may be null, so receivers pass over
 * a missing one.
 */
using System.Numerics;
using System.Text.Json;
using Code;
using Code.CommonUtil;
using Code.Entity;
using Code.Replay.Bridge;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using QEX.Net;
using UI.Panel;

namespace GameLogic;

public sealed partial class NetworkUIUpdater
{
    public const string ShopPanelName = "WeaponSelect";
    public const string GameMenuPanelName = "GameMenu";

    /// <summary>Client: the scoreboard as this client may see it; null until the first full update and after the client stops.</summary>
    public ScorePanelInfo? ScorePanelInfo => _scorePanelInfo.Info;

    /// <summary>Client: the last inventory snapshot of a player, as an observer receives them.</summary>
    public bool TryGetSpectatorInventory(long playerId, out SpectatorInventoryData? data) => _spectatorInventories.TryGetValue(playerId, out data);

    /// <summary>
    /// Keeps no handlers itself: subscribing attaches to whichever feed is SpectatorFeed.Current at
    /// that moment. Removal reads Current again, so it detaches the handler only while Current is
    /// still the same feed.
    /// </summary>
    public static event Action<string?>? SpectatorServerMessage
    {
        add => SpectatorFeed.Current.ServerMessage += value;
        remove => SpectatorFeed.Current.ServerMessage -= value;
    }

    public static event Action<string?>? SpectatorServerHint
    {
        add => SpectatorFeed.Current.ServerHint += value;
        remove => SpectatorFeed.Current.ServerHint -= value;
    }

    public static event Action<string?>? SpectatorServerHintStay
    {
        add => SpectatorFeed.Current.ServerHintStay += value;
        remove => SpectatorFeed.Current.ServerHintStay -= value;
    }

    /// <summary>A timer shown: its seconds and the client's network tick when it arrived.</summary>
    public static event Action<int, uint>? SpectatorTimer
    {
        add => SpectatorFeed.Current.Timer += value;
        remove => SpectatorFeed.Current.Timer -= value;
    }

    public static event Action? SpectatorTimerHidden
    {
        add => SpectatorFeed.Current.TimerHidden += value;
        remove => SpectatorFeed.Current.TimerHidden -= value;
    }

    public static event Action<SpectatorKillData>? SpectatorKill
    {
        add => SpectatorFeed.Current.Kill += value;
        remove => SpectatorFeed.Current.Kill -= value;
    }

    /// <summary>
    /// Receivers raise on the feed of their own World, while the static events above subscribe
    /// through Current; a handler hears a message only when both lead to the same feed.
    /// </summary>
    private SpectatorFeed Feed => SpectatorFeed.Of(World);

    private PanelManager? Panels => PanelManager.InstanceIn(World);

    /// <summary>This client's HUD; null where no panel manager runs (a dedicated server).</summary>
    private GamePlayPanel? Panel => _gamePlayPanel != null && Alive(_gamePlayPanel) ? _gamePlayPanel : _gamePlayPanel = Panels?.GetPanel<GamePlayPanel>();

    /// <summary>The buy menu, looked up once; every shop receiver does nothing while there is none.</summary>
    private IShopPanelView? ShopPanel
    {
        get
        {
            // The flag is set before the lookup, so a miss is remembered like a hit. The buy menu
            // must therefore be known to the panel manager before the first shop message is
            // handled.
            if (_shopPanelResolved) return _shopPanel;
            _shopPanelResolved = true;
            return _shopPanel = Panels?.GetPanelAs<IShopPanelView>(ShopPanelName);
        }
    }

    /// <summary>The game menu's surrender button sends the request; its label and visibility follow the server. Not on the dedicated server.</summary>
    protected override void Start()
    {
        if (NetworkStarter.InstanceIn(World) is ServerNetworkStarter || Panels is not { } panels) return;
        _gamePlayPanel = panels.GetPanel<GamePlayPanel>();
        // The button is found by child names, so renaming "ButtonList" or "Surrender" in the menu
        // makes this whole block be skipped.
        if (panels.GetPanelAs<Component>(GameMenuPanelName)?.Transform.Find("ButtonList")?.Find("Surrender") is { } surrender)
        {
            _surrenderButton = surrender.GameObject.GetComponent<Button>();
            // The label is taken from the button's first child, so the order of its children
            // matters.
            _surrenderButtonText = surrender.ChildCount > 0 ? surrender.GetChild(0).GameObject.GetComponent<Text>() : null;
            // Stays hidden until the first OnUpdateSurrenderState activates it.
            surrender.GameObject.SetActive(false);
            if (_surrenderButtonText != null) _surrenderButtonText.Value = "投降";
            _surrenderButton?.OnClick.AddListener(SurrenderRequest);
        }
        _gamePlayPanel?.ArrowHide();
    }

    protected override void OnStartClient()
    {
        _gamePlayPanel = Panels?.GetPanel<GamePlayPanel>();
        _chatType.OnChange += OnChatTypeChanged;
        // Applies the scope as it stands now, so the button is right without waiting for a change
        // to be reported.
        Panel?.ShowMessageButton(_chatType.Value != ChatType.None);
    }

    /// <summary>
    /// Undoes the subscription of OnStartClient, so a client that starts again does not handle each
    /// change twice.
    /// </summary>
    protected override void OnStopClient()
    {
        _chatType.OnChange -= OnChatTypeChanged;
        _scorePanelInfo.Clear();
    }

    private void OnChatTypeChanged(ChatType before, ChatType after, bool asServer)
    {
        // The change callback says which side it is for; the HUD follows only the client's.
        if (!asServer) Panel?.ShowMessageButton(after != ChatType.None);
    }

    private void OnUpdateSurrenderState(NetworkConnection connection, bool canSurrender, string? surrenderText)
    {
        // Extra text goes in full-width brackets: "2/5" gives "投降（2/5）", while null or empty gives
        // plain "投降".
        var label = string.IsNullOrEmpty(surrenderText) ? "投降" : "投降（" + surrenderText + "）";
        if (_surrenderButton != null)
        {
            // Any state message reveals the button; canSurrender decides only whether it can be
            // pressed.
            _surrenderButton.GameObject.SetActive(true);
            _surrenderButton.Interactable = canSurrender;
        }
        if (_surrenderButtonText != null) _surrenderButtonText.Value = label;
        Panel?.SetSurrenderState(canSurrender, label);
        SDebug.LogInfo("_surrenderButtonText.text: " + label);
    }

    /// <summary>A kill line with its weapon's picture: the item type's, or the suicide icon for none, "suicide" or an unknown id.</summary>
    private void OnNewKillInfo(NetworkConnection connection, KillFeedLine line) => Panel?.NewKillInfo(line, KillIcon(line.ItemTypeId));

    /// <summary>
    /// The checks run left to right, so an empty id or "suicide" never reaches the item lookup. An
    /// item type that yields no sprite also ends at suicideIcon.
    /// </summary>
    public Sprite? KillIcon(string? itemTypeId) =>
        !string.IsNullOrEmpty(itemTypeId) && itemTypeId != "suicide" && UI.ItemIcon.Of(ItemTypeManager.GetItemType(itemTypeId, World)) is { } sprite ? sprite : suicideIcon;

    /// <summary>
    /// Feeds subscribers only; the HUD's kill line arrives as a separate message through
    /// OnNewKillInfo.
    /// </summary>
    private void OnSpectatorKill(SpectatorKillData kill) => Feed.RaiseKill(kill);

    private void OnSpectatorInventory(NetworkConnection connection, string? json)
    {
        SpectatorInventoryData? data;
        try
        {
            data = string.IsNullOrEmpty(json) ? null : JsonHelper.FromJson<SpectatorInventoryData>(json);
        }
        catch (JsonException)
        {
            // Malformed JSON is treated like an empty message, so the player's previous snapshot
            // stays in place.
            data = null;
        }
        // Id 0 is what BuildSpectatorInventory writes when there is no player, so such a record
        // has no one to be stored under.
        if (data == null || data.playerId == 0) return;
        // A snapshot replaces the former one whole; nothing is merged.
        _spectatorInventories[data.playerId] = data;
    }

    /// <summary>
    /// The colour reaches only the HUD; feed subscribers get the bare text.
    /// </summary>
    private void OnServerMessage(string? message, Color color)
    {
        Panel?.ServerMessage(message, color);
        Feed.RaiseServerMessage(message);
    }

    private void OnServerHint(string? text)
    {
        Panel?.ServerHint(text);
        Feed.RaiseServerHint(text);
    }

    private void OnServerHintStay(string? text)
    {
        Panel?.ServerHintStay(text);
        Feed.RaiseServerHintStay(text);
    }

    private void OnServerTimer(int seconds)
    {
        Panel?.ServerTimer(seconds);
        // The tick lets a subscriber tell how long ago the timer arrived; it is 0 when there is no
        // network manager.
        Feed.RaiseTimer(seconds, NetworkManager?.TimeManager.Tick ?? 0);
    }

    private void OnHideServerTimer()
    {
        Panel?.HideServerTimer();
        Feed.RaiseTimerHidden();
    }

    private void OnUpdateScoreInfoUI(string? json)
    {
        SDebug.LogInfo("UpdateScoreInfoUIClientRpc: " + json);
        // A null result from Replace leaves the panel as it was.
        if (_scorePanelInfo.Replace(json) is { } copy) Panel?.UpdateScoreInfoPanel(copy);
    }

    private void OnUpdateScoreInfoUITarget(NetworkConnection connection, string? json) => OnUpdateScoreInfoUI(json);

    /// <summary>
    /// Carries the new total, not an increment, so handling the same message twice gives the same
    /// row. The other score receivers also set absolute values.
    /// </summary>
    private void OnUpdateScoreInfoKill(long playerId, int killCount) =>
        Refresh(_scorePanelInfo.Update("UpdateScoreInfoKillClientRpc", playerId, r => r.KillCount = killCount));

    private void OnUpdateScoreInfoAssist(long playerId, int assistCount) =>
        Refresh(_scorePanelInfo.Update("UpdateScoreInfoAssistClientRpc", playerId, r => r.AssistCount = assistCount));

    private void OnUpdateScoreInfoDeath(long playerId, int deathCount) =>
        Refresh(_scorePanelInfo.Update("UpdateScoreInfoDeathClientRpc", playerId, r => r.DeathCount = deathCount));

    private void OnUpdateScoreInfoAlive(long playerId, bool alive) =>
        Refresh(_scorePanelInfo.Update("UpdateScoreInfoAliveClientRpc", playerId, r => r.Alive = alive));

    private void OnUpdateScoreInfoDisconnect(long playerId, bool disconnect) =>
        Refresh(_scorePanelInfo.Update("UpdateScoreInfoDisconnectClientRpc", playerId, r => r.Disconnected = disconnect));

    /// <summary>
    /// Sent to a chosen connection, unlike kills or deaths, so clients can hold different money
    /// values for the same player.
    /// </summary>
    private void OnUpdateScoreInfoMoney(NetworkConnection connection, long playerId, int money) =>
        Refresh(_scorePanelInfo.Update("UpdateScoreInfoMoneyClientRpc", playerId, r => r.Money = money));

    /// <summary>
    /// Both values are set in one update, so the row is redrawn once with a matching pair.
    /// </summary>
    private void OnUpdateScoreInfoArmor(NetworkConnection connection, long playerId, int armor, bool hasHelmet) =>
        Refresh(_scorePanelInfo.Update("UpdateScoreInfoArmorClientRpc", playerId, r =>
        {
            r.Armor = armor;
            r.HasHelmet = hasHelmet;
        }));

    private void OnUpdateScoreInfoDefuseKit(NetworkConnection connection, long playerId, bool hasDefuseKit) =>
        Refresh(_scorePanelInfo.Update("UpdateScoreInfoDefuseKitClientRpc", playerId, r => r.HasDefuseKit = hasDefuseKit));

    /// <summary>
    /// A null row means there is nothing to redraw, so the HUD is left alone.
    /// </summary>
    private void Refresh(ScorePanelItemInfo? row)
    {
        if (row != null) Panel?.UpdateScoreInfoItem(row);
    }

    private void OnAddScoreInfo(PlayerGroup group, string? json)
    {
        if (_scorePanelInfo.Add(group, json) is { } row) Panel?.AddScoreInfoItem(row, group);
    }

    private void OnDeleteScoreInfo(long playerId)
    {
        // The HUD row is removed only when the stored scoreboard reports a deletion, which keeps
        // the two in step.
        if (_scorePanelInfo.Delete(playerId)) Panel?.RemoveScoreInfoItem(playerId);
    }

    private void OnArrowTo(NetworkConnection connection, Vector2 position) => Panel?.ArrowTo(position);

    private void OnShowMapTool(NetworkConnection connection, bool show) => Panel?.ShowMapTool(show);

    private void OnArrowHide() => Panel?.ArrowHide();

    private void OnArrowHideTarget(NetworkConnection connection) => OnArrowHide();

    private void OnGameMessage(string? nickname, string? nicknameColor, string? message) => Panel?.NewGameMessage(nickname, nicknameColor, message);

    private void OnGameMessageTarget(NetworkConnection connection, string? nickname, string? nicknameColor, string? message) =>
        OnGameMessage(nickname, nicknameColor, message);

    private void OnUpdateShopCatalog(NetworkConnection connection, string? catalogJson)
    {
        // The menu is checked first, so without one the JSON is not even parsed. A catalogue that
        // fails to parse leaves the menu's current one untouched.
        if (ShopPanel is { } shop && ParseShopRecord<ShopCatalogData>(catalogJson) is { } catalog) shop.SetCatalog(catalog);
    }

    private void OnUpdateArmorPrices(NetworkConnection connection, int armorFullPrice, int armorKevlarPrice, int armorHelmetPrice, int defuseKitPrice) =>
        ShopPanel?.SetArmorPrices(armorFullPrice, armorKevlarPrice, armorHelmetPrice, defuseKitPrice);

    private void OnShowWeaponSelectPanel(NetworkConnection connection, bool show) => ShopPanel?.Show(show);

    private void OnShowWeaponSelectPanelButton(NetworkConnection connection, bool show) => Panel?.ShowWeaponSelectPanelButton(show);

    /// <summary>
    /// The balance is shown in two places, and each is updated even if the other is missing.
    /// </summary>
    private void OnUpdatePlayerMoney(NetworkConnection connection, int money)
    {
        ShopPanel?.SetMoney(money);
        Panel?.SetMoney(money);
    }

    private void OnBeginShopRound(NetworkConnection connection)
    {
        if (ShopPanel is not { } shop) return;
        // The menu is told of the new round before it is shown, so it does not open on the last
        // round's state.
        shop.BeginRound();
        shop.Show(true);
    }

    private void OnSetShopMode(NetworkConnection connection, bool isShop) => ShopPanel?.SetShopMode(isShop);

    private void OnUpdateShopOwned(NetworkConnection connection, string? ownedJson)
    {
        if (ShopPanel is { } shop && ParseShopRecord<ShopOwnedData>(ownedJson) is { } owned) shop.SetOwnedCounts(owned);
    }

    /// <summary>
    /// Null stands for both an empty and a malformed record, but only the malformed one is logged.
    /// Callers skip the update on null; exceptions other than JsonException pass through to them.
    /// </summary>
    private static T? ParseShopRecord<T>(string? json) where T : class
    {
        try
        {
            return string.IsNullOrEmpty(json) ? null : JsonHelper.FromJson<T>(json);
        }
        catch (JsonException e)
        {
            SDebug.LogWarning("[NetworkUIUpdater] 商店数据无法解析: " + e.Message);
            return null;
        }
    }
}

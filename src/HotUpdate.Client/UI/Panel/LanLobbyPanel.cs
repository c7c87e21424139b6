using System.Globalization;
using Code.CommonUtil;
using Framework.UI;
using LAN;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// The LAN lobby: the games found on the network while it is open (one row each, tapped to join), a game of
/// the chosen mode and map created under the player's nickname, joining by a typed "ip:port" when the list
/// stays empty, and leaving LAN play for the login panel. What a datagram names is shown as literal text, cut
/// to the row's length; a scan that cannot start and an announcement that cannot be sent are told to the player.
/// </summary>
public sealed class LanLobbyPanel : BasePanel
{
    public const string HostSceneName = "HostGaming";
    public const string ClientSceneName = "Gaming";
    public const string ScanningMessage = "正在搜索局域网对局……";
    public const string ScanFailedMessage = "局域网扫描失败: ";
    public const string BroadcastFailedMessage = "局域网广播失败，其他玩家可输入地址加入: ";

    /// <summary>The games a LAN host offers: label, mode, map.</summary>
    public static readonly (string Label, string Mode, string Map)[] Modes =
    [
        ("机器人死斗（Inferno）", "BotDeathMatch", "Inferno"),
        ("与机器人队友拆弹（Inferno）", "PartnerBot", "Inferno_Partner"),
        ("道具练习（Inferno）", "PropPractice", "Inferno"),
    ];

    /// <summary>Text elements of a name or mode shown in a row.</summary>
    public const int NameLength = 20;

    public Text? titleText;
    public Text? statusText;
    public List<Button> serverRows = new();
    public Button? modeButton;
    public Text? modeText;
    public Button? createButton;
    public InputField? addressField;
    public Button? joinAddressButton;
    public Button? exitButton;

    private LanManager? _lan;
    private int _mode;
    private string? _scanError;
    private bool _broadcastFailureShown;

    protected override void Awake()
    {
        for (var i = 0; i < serverRows.Count; i++)
        {
            var row = i;
            serverRows[i].OnClick.AddListener(() => JoinRow(row));
        }
        modeButton?.OnClick.AddListener(NextMode);
        createButton?.OnClick.AddListener(Create);
        joinAddressButton?.OnClick.AddListener(JoinTypedAddress);
        addressField?.OnSubmit.AddListener(_ => JoinTypedAddress());
        exitButton?.OnClick.AddListener(Exit);
    }

    public override void OnShow(object?[] args)
    {
        if (LanManager.InstanceIn(World) is not { } lan)
        {
            SDebug.LogError("[LANLobby] LanManager 未初始化！");
            return;
        }
        if (_lan != lan)
        {
            Unsubscribe();
            _lan = lan;
            lan.Discovery.OnServersUpdated += ShowServers;
            lan.Discovery.OnScanFailed += OnScanFailed;
            lan.Discovery.OnBroadcastFailed += OnBroadcastFailed;
        }
        var preferences = PreferenceStore.Of(World);
        var stored = Array.FindIndex(Modes, m => m.Mode == preferences.GetString(HostNetworkStarter.ModePreference) && m.Map == preferences.GetString(HostNetworkStarter.MapPreference));
        _mode = Math.Max(0, stored);
        ShowMode();
        if (titleText != null) titleText.Value = "局域网游戏 - " + Cut(lan.LocalPlayerMetaInfo?.nickname);
        _scanError = null;
        lan.Discovery.StartScanning();
        ShowServers(lan.Discovery.DiscoveredServers);
    }

    public override void OnHide()
    {
        if (_lan != null && Alive(_lan)) _lan.Discovery.StopScanning();
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_lan == null || !Alive(_lan)) return;
        _lan.Discovery.OnServersUpdated -= ShowServers;
        _lan.Discovery.OnScanFailed -= OnScanFailed;
        _lan.Discovery.OnBroadcastFailed -= OnBroadcastFailed;
    }

    private void OnScanFailed(string reason)
    {
        _scanError = reason;
        if (_lan != null) ShowServers(_lan.Discovery.DiscoveredServers);
    }

    /// <summary>Once per hosted game: the game goes on, others can still type its address.</summary>
    private void OnBroadcastFailed(string reason)
    {
        if (_broadcastFailureShown) return;
        _broadcastFailureShown = true;
        PanelManager.InstanceIn(World)?.ShowPanel("Prompt", BroadcastFailedMessage + reason);
    }

    private void ShowServers(IReadOnlyList<LanServerInfo> servers)
    {
        if (statusText != null)
            statusText.Value = _scanError != null ? ScanFailedMessage + _scanError : servers.Count == 0 ? ScanningMessage : "";
        for (var i = 0; i < serverRows.Count; i++)
        {
            var row = serverRows[i];
            row.GameObject.SetActive(i < servers.Count);
            if (i >= servers.Count || row.GetComponentInChildren<Text>() is not { } text) continue;
            text.RichText = false;
            text.Value = RowText(servers[i]);
        }
    }

    /// <summary>One listed game as the player reads it.</summary>
    public static string RowText(LanServerInfo server) =>
        string.Format(CultureInfo.InvariantCulture, "{0}  {1} {2}  {3}/{4}  {5}", Cut(server.serverName), Cut(server.gameMode), Cut(server.mapName),
            server.currentPlayers, server.maxPlayers, server.ServerId);

    private static string Cut(string? text)
    {
        var value = text ?? "";
        var info = new StringInfo(value);
        return info.LengthInTextElements <= NameLength ? value : info.SubstringByTextElements(0, NameLength) + "…";
    }

    public void NextMode()
    {
        _mode = (_mode + 1) % Modes.Length;
        ShowMode();
    }

    private void ShowMode()
    {
        if (modeText != null) modeText.Value = Modes[_mode].Label;
    }

    /// <summary>Hosts the chosen game under the player's nickname: the lobby's fields and the host's two preferences, then the host's scene.</summary>
    public void Create()
    {
        if (_lan == null) return;
        var (_, mode, map) = Modes[_mode];
        _lan.LanServerName = _lan.LocalPlayerMetaInfo?.nickname;
        _lan.LanGameMode = mode;
        _lan.LanMapName = map;
        var preferences = PreferenceStore.Of(World);
        preferences.SetString(HostNetworkStarter.ModePreference, mode);
        preferences.SetString(HostNetworkStarter.MapPreference, map);
        _lan.StartHosting();
        if (_lan.State != LanModeState.Hosting) return;
        _broadcastFailureShown = false;
        LeaveFor(HostSceneName);
    }

    private void JoinRow(int row)
    {
        if (_lan == null || row >= _lan.Discovery.DiscoveredServers.Count) return;
        var server = _lan.Discovery.DiscoveredServers[row];
        if (server.hostIp is not { Length: > 0 } address || server.port is <= 0 or > ushort.MaxValue) return;
        Join(address, (ushort)server.port);
    }

    public void JoinTypedAddress()
    {
        if (!LanJoinAddress.TryParse(addressField?.Text, out var address, out var port, out var error))
        {
            if (statusText != null) statusText.Value = error!;
            return;
        }
        Join(address, port);
    }

    /// <summary>The chosen host as the client's scene reads it, then that scene, which connects to it.</summary>
    public void Join(string address, ushort port)
    {
        if (_lan == null) return;
        _lan.TargetServerIp = address;
        _lan.TargetServerPort = port;
        _lan.MarkConnected();
        LeaveFor(ClientSceneName);
    }

    /// <summary>Out of LAN play, back to the login panel.</summary>
    public void Exit()
    {
        _lan?.ExitLanMode();
        var panels = PanelManager.InstanceIn(World);
        if (panels != null && panels.Core.IsPanelActive(this)) panels.HidePanel(this);
        panels?.ShowPanel("Login");
    }

    private void LeaveFor(string scene)
    {
        if (!World.Scenes.IsRegistered(scene))
        {
            SDebug.LogError("[LANLobby] Scene " + scene + " is not available.");
            return;
        }
        if (PanelManager.InstanceIn(World) is { } panels && panels.Core.IsPanelActive(this)) panels.HidePanel(this);
        World.Scenes.LoadScene(scene);
    }
}

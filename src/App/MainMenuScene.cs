using System.Numerics;
using System.Globalization;
using System.Text;
using Code.ApiEntity;
using LAN;
using Manager;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Engine.Rendering;
using QEX.Engine.UI;

namespace QEX.App;

/// <summary>
/// The main menu until the lobby comes: the game's name and the practice matches against bots. A choice
/// stores the mode and map the host reads, as the lobby's host button does, and opens the host's match
/// scene; its number key chooses it too, Enter the first. The choices wait for the content to be in. In LAN
/// mode a choice hosts it as a LAN game, and the games found on the network are listed, F1 to F4 joining them.
/// </summary>
public sealed class MainMenuScene : Component
{
    /// <summary>The practice matches offered: label, mode, map.</summary>
    public static readonly (string Label, string Mode, string Map)[] Practices =
    [
        ("1  练习：机器人死斗（Inferno）", "BotDeathMatch", "Inferno"),
        ("2  练习：与机器人队友拆弹（Inferno）", "PartnerBot", "Inferno_Partner"),
        ("3  道具练习（Inferno）", "PropPractice", "Inferno"),
    ];

    public const string LoadingText = "正在加载内容……";

    private static readonly PlayerMetaInfo PracticePlayer = new() { id = 1, username = "player", nickname = "玩家", nicknameColor = "#FFFFFF" };

    private readonly List<Button> _buttons = new();
    private Text _status = null!;
    private bool? _ready;
    private Text _servers = null!;
    private string? _scanError;
    private LanManager? _lan;

    /// <summary>LAN games listed at most, one key each.</summary>
    public const int ListedServers = 4;

    public static MainMenuScene Build(EngineWorld world)
    {
        var cameraObject = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.BackgroundColor = Color.FromBytes(20, 24, 32);

        var canvas = new GameObject("MainMenu", world).AddComponent<Canvas>();
        // Below the panels' canvas, so a prompt shows over the menu.
        canvas.SortingOrder = -1;
        var menu = canvas.GameObject.AddComponent<MainMenuScene>();
        menu.AddText("Title", "QEX", new Vector2(0.3f, 0.72f), new Vector2(0.7f, 0.9f), 96);
        for (var i = 0; i < Practices.Length; i++)
        {
            var choice = i;
            var top = 0.62f - i * 0.1f;
            var button = menu.AddText("Practice" + i, Practices[i].Label, new Vector2(0.3f, top - 0.08f), new Vector2(0.7f, top), 36)
                .GameObject.AddComponent<Button>();
            button.OnClick.AddListener(() => menu.Choose(choice));
            menu._buttons.Add(button);
        }
        menu._status = menu.AddText("Status", "", new Vector2(0.2f, 0.12f), new Vector2(0.8f, 0.22f), 28);
        menu._servers = menu.AddText("Servers", "", new Vector2(0.2f, 0.22f), new Vector2(0.8f, 0.32f), 24);
        return menu;
    }

    protected override void Start()
    {
        if (LanManager.InstanceIn(World) is not { IsLanMode: true } lan) return;
        _lan = lan;
        lan.Discovery.OnServersUpdated += ShowServers;
        lan.Discovery.OnScanFailed += OnScanFailed;
        lan.Discovery.StartScanning();
        ShowServers(lan.Discovery.DiscoveredServers);
    }

    protected override void OnDestroy()
    {
        if (_lan == null) return;
        _lan.Discovery.OnServersUpdated -= ShowServers;
        _lan.Discovery.OnScanFailed -= OnScanFailed;
    }

    private void OnScanFailed(string reason)
    {
        _scanError = reason;
        ShowServers(_lan!.Discovery.DiscoveredServers);
    }

    /// <summary>The games found, as literal text: what a datagram names is never markup here.</summary>
    private void ShowServers(IReadOnlyList<LanServerInfo> servers)
    {
        var lines = new StringBuilder(_scanError != null ? "局域网扫描失败: " + _scanError + "\n" : "局域网对局：\n");
        for (var i = 0; i < servers.Count && i < ListedServers; i++)
        {
            var server = servers[i];
            lines.Append(string.Format(CultureInfo.InvariantCulture, "F{0}  {1}  {2} {3}  {4}/{5}  {6}\n", i + 1, server.serverName, server.gameMode, server.mapName,
                server.currentPlayers, server.maxPlayers, server.ServerId));
        }
        _servers.Value = lines.ToString();
    }

    /// <summary>Joins a listed LAN game: the lobby's target set, connected state, then the client's match scene.</summary>
    public void Join(LanServerInfo server)
    {
        if (_lan == null) return;
        _lan.TargetServerIp = server.hostIp;
        _lan.TargetServerPort = (ushort)server.port;
        _lan.MarkConnected();
        MatchScenes.Load(World, MatchScenes.Gaming);
    }

    protected override void Update()
    {
        var ready = PracticeMap.ServerPackageInstalled;
        if (_ready != ready)
        {
            _ready = ready;
            foreach (var button in _buttons) button.Interactable = ready;
            _status.Value = ready ? "Enter 开始第一项" : LoadingText;
        }
        if (!ready || InputSystem.Of(World).GetDevice<Keyboard>() is not { } keyboard) return;
        // Keys typed into a text field (a login form's password, a nickname) are not menu shortcuts.
        if (UiSystem.Of(World).Events.SelectedObject?.GetComponent<InputField>() is { IsFocused: true }) return;
        if (keyboard[Key.Enter].WasPressedThisFrame) Choose(0);
        for (var i = 0; i < Practices.Length; i++)
            if (keyboard[Key.Digit1 + i].WasPressedThisFrame) Choose(i);
        if (_lan == null) return;
        var servers = _lan.Discovery.DiscoveredServers;
        for (var i = 0; i < servers.Count && i < ListedServers; i++)
            if (keyboard[Key.F1 + i].WasPressedThisFrame) Join(servers[i]);
    }

    /// <summary>Stores the practice's mode and map for the host and opens its match scene; the player is the logged-in one, or a local one.</summary>
    public void Choose(int index)
    {
        if (!PracticeMap.ServerPackageInstalled) return;
        var (_, mode, map) = Practices[index];
        var preferences = PreferenceStore.Of(World);
        preferences.SetString(HostNetworkStarter.ModePreference, mode);
        preferences.SetString(HostNetworkStarter.MapPreference, map);
        if (_lan != null)
        {
            _lan.LanServerName = _lan.LocalPlayerMetaInfo?.nickname;
            _lan.LanGameMode = mode;
            _lan.LanMapName = map;
            _lan.StartHosting();
        }
        else if (UserInfoManager.InstanceIn(World) is { PlayerMetaInfo: null } account) account.SetPlayerMetaInfo(PracticePlayer);
        MatchScenes.Load(World, MatchScenes.HostGaming);
    }

    private Text AddText(string name, string value, Vector2 anchorMin, Vector2 anchorMax, int size)
    {
        var obj = new GameObject(name, World);
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        RectTransform.Of(obj).Place(anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RichText = false;
        return text;
    }
}

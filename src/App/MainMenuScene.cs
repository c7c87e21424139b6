using System.Numerics;
using Code.ApiEntity;
using Framework.UI;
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
/// play the LAN lobby panel stands over the menu and hosts and joins instead.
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
        return menu;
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
        // In LAN play the LAN lobby stands over the menu and chooses instead.
        if (LanManager.IsLanModeIn(World)) return;
        // Keys typed into a text field (a login form's password, a nickname) are not menu shortcuts.
        if (UiSystem.Of(World).Events.SelectedObject?.GetComponent<InputField>() is { IsFocused: true }) return;
        if (keyboard[Key.Enter].WasPressedThisFrame) Choose(0);
        for (var i = 0; i < Practices.Length; i++)
            if (keyboard[Key.Digit1 + i].WasPressedThisFrame) Choose(i);
    }

    /// <summary>Stores the practice's mode and map for the host and opens its match scene; the player is the logged-in one, or a local one. LAN games are the lobby's.</summary>
    public void Choose(int index)
    {
        if (!PracticeMap.ServerPackageInstalled || LanManager.IsLanModeIn(World)) return;
        var (_, mode, map) = Practices[index];
        var preferences = PreferenceStore.Of(World);
        preferences.SetString(HostNetworkStarter.ModePreference, mode);
        preferences.SetString(HostNetworkStarter.MapPreference, map);
        if (UserInfoManager.InstanceIn(World) is { PlayerMetaInfo: null } account) account.SetPlayerMetaInfo(PracticePlayer);
        // A practice chosen from the login panel, offline, leaves that panel behind rather than over the match.
        PanelManager.InstanceIn(World)?.HidePanel("Login");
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

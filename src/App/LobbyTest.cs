using System.Numerics;
using Code.CommonUtil;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Engine.UI;
using StoreSdk;
using UI;
using UI.Lobby;

namespace QEX.App;

/// <summary>
/// "-lobbytest &lt;script&gt;": the plain run played by a script through the real panels, with taps on a touch
/// screen of its own and typed text and key taps on the keyboard. It logs in through the store's own form
/// with the development account of QEX_DEV_ACCOUNT (the first, "dev1", without it) and the password of
/// QEX_DEV_PASSWORD, then plays the script. "solo" queues alone for the partner-bot mode, joins the match it is
/// sent to, surrenders, and waits for the result back in the lobby. "host" asks the player of the friend code
/// in QEX_LOBBYTEST_FRIEND_CODE to be friends, opens a partner-bot room once they are, invites that friend,
/// says "你好" and waits for the answer, starts matchmaking once the guest is ready, surrenders in the match
/// and waits for the result. "guest" accepts the friend request and the invite, answers "收到" in the room's
/// chat, gets ready, plays the match until its side has given up and waits for the result. Each step is logged as
/// "[LobbyTest] " and what it reached; the process ends with 0 once the script is done, with 1 when a step
/// waits longer than its limit, with 2 for an unknown script.
/// </summary>
public sealed class LobbyTest : Component
{
    public const string AccountVariable = "QEX_DEV_ACCOUNT";
    public const string PasswordVariable = "QEX_DEV_PASSWORD";
    public const string DefaultAccount = "dev1";
    public const string FriendCodeVariable = "QEX_LOBBYTEST_FRIEND_CODE";
    public const string SoloScript = "solo";
    public const string HostScript = "host";
    public const string GuestScript = "guest";
    public const string HostGreeting = "你好";
    public const string GuestAnswer = "收到";
    public const string SoloMode = "PartnerBot";
    public const string Tag = "[LobbyTest] ";
    public const string DoneLine = Tag + "done";

    private const int TouchId = 1;
    private const float UiLimitSeconds = 30f;
    private const float MatchLimitSeconds = 240f;
    private const float SettleSeconds = UI.Animation.FadeInEnableAnimation.Duration + 0.1f;

    private Touchscreen _touch = null!;
    private string _script = "";

    public static LobbyTest Build(EngineWorld world, string? script)
    {
        Program.LoadClientRoad(world);
        using var _ = world.MakeCurrent();
        var test = new GameObject("LobbyTest", world).AddComponent<LobbyTest>();
        GameObject.DontDestroyOnLoad(test.GameObject);
        test._script = script ?? "";
        test._touch = InputSystem.Of(world).AddDevice(new Touchscreen("LobbyTestTouch"));
        return test;
    }

    protected override void Start()
    {
        if (_script is not (SoloScript or HostScript or GuestScript))
        {
            SDebug.LogError(Tag + "unknown script \"" + _script + "\"; the scripts are: solo, host, guest");
            Application.Quit(2);
            return;
        }
        StartCoroutine(Run());
    }

    private IEnumerator<object?> Run()
    {
        yield return Login();
        yield return _script switch { HostScript => Host(), GuestScript => Guest(), _ => Solo() };
        SDebug.LogInfo(DoneLine);
        Application.Quit(0);
    }

    private IEnumerator<object?> Login()
    {
        var account = Environment.GetEnvironmentVariable(AccountVariable) is { Length: > 0 } named ? named : DefaultAccount;
        Button? login = null;
        yield return Until(() => (login = (ShownPanel("Login") as UI.Panel.LoginPanel)?.loginWithTapTapButton) is { Interactable: true }, UiLimitSeconds, "the login button");
        yield return Tap(login!);
        StoreLoginForm? form = null;
        yield return Until(() => (form = World.FindComponent<StoreLoginForm>()) != null && form.GameObject.ActiveInHierarchy, UiLimitSeconds, "the store's login form");
        yield return Type(form!.accountField!, account);
        yield return Type(form.passwordField!, Environment.GetEnvironmentVariable(PasswordVariable) ?? "");
        yield return Tap(form.loginButton!);
        yield return Until(() => ShownPanel(GameMatchManager.MainMenuPanel) != null && GameMatchManager.InstanceIn(World)?.AvailableGameModes.Count > 0,
            UiLimitSeconds, "the main menu as " + account);
    }

    private IEnumerator<object?> Solo()
    {
        yield return OpenRoom();
        yield return TapButton(GameMatchManager.RoomPanel, "开始匹配");
        yield return PlayMatch(surrender: true);
    }

    private IEnumerator<object?> Host()
    {
        var code = Environment.GetEnvironmentVariable(FriendCodeVariable) ?? "";
        yield return TapButton(GameMatchManager.MainMenuPanel, "好友");
        yield return Until(() => ShownPanel(GameMatchManager.FriendPanel)?.GameObject.GetComponentInChildren<InputField>() != null, UiLimitSeconds, "the friend list");
        yield return Type(ShownPanel(GameMatchManager.FriendPanel)!.GameObject.GetComponentInChildren<InputField>()!, code);
        yield return TapButton(GameMatchManager.FriendPanel, "搜索");
        yield return TapPrompt("确定要添加为好友吗", "确定");
        yield return Until(() => FriendManager.InstanceIn(World)?.FriendList.Any(f => f.online) == true, UiLimitSeconds, "the friend's acceptance");
        yield return TapButton(GameMatchManager.FriendPanel, "关闭");
        yield return OpenRoom();
        yield return TapButton(GameMatchManager.RoomPanel, "邀请好友");
        yield return TapButton(GameMatchManager.FriendPanel, "邀请");
        yield return TapButton(GameMatchManager.FriendPanel, "关闭");
        yield return Until(() => RoomMembers() == 2, UiLimitSeconds, "the guest in the room");
        yield return Chat(HostGreeting);
        yield return Until(() => ChatShows(GuestAnswer), UiLimitSeconds, "the guest's answer");
        yield return Until(() => GameMatchManager.InstanceIn(World)?.CurrentRoom?.readyPlayers is { Count: > 0 }, UiLimitSeconds, "the guest ready");
        yield return TapButton(GameMatchManager.RoomPanel, "开始匹配");
        yield return PlayMatch(surrender: true);
    }

    private IEnumerator<object?> Guest()
    {
        yield return Until(() => FriendManager.InstanceIn(World)?.PendingRequests.Count > 0, UiLimitSeconds, "a friend request");
        yield return TapButton(GameMatchManager.MainMenuPanel, "好友");
        yield return TapButton(GameMatchManager.FriendPanel, "接受");
        yield return Until(() => FriendManager.InstanceIn(World)?.FriendList.Any(f => f.online) == true, UiLimitSeconds, "the new friend");
        yield return TapButton(GameMatchManager.FriendPanel, "关闭");
        yield return TapPrompt("邀请你加入房间", "接受");
        yield return Until(() => RoomMembers() == 2 && ShownPanel(GameMatchManager.RoomPanel) != null, UiLimitSeconds, "the host's room");
        yield return Until(() => ChatShows(HostGreeting), UiLimitSeconds, "the host's greeting");
        yield return Chat(GuestAnswer);
        yield return TapButton(GameMatchManager.RoomPanel, "准备");
        yield return PlayMatch(surrender: false);
    }

    private IEnumerator<object?> OpenRoom()
    {
        yield return TapButton(GameMatchManager.MainMenuPanel, "匹配：" + GameMatchManager.GetGameModeShowName(SoloMode));
        yield return Until(() => ShownPanel(GameMatchManager.RoomPanel) != null && GameMatchManager.InstanceIn(World)?.CurrentRoom != null, UiLimitSeconds, "the room");
    }

    /// <summary>Into the match the room is sent to, out of it when it ends (given up by this player or by its side), and the result with the own line.</summary>
    private IEnumerator<object?> PlayMatch(bool surrender)
    {
        yield return Until(() => NetworkStarter.InstanceIn(World) is ClientNetworkStarter { WasConnected: true }, MatchLimitSeconds, "the match joined");
        if (surrender) yield return Surrender();
        yield return Until(() => World.Scenes.ActiveScene.Name == MatchScenes.MainMenu, MatchLimitSeconds, "the lobby after the match");
        yield return Until(() => ShownPanel(GameMatchManager.MatchResultPanel) is { } result
            && result.GameObject.GetComponentsInChildren<PlayerMatchResultItem>().Any(line => line.IsOwnLine), UiLimitSeconds, "the match result with the own line");
    }

    private IEnumerator<object?> Chat(string line)
    {
        yield return Until(() => ShownPanel(GameMatchManager.RoomPanel)?.GameObject.GetComponentInChildren<InputField>() != null, UiLimitSeconds, "the room's chat line");
        yield return Type(ShownPanel(GameMatchManager.RoomPanel)!.GameObject.GetComponentInChildren<InputField>()!, line);
        Keyboard.Tap(Key.Enter);
        yield return null;
        yield return null;
        SDebug.LogInfo(Tag + "said " + line);
    }

    private bool ChatShows(string line) =>
        ShownPanel(GameMatchManager.RoomPanel)?.Transform.Find("Box")?.Find("Chat")?.GetComponent<Text>() is { } chat && chat.Value.Contains(line, StringComparison.Ordinal);

    private int RoomMembers() => GameMatchManager.InstanceIn(World)?.CurrentRoom is { } room
        ? (room.teamAlphaPlayers?.Count ?? 0) + (room.teamBetaPlayers?.Count ?? 0) + (room.observers?.Count ?? 0)
        : 0;

    /// <summary>
    /// Waits for the panel's button with the label, then taps it once it has stayed the same for a moment: rows
    /// made again by a push that answers the panel's own request would otherwise take the finger away.
    /// </summary>
    private IEnumerator<object?> TapButton(string panel, string label)
    {
        Button? button = null;
        Button? Current() => ShownPanel(panel) is { } shown && Find(shown, label) is { Interactable: true } found ? found : null;
        while (true)
        {
            yield return Until(() => (button = Current()) != null, UiLimitSeconds, "\"" + label + "\" on " + panel);
            yield return new WaitForSecondsRealtime(SettleSeconds);
            if (Current() == button) break;
        }
        yield return Tap(button!);
    }

    /// <summary>Waits for a prompt whose message holds the text, then taps its button with the label.</summary>
    private IEnumerator<object?> TapPrompt(string message, string label)
    {
        Button? button = null;
        yield return Until(() => World.FindComponents<UI.Panel.PromptPanel>().FirstOrDefault(p => p.GameObject.ActiveInHierarchy
            && p.messageText?.Value.Contains(message, StringComparison.Ordinal) == true) is { } prompt && (button = Find(prompt, label)) != null,
            UiLimitSeconds, "the prompt " + message);
        // A prompt fades in and lays its buttons out first; a touch before that misses them.
        yield return new WaitForSecondsRealtime(SettleSeconds);
        yield return Tap(button!);
    }

    /// <summary>Opens the game menu (the return key frees the cursor first) and presses surrender once the match offers it.</summary>
    private IEnumerator<object?> Surrender()
    {
        SDebug.LogInfo(Tag + "surrendering");
        var until = Time.RealtimeSinceStartup + MatchLimitSeconds;
        while (World.Scenes.ActiveScene.Name != MatchScenes.MainMenu)
        {
            if (Time.RealtimeSinceStartup > until) yield return Fail("the surrender button");
            // A first-use guide over a panel takes every touch until it is stepped through.
            if (World.FindComponents<PanelGuide>().FirstOrDefault(g => g.GameObject.ActiveInHierarchy && g.nextButton is { GameObject.ActiveInHierarchy: true }) is { } guide)
            {
                yield return Tap(guide.nextButton!);
                continue;
            }
            if (ShownPanel("GameMenu") is { } menu && menu.Transform.Find("ButtonList")?.Find("Surrender")?.GetComponent<Button>() is { Interactable: true, GameObject.ActiveInHierarchy: true } surrender)
            {
                yield return Tap(surrender);
                yield return new WaitForSecondsRealtime(2f);
                continue;
            }
            Keyboard.Tap(Key.Escape);
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    private Keyboard Keyboard => InputSystem.Of(World).GetDevice<Keyboard>() ?? InputSystem.Of(World).AddDevice(new Keyboard());

    private IEnumerator<object?> Until(Func<bool> condition, float limitSeconds, string what)
    {
        var until = Time.RealtimeSinceStartup + limitSeconds;
        while (!condition())
        {
            if (Time.RealtimeSinceStartup > until) yield return Fail(what);
            yield return null;
        }
        SDebug.LogInfo(Tag + what);
    }

    private IEnumerator<object?> Fail(string what)
    {
        SDebug.LogError(Tag + "gave up waiting for " + what);
        Application.Quit(1);
        while (true) yield return null;
    }

    /// <summary>A finger down on the element's middle for a frame, then up.</summary>
    private IEnumerator<object?> Tap(Component target)
    {
        var rect = target.GetComponent<RectTransform>()!.GetScreenRect();
        _touch.BeginTouch(TouchId, new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
        yield return null;
        _touch.EndTouch(TouchId);
        yield return null;
        yield return null;
    }

    private IEnumerator<object?> Type(InputField field, string text)
    {
        yield return Tap(field);
        Keyboard.AddText(text);
        yield return null;
        yield return null;
    }

    private BasePanel? ShownPanel(string name) =>
        PanelManager.InstanceIn(World) is { } panels && panels.GetPanelPrefab(name) != null && panels.GetPanel<BasePanel>(name) is { } panel && panel.GameObject.ActiveInHierarchy ? panel : null;

    /// <summary>The active button under the panel whose label starts with the text.</summary>
    private static Button? Find(Component root, string label) =>
        root.GameObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.ActiveInHierarchy
            && b.GetComponentInChildren<Text>() is { } text && text.Value.StartsWith(label, StringComparison.Ordinal));
}

/*
 * Drives the client from its boot scene to a registered player's landing, checking both the object
 * tree and the drawn pixels at each stop. Settings reach the client through environment variables,
 * so they are set before the client is loaded and put back at the end. Between stops the test
 * pumps the loop until a panel or log line appears, clicks through the simulated mouse, then
 * captures a frame and counts light pixels where text should be. Each stop depends on the one
 * before it, so the order of the steps is fixed.
 */
using System.Numerics;
using CommonUtil;
using Framework.UI;
using Manager;
using QEX.App;
using QEX.DevBackend;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.TestSupport;
using QEX.TestSupport;
using StoreSdk;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>
/// The plain run's road in the window, against the local backend and its store, driven by pointer clicks: the boot
/// scene's loading screen, then the main menu with the login panel over it and the backend's announcement, its login open once the connection and
/// the store are up, the desktop's version check skipped and the version label drawn in its corner; the store's
/// form, the new store account's question, the register panel and the landing with the player.
/// </summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class BootRoadWindowTests
{
    /// <summary>
    /// The client id and token are given to both the backend and the client, and have to match for
    /// the store login to be accepted.
    /// </summary>
    private const string ClientId = "qex-boot";
    private const string ClientToken = "boot-client-token-31";
    /// <summary>
    /// The question is matched as a whole, which tells this prompt apart from other prompts.
    /// </summary>
    private const string BindOrRegister = "首次使用TapTap登录，您希望创建新账号或绑定老账户？";

    [WindowFact]
    public async Task The_boot_scene_leads_to_the_login_panel_over_the_main_menu_and_a_new_store_account_registers_to_the_landing()
    {
        using var log = new LogCapture();
        await using var backend = await DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = DevBackendLink.Key, StoreClientId = ClientId, StoreClientToken = ClientToken });
        var settings = new Dictionary<string, string?>
        {
            [WebSocketConnection.UriVariable] = backend.WebSocketUri,
            [WebSocketConnection.SecretKeyVariable] = DevBackendLink.Key,
            [DesktopTapTapSdk.StoreUriVariable] = backend.HttpAddress,
            [TapTapSdkInit.ClientIdVariable] = ClientId,
            [TapTapSdkInit.ClientTokenVariable] = ClientToken,
        };
        // A variable that was not set is remembered as null, and writing null back removes it
        // again.
        var before = settings.Keys.ToDictionary(k => k, Environment.GetEnvironmentVariable);
        // Environment variables belong to the whole process. The test collection named on the
        // class keeps its other members from running at the same time.
        foreach (var (key, value) in settings) Environment.SetEnvironmentVariable(key, value);
        var data = Directory.CreateTempSubdirectory("qex-boot").FullName;
        var scene = new WindowTestScene("boot-road", Vector2.Zero, cameraSize: 5f);
        scene.World.SetService(PreferenceStore.InMemory());
        scene.StartShippedContent();
        try
        {
            var sdk = new DesktopTapTapSdk(scene.World, data);
            TapTapSdk.Use(scene.World, sdk);
            // The store account exists but has no game account tied to it, which is what leads to
            // the bind-or-register question later.
            backend.StoreAccounts.AddAccount("tapper", "store-pass-123");
            backend.Announcements.Add(new BackendAnnouncement(1, 2, "今晚 22:00 停服维护", "维护一小时"));
            // The announcement server is the backend's HTTP side, as a deployment's "config/http_url" would name it.
            Code.HttpUtils.UsePrefix(backend.HttpAddress + "/");
            QEX.App.Program.LoadClientRoad(scene.World, practicePort: 0);
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX boot");
            // Only a few frames are run, so the loading screen is still up when it is checked.
            scene.Frames(3);
            var loading = scene.World.FindComponent<LoadingPanel>();
            Assert.Equal(LoadSceneOnAwake.InitialisingText, loading?.loadingMessageText?.Value);
            var bootShot = Shot(scene, window, "boot-loading.png");
            Assert.True(Lit(bootShot, loading!.loadingMessageText!.RectTransform) > 30, "the loading text is not drawn");

            // Gives null while the panel is missing or hidden. The wait below then compares null
            // with true, gets false and goes on pumping instead of throwing.
            LoginPanel? Login() => scene.World.FindComponent<LoginPanel>() is { GameObject.ActiveInHierarchy: true } panel ? panel : null;
            DevBackendLink.PumpUntil(scene.Loop, () => Login()?.loginWithTapTapButton?.Interactable == true, "the login panel with its login open");
            Assert.Equal(MatchScenes.MainMenu, scene.World.Scenes.ActiveScene.Name);
            Assert.NotNull(scene.World.FindComponent<MainMenuScene>());
            Assert.DoesNotContain(scene.World.FindComponents<LoadingPanel>(), p => p.GameObject.ActiveInHierarchy);
            // The panels and the menu are drawn together, so the panel canvas needs at least the
            // road's sorting order to stay in front.
            Assert.True(PanelManager.InstanceIn(scene.World)!.GetComponent<Canvas>()!.SortingOrder >= ClientRoad.PanelSortingOrder, "the panels are not above the menu");
            // Waiting for the skip message first gives the next assertion its meaning: without it,
            // a missing "VersionCheck" command could just mean that the check had not been reached
            // yet.
            DevBackendLink.PumpUntil(scene.Loop, () => log.Has("[VersionCheck] PC 端跳过版本检查"), "the certified connection's version check, skipped");
            Assert.DoesNotContain(backend.Sessions[0].Received, e => e.Command == "VersionCheck");
            DevBackendLink.PumpUntil(scene.Loop, () => Notices(Login()!).Contains("今晚 22:00 停服维护"), "the backend's announcement");
            Assert.Equal(["今晚 22:00 停服维护"], Notices(Login()!));

            scene.Frames(2);
            var shot = Shot(scene, window, "boot-login.png");
            var login = Login()!;
            Assert.True(Lit(shot, login.loginWithTapTapButton!.GetComponent<RectTransform>()!) > 30, "the login button is not drawn");
            Assert.True(Lit(shot, login.lanModeButton!.GetComponent<RectTransform>()!) > 30, "the LAN button is not drawn");
            // Inactive children are passed over, as they are in Notices, so the measured row is
            // one that is on screen.
            var notice = login.warningParent!.Children.First(c => c.GameObject.ActiveSelf).GetComponentInChildren<Text>()!;
            Assert.True(Lit(shot, notice.RectTransform, warm: true) > 30, "the announcement is not drawn");
            // Laid out from the top left, 10 pixels from the right and bottom edges; the capture counts from the bottom.
            var label = new Rect(shot.Width - 260f, 10f, 250f, 30f);
            // In a capture 960 pixels wide the rectangle runs from x 700 to 950 and from y 10 to
            // 40.
            Assert.True(Lit(shot, label) > 20, "the version label is not drawn");

            // The store's own form, over everything, then the new store account's question.
            Click(scene, login.loginWithTapTapButton);
            DevBackendLink.PumpUntil(scene.Loop, () => sdk.Form != null, "the store's form");
            scene.Frames(2);
            var form = sdk.Form!;
            Assert.True(Lit(Shot(scene, window, "boot-store-form.png"), form.loginButton!.GetComponent<RectTransform>()!) > 30, "the store's form is not drawn");
            // Field texts are set directly; only the buttons are worked by the pointer.
            form.accountField!.Text = "tapper";
            form.passwordField!.Text = "store-pass-123";
            Click(scene, form.loginButton);
            // Several prompts can exist at once, so the last active one is taken. It is looked up
            // anew on each call because the prompt may not be there yet.
            PromptPanel? Prompt() => scene.World.FindComponents<PromptPanel>().LastOrDefault(p => p.GameObject.ActiveInHierarchy);
            DevBackendLink.PumpUntil(scene.Loop, () => Prompt()?.messageText?.Value == BindOrRegister, "the bind-or-register question");
            // The prompt fades in.
            scene.Frames(60);
            // A prompt captured halfway through its fade could stay below the brightness limit in
            // Lit, hence the 60 frames before this.
            Assert.True(Lit(Shot(scene, window, "boot-bind-or-register.png"), Prompt()!.messageText!.RectTransform) > 30, "the question is not drawn");

            // A new game account: the register panel, then the landing once the store's compliance answers.
            Click(scene, Prompt()!.confirmButton);
            // Follows the same rule as Login: a hidden panel counts as absent.
            RegisterPanel? Register() => scene.World.FindComponent<RegisterPanel>() is { GameObject.ActiveInHierarchy: true } panel ? panel : null;
            DevBackendLink.PumpUntil(scene.Loop, () => Register() != null, "the register panel");
            Register()!.realNameInputField!.Text = "张三";
            Register()!.idCardNumberInputField!.Text = "110101199003077777";
            Click(scene, Register()!.authButton);
            var account = UserInfoManager.InstanceIn(scene.World)!;
            // The landing is a panel named "MainMenu", apart from the scene of that name that is
            // already active. It counts only when it has the focus, so an open login or register
            // panel does not pass for it.
            BasePanel? Landing() => PanelManager.InstanceIn(scene.World)!.Core.CurrentFocusedPanel is BasePanel { Name: "MainMenu", GameObject.ActiveSelf: true } menu ? menu : null;
            DevBackendLink.PumpUntil(scene.Loop, () => account.IsLogin && Landing() != null, "the landing");
            Assert.Null(Login());
            scene.Frames(2);
            var nickname = Landing()!.Transform.Find("Column")!.Find("Nickname")!.GetComponent<Text>()!;
            Assert.Contains(account.PlayerMetaInfo!.nickname!, nickname.Value, StringComparison.Ordinal);
            var landing = Shot(scene, window, "boot-landing.png");
            Assert.True(Lit(landing, nickname.RectTransform) > 30, "the landing's player is not drawn");
            // The same corner is measured in both captures. The label has grown by the player's
            // details, so it must light more pixels than it did at the login.
            Assert.True(Lit(landing, new Rect(landing.Width - 260f, 10f, 250f, 30f)) > Lit(shot, label), "the label does not add the player");
        }
        finally
        {
            // The window was declared inside the try block and is already closed here, while the
            // backend is disposed only after this block. Network and socket are stopped first,
            // then the content, and the data folder goes last, once its users have been stopped.
            QEX.Net.NetworkManager.Of(scene.World)?.ServerManager.StopConnection();
            WebSocketConnection.InstanceIn(scene.World)?.Close();
            Code.HttpUtils.UsePrefix(null);
            scene.StopShippedContent();
            foreach (var (key, value) in before) Environment.SetEnvironmentVariable(key, value);
            Directory.Delete(data, true);
        }
    }

    /// <summary>A left click on the middle of the button, as the pointer gives it, then two frames.</summary>
    private static void Click(WindowTestScene scene, Button? button)
    {
        // The press and the release need a frame between them, or the interface would not see the
        // button held down. The two frames afterwards let the click's effects run.
        scene.Mouse.MoveTo(button!.GetComponent<RectTransform>()!.GetScreenRect().Center);
        scene.Mouse.SetButton(global::QEX.Engine.Input.MouseButton.Left, true);
        scene.Frames(1);
        scene.Mouse.SetButton(global::QEX.Engine.Input.MouseButton.Left, false);
        scene.Frames(2);
    }

    /// <summary>One frame drawn with the label pass, saved and returned.</summary>
    private static global::QEX.Engine.Raylib.ScreenCapture Shot(WindowTestScene scene, global::QEX.Engine.Raylib.RaylibBackend window, string fileName)
    {
        // Captures go to the folder named by the variable or, without one, to "screenshots" beside
        // the test binaries.
        var folder = Environment.GetEnvironmentVariable("QEX_SCREENSHOT_DIR") ?? Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        window.RequestScreenshot(Path.Combine(folder, fileName));
        // The window is attached for this one frame and detached again even if the step throws.
        // The zero-length step draws without moving game time, so a capture does not advance fades
        // or timers.
        scene.Loop.Backend = window;
        try
        {
            scene.Loop.Step(0f);
        }
        finally
        {
            scene.Loop.Backend = null;
        }
        return window.LastScreenshot!;
    }

    /// <summary>
    /// Reads the text of each visible row in order; hidden rows are left out.
    /// </summary>
    private static List<string> Notices(LoginPanel panel) =>
        panel.warningParent!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponentInChildren<Text>()!.Value).ToList();

    private static int Lit(global::QEX.Engine.Raylib.ScreenCapture shot, RectTransform element, bool warm = false) => Lit(shot, element.GetScreenRect(), warm);

    /// <summary>Light pixels (text) inside the rectangle: white, or with <paramref name="warm"/> any bright red or yellow (a notice row's colour).</summary>
    private static int Lit(global::QEX.Engine.Raylib.ScreenCapture shot, Rect rect, bool warm = false)
    {
        // Callers compare the count with a low limit such as 30, which proves that something was
        // drawn without tying the test to exact glyph shapes.
        var lit = 0;
        for (var x = (int)rect.X; x < rect.X + rect.Width; x++)
        for (var y = (int)rect.Y; y < rect.Y + rect.Height; y++)
        {
            // An element may reach past the edge of the capture; pixels outside are skipped, since
            // there is nothing to read there.
            if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
            var p = shot.GetPixel(x, y);
            // White (1, 1, 1) passes the plain test but fails the warm one because of its blue.
            // Pure red (1, 0, 0) does the opposite. Yellow (1, 1, 0) passes both, as the plain
            // test does not look at blue.
            if (warm ? p.R > 0.6f && p.B < 0.5f : p.R > 0.75f && p.G > 0.75f) lit++;
        }
        return lit;
    }
}

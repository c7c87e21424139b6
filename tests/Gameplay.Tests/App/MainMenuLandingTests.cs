/*
 * Walks one client scene from the main menu through logout and on to the LAN lobby, all in a
 * single test. A development backend runs beside the scene, and the hot assembly has to be loaded
 * before the managers are created. Show opens a panel and runs frames until it has the focus; the
 * clicks then act on the GameObject it returns. The test logs out first, signs the same account in
 * again and enters LAN play from the menu shown anew. The cleanup stops the content before it
 * disposes the backend.
 */
using System.Numerics;
using Boot;
using Code.ApiEntity;
using Framework.UI;
using LAN;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>The landing of the shipped client package after the login, driven by clicks: its logout tells the backend, its LAN entry leads to the LAN lobby.</summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class MainMenuLandingTests
{
    [Fact]
    public async Task The_landing_logs_out_with_the_backend_told_and_enters_LAN_play_in_its_place()
    {
        var scene = new WindowTestScene("landing", Vector2.Zero, cameraSize: 6f);
        scene.World.SetService(PreferenceStore.InMemory());
        UiSystem.Of(scene.World).ScreenSize = new Vector2(960f, 540f);
        scene.StartShippedContent();
        var backend = DevBackendLink.StartServer();
        try
        {
            scene.FramesUntil(() => ClientHotAssembly.IsLoaded, 300);
            PanelManager panels;
            UserInfoManager account;
            LanManager lan;
            using (scene.World.MakeCurrent())
            {
                panels = new GameObject("PanelManager", scene.World).AddComponent<PanelManager>();
                lan = new GameObject("LanManager", scene.World).AddComponent<LanManager>();
                DevBackendLink.Connect(scene.Loop, backend);
                account = new GameObject("UserInfoManager", scene.World).AddComponent<UserInfoManager>();
                account.SetPlayerMetaInfo(new PlayerMetaInfo { id = 3, username = "alice", nickname = "爱丽丝", level = 4 });
            }
            var menu = Show(scene, panels, "MainMenu");
            Assert.Contains("爱丽丝", menu.Transform.Find("Column")!.Find("Nickname")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);

            scene.Click(menu, "Column/Logout");
            Assert.False(account.IsLogin);
            await backend.Sessions[0].WaitForCommandAsync("Logout", timeout: DevBackendLink.NetworkTimeout);
            Assert.Equal("Login", (panels.Core.CurrentFocusedPanel as BasePanel)?.Name);

            // The logout ended the login, so the account is filled in again before the menu is
            // shown a second time; without this the LAN step would start with nobody signed in.
            using (scene.World.MakeCurrent()) account.SetPlayerMetaInfo(new PlayerMetaInfo { id = 3, username = "alice", nickname = "爱丽丝" });
            menu = Show(scene, panels, "MainMenu");
            scene.Click(menu, "Column/Lan");
            var form = Assert.IsAssignableFrom<BasePanel>(panels.Core.CurrentFocusedPanel);
            Assert.StartsWith("OneLineForm", form.Name, StringComparison.Ordinal);
            // The text goes straight into the field, with no key events; Confirm has to carry it
            // on as the nickname, which the check for "Neo" below reads back.
            form.Transform.Find("Box")!.Find("Input")!.GetComponent<InputField>()!.Text = "Neo";
            scene.Click(form.GameObject, "Box/Buttons/Confirm");
            scene.FramesUntil(() => panels.Core.CurrentFocusedPanel is BasePanel { Name: "LANLobby" }, 60);
            Assert.Equal("LANLobby", (panels.Core.CurrentFocusedPanel as BasePanel)?.Name);
            Assert.Equal((LanModeState.Scanning, "Neo"), (lan.State, account.PlayerMetaInfo?.nickname));
            Assert.False(menu.ActiveSelf);
            using (scene.World.MakeCurrent()) lan.ExitLanMode();
        }
        finally
        {
            scene.StopShippedContent();
            await backend.DisposeAsync();
        }
    }

    /// <summary>
    /// Starts the panel inside the world's scope and drops the task, as the frames run afterwards
    /// bring it up. The wait checks the name as well as the active state, so a panel still focused
    /// from before is not taken for the new one.
    /// </summary>
    private static GameObject Show(WindowTestScene scene, PanelManager panels, string name)
    {
        using (scene.World.MakeCurrent()) _ = panels.ShowPanelAsync(name);
        scene.FramesUntil(() => panels.Core.CurrentFocusedPanel is BasePanel { GameObject.ActiveSelf: true } shown && shown.Name == name, 60);
        return Assert.IsAssignableFrom<BasePanel>(panels.Core.CurrentFocusedPanel).GameObject;
    }
}

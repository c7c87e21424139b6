/*
 * Sends the escape key and button clicks into a WindowTestScene and reads back which panel has
 * focus, which objects are active and whether the cursor is locked. The lock tells what the key
 * does next: a press with a free cursor and no panel locks it, a press with a locked cursor frees
 * it and opens the menu, and a press over open panels closes them and locks it again. The presses
 * therefore depend on each other and cannot be reordered.
 */
using System.Numerics;
using Boot;
using CommonUtil;
using Framework.UI;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>The game menu of the shipped client package, driven as a player does: the return key and clicks.</summary>
[Collection(ProcessSettingsCollection.Name)]
public class GameMenuTests
{
    [Fact]
    public void The_return_key_opens_the_shipped_menu_whose_buttons_reach_the_settings_and_the_game_and_the_key_closes_both()
    {
        var scene = new WindowTestScene("game-menu", Vector2.Zero, cameraSize: 6f);
        scene.World.SetService(PreferenceStore.InMemory());
        // No window is opened here, so the UI is given its screen size directly.
        UiSystem.Of(scene.World).ScreenSize = new Vector2(960f, 540f);
        scene.StartShippedContent();
        try
        {
            scene.FramesUntil(() => ClientHotAssembly.IsLoaded, 300);
            Assert.True(ClientHotAssembly.IsLoaded);
            PanelManager panels;
            using (scene.World.MakeCurrent())
            {
                panels = new GameObject("PanelManager", scene.World).AddComponent<PanelManager>();
                new GameObject("Controller", scene.World).AddComponent<InputSystemPlayerController>();
            }
            var cursor = MouseHider.InstanceIn(scene.World)!;

            // Without a character the first press only locks the cursor; the next frees it and opens the menu.
            scene.Press(Key.Escape);
            Assert.True(cursor.IsLocked());
            scene.Press(Key.Escape);
            var menu = OpenMenu(scene, panels);
            Assert.False(cursor.IsLocked());
            Assert.Equal("GameMenu", menu.Name);
            Assert.NotNull(menu.Transform.Find("ButtonList")?.Find("Surrender")?.GetComponent<Button>());
            Assert.NotNull(menu.Transform.Find("ButtonList")?.Find("Disconnect")?.GetComponent<global::UI.DisconnectButton>());

            scene.Click(menu, "ButtonList/Settings");
            var settings = panels.Core.CurrentFocusedPanel as BasePanel;
            Assert.Equal("Settings", settings?.Name);
            // Settings was opened from the menu, yet one press has to close both, which is why the
            // active panel count must be 0 and not 1.
            scene.Press(Key.Escape);
            scene.Frames(1);
            Assert.True(cursor.IsLocked());
            Assert.False(menu.ActiveSelf || settings!.GameObject.ActiveSelf);
            Assert.Equal(0, panels.Core.ActivePanelCount);

            // The cursor is already locked at this point, so one press is enough, unlike the two
            // needed at the start.
            scene.Press(Key.Escape);
            menu = OpenMenu(scene, panels);
            scene.Click(menu, "ButtonList/Resume");
            Assert.True(cursor.IsLocked());
            Assert.False(menu.ActiveSelf);
        }
        finally
        {
            scene.StopShippedContent();
        }
    }

    /// <summary>
    /// Steps up to 60 frames until the menu has focus. The type assertion then turns a missing
    /// panel into a test failure instead of a null reference in the caller.
    /// </summary>
    private static GameObject OpenMenu(WindowTestScene scene, PanelManager panels)
    {
        scene.FramesUntil(() => panels.Core.CurrentFocusedPanel is BasePanel { Name: "GameMenu" }, 60);
        return Assert.IsAssignableFrom<BasePanel>(panels.Core.CurrentFocusedPanel).GameObject;
    }
}

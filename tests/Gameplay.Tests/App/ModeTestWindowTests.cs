/*
 * Hosts matches through ModeTestHost and checks what a player meets: the practice hint, the game
 * menu with its cursor handling, a refused mode, and a bot match that is watched. The tests build
 * a scene, start the content, build the host with a mode and a map, and run frames until the host
 * has a character, has refused or is in the live phase. Input goes in through the scene's keyboard
 * and mouse, while results are read from panels, transforms, captures and the log. The hosting
 * tests stop the server before the content.
 */
using System.Numerics;
using Framework.UI;
using GameLogic;
using QEX.App;
using QEX.Engine.Input;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Gameplay.Tests.App;

[Collection(ProcessSettingsCollection.Name)]
public class ModeTestWindowTests
{
    [WindowFact]
    public void ThePracticeOnInfernoShowsThePlayerItsTargetsAndTheHint()
    {
        var scene = new WindowTestScene("modetest", Vector2.Zero, cameraSize: 5f);
        scene.StartShippedContent();
        var host = ModeTestHost.Build(scene.World, port: 0, ModeTestChoice.DefaultMode, ModeTestChoice.DefaultMap);
        try
        {
            // Refusal ends the wait as well, so a mode that cannot start is reported by the next
            // assertion without running through all 600 frames.
            scene.FramesUntil(() => host.LocalCharacter != null || host.Refused, 600);
            Assert.False(host.Refused);
            Assert.NotNull(host.LocalCharacter);
            scene.Frames(30);
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX mode test");
            scene.Shot(window, "modetest-practice.png");
            Assert.Equal("道具练习：4 切换道具，左键投掷", host.Hud!.HintStay);
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }

    [WindowFact]
    public void The_keys_drive_the_character_until_the_return_key_frees_the_cursor_for_the_drawn_game_menu()
    {
        var scene = new WindowTestScene("modetest-menu", Vector2.Zero, cameraSize: 5f);
        // The interface gets the same size as the window opened later, so a button's screen
        // rectangle can be used directly as pixel coordinates in the shot and as a mouse position.
        UiSystem.Of(scene.World).ScreenSize = new Vector2(960f, 540f);
        scene.StartShippedContent();
        var host = ModeTestHost.Build(scene.World, port: 0, ModeTestChoice.DefaultMode, ModeTestChoice.DefaultMap);
        var input = InputSystem.Of(scene.World);
        try
        {
            scene.FramesUntil(() => host.LocalCharacter != null || host.Refused, 600);
            var character = host.LocalCharacter!.Transform;
            Assert.Equal(CursorLockMode.Locked, input.CursorLockState);
            // W stays down from here until after the menu check. That is what makes the standing
            // character meaningful: the key is still held, so it is the menu that stops the
            // movement.
            scene.Keyboard.SetKey(Key.W, true);
            var start = character.Position;
            scene.Frames(20);
            Assert.True(Vector3.Distance(start, character.Position) > 0.1f, "W moves the character");

            scene.Press(Key.Escape);
            var panels = PanelManager.InstanceIn(scene.World)!;
            scene.FramesUntil(() => panels.Core.CurrentFocusedPanel is BasePanel { Name: "GameMenu" }, 60);
            var menu = Assert.IsAssignableFrom<BasePanel>(panels.Core.CurrentFocusedPanel).Transform;
            Assert.Equal(CursorLockMode.None, input.CursorLockState);
            // The match's interface channel found this menu's surrender button and keeps it hidden until the mode offers it.
            Assert.False(menu.Find("ButtonList")!.Find("Surrender")!.GameObject.ActiveSelf);
            // Lets the character come to rest after the menu opens; the 20 frames that follow must
            // then move it less than 0.01 units.
            scene.Frames(40);
            var held = character.Position;
            scene.Frames(20);
            Assert.True(Vector3.Distance(held, character.Position) < 0.01f, "the character stands while the menu is up: " + Vector3.Distance(held, character.Position) + " " + Vector3.Distance(start, held));
            scene.Keyboard.SetKey(Key.W, false);

            var resume = menu.Find("ButtonList")!.Find("Resume")!.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
            using (var window = WindowTestScene.OpenWindow(960, 540, "QEX mode test"))
            {
                // Samples 6 pixels in from the button's corner, which is inside the button but off
                // its edge, and expects its blue fill to within 0.03 per channel.
                var pixel = scene.Shot(window, "modetest-game-menu.png").GetPixel((int)resume.X + 6, (int)resume.Y + 6);
                Assert.True(Math.Abs(pixel.R - 0.2f) < 0.03f && Math.Abs(pixel.G - 0.5f) < 0.03f && Math.Abs(pixel.B - 0.85f) < 0.03f, "the menu's first button is drawn: " + pixel);
            }
            scene.Mouse.MoveTo(resume.Center);
            scene.Mouse.SetButton(MouseButton.Left, true);
            // Press and release fall in different frames, so the interface sees the button go down
            // and come up over Resume as one click.
            scene.Frames(1);
            scene.Mouse.SetButton(MouseButton.Left, false);
            scene.Frames(2);
            Assert.Equal(CursorLockMode.Locked, input.CursorLockState);
            Assert.False(menu.GameObject.ActiveSelf);

            // Leaving the match from the menu shuts the host down.
            scene.Press(Key.Escape);
            // The same menu object is shown again, so the reference taken earlier still serves to
            // find the Disconnect button.
            scene.FramesUntil(() => menu.GameObject.ActiveSelf, 60);
            scene.Mouse.MoveTo(menu.Find("ButtonList")!.Find("Disconnect")!.GameObject.GetComponent<RectTransform>()!.GetScreenRect().Center);
            scene.Mouse.SetButton(MouseButton.Left, true);
            scene.Frames(1);
            scene.Mouse.SetButton(MouseButton.Left, false);
            scene.FramesUntil(() => !host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.Started, 120);
            Assert.False(host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.Started);
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }

    [WindowFact]
    public void A_mode_the_factory_cannot_make_is_refused_and_nothing_is_hosted()
    {
        // Capturing begins before the host is built, so the factory's message about the failed
        // load cannot be missed.
        using var log = new QEX.TestSupport.LogCapture();
        var scene = new WindowTestScene("modetest-refused", Vector2.Zero, cameraSize: 5f);
        scene.StartShippedContent();
        var host = ModeTestHost.Build(scene.World, port: 0, "../Maps/Inferno", ModeTestChoice.DefaultMap);
        try
        {
            scene.FramesUntil(() => host.Refused, 600);
            Assert.True(host.Refused);
            Assert.False(host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.Started);
            Assert.True(log.Has("[GameModeFactory] Could not load '../Maps/Inferno' from ServerPackage"));
        }
        finally
        {
            // No connection is stopped here because the refused host did not start its server, as
            // the test asserts.
            scene.StopShippedContent();
        }
    }

    [WindowFact]
    public void The_partner_mode_s_ten_bots_play_while_the_player_watches_one_of_them()
    {
        var scene = new WindowTestScene("modetest-partner", Vector2.Zero, cameraSize: 5f);
        // The fights decide how many rounds the plant takes; a seeded match takes the same number each run.
        EffectRandom.Seed(scene.World, 7);
        scene.StartShippedContent();
        var host = ModeTestHost.Build(scene.World, port: 0, "PartnerBot", "Inferno_Partner");
        try
        {
            // Positions by nickname, or an empty dictionary while no game mode exists yet.
            // ToDictionary throws on a repeated key, so the nicknames must be distinct.
            Dictionary<string, Vector2> Positions() => host.Session?.GameMode is global::GameMode.GameMode mode
                ? mode.PlayerObjectDictionary.ToDictionary(p => p.Key.nickname!, p => p.Value.Transform.Position2D)
                : [];
            // The phase is read by name through reflection from the mode's runtime type, so a mode
            // used here must have a public CurrentPhase property; renaming it breaks this test at
            // run time and not at compile time.
            bool Live() => host.Session?.GameMode is global::GameMode.GameMode mode && mode.GetType().GetProperty("CurrentPhase")!.GetValue(mode)!.ToString() == "Live";
            // Allows up to 3600 frames, as the match has to pass its earlier phases first and the
            // view has to be bound to a bot.
            scene.FramesUntil(() => host.Refused || (Live() && PlayerBinder.InstanceIn(scene.World)?.BoundPlayer != null), 60 * 60);
            Assert.False(host.Refused);
            // No character of its own but a bound one: together these two checks show that the
            // player is a spectator.
            Assert.Null(host.LocalCharacter);
            Assert.NotNull(PlayerBinder.InstanceIn(scene.World)!.BoundPlayer);
            Assert.Equal(10, Positions().Count);
            scene.Frames(60);
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX mode test");
            var before = Positions();
            var first = scene.Shot(window, "modetest-partnerbot-1.png");
            scene.Frames(60 * 4);
            var after = Positions();
            var second = scene.Shot(window, "modetest-partnerbot-2.png");
            // Compares only bots present in both samples, so one that is gone after the 240 frames
            // does not break the lookup. Three that moved are enough, since the others may be
            // holding a position.
            Assert.True(before.Keys.Intersect(after.Keys).Count(n => Vector2.Distance(before[n], after[n]) > 1f) >= 3, "fewer than three bots moved a unit in 4 s");
            // The threshold is low because a shift in the view may change few pixels; it rules out
            // a frozen picture.
            Assert.True(WindowTestScene.MeanDifference(first, second) > 0.001f, "the watched view did not change");
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }
}

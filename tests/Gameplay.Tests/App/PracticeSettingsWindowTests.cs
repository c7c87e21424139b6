/*
 * Drives the settings panel over a running movement host with simulated keys and mouse, checking
 * that Escape opens and closes it, that the mover is disabled meanwhile, and that widget changes
 * are saved at once. The fact runs the session and the prompt check, and Use works the widgets.
 * Find resolves a path inside the panel, and Rect, Centre and Text build on it, so they work only
 * after the panel has been shown.
 */
using System.Numerics;
using CommonUtil.Settings;
using QEX.App;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using QEX.TestSupport;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.App;

[Collection(QEX.Gameplay.Tests.App.ProcessSettingsCollection.Name)]
public class PracticeSettingsWindowTests
{
    [WindowFact]
    public void EscOpensTheSettingsWhoseWidgetsSaveAtOnceAndTheSessionControlsRestMeanwhile()
    {
        var scene = new WindowTestScene("settings", Vector2.Zero, cameraSize: 6f);
        // An in-memory store keeps values saved by earlier runs out of the test, and this test's
        // values out of later ones.
        scene.World.SetService(PreferenceStore.InMemory());
        SettingsStore.Of(scene.World).ConfigSource = () => ShippedContent.Settings;
        // The UI size equals the screenshot size, so a widget's centre can be used directly as a
        // pixel position for the swatch below.
        UiSystem.Of(scene.World).ScreenSize = new Vector2(960f, 540f);
        scene.StartShippedContent();
        var host = MoveTestHost.Build(scene.World, AppContext.BaseDirectory, port: 0);
        var settings = PracticeSettingsPanel.Build(scene.World);
        try
        {
            scene.FramesUntil(() => host.LocalCharacter != null, 300);
            Press(scene, Key.Escape);
            Assert.True(settings.IsOpen);
            Assert.False(host.GetComponent<KeyboardMouseMover>()!.Enabled);
            // SettingsUtil's calls take no world, so they are made while this scene's world is the
            // current one.
            using (scene.World.MakeCurrent()) Use(scene, settings);

            var shot = scene.Screenshot("practice-settings.png", 960, 540, "QEX settings");
            var swatch = Centre(settings, "Box/CrosshairSwatch");
            Assert.Equal(Color.Green, shot.GetPixel((int)swatch.X, (int)swatch.Y));

            using (scene.World.MakeCurrent()) Click(scene, Centre(settings, "Box/Download"));
            // Single also checks that the click opened exactly one prompt. With its cancel button
            // hidden, confirming is the way to dismiss it.
            var prompt = scene.World.FindComponents<PromptPanel>().Single();
            Assert.Equal(ControlSettingsSync.NothingInCloud, prompt.messageText!.Value);
            Assert.False(prompt.cancelButton!.GameObject.ActiveSelf);
            scene.Screenshot("practice-settings-prompt.png", 960, 540, "QEX settings");
            Click(scene, prompt.confirmButton!.GetComponent<RectTransform>()!.GetScreenRect().Center);
            Assert.Empty(scene.World.FindComponents<PromptPanel>());

            Press(scene, Key.Escape);
            Assert.False(settings.IsOpen);
            Assert.True(host.GetComponent<KeyboardMouseMover>()!.Enabled);
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }

    /// <summary>Drags the threshold from its bottom to its top, picks green and switches the stick on.</summary>
    private static void Use(WindowTestScene scene, PracticeSettingsPanel settings)
    {
        Assert.Equal("12", Text(settings, "Box/ThresholdValue"));
        var slider = Rect(settings, "Box/ThresholdSlider");
        // Pressing on the left edge sets the minimum, 5. The button stays down so that the next
        // move continues as a drag.
        Click(scene, new Vector2(slider.X, slider.Center.Y), release: false);
        Assert.Equal("5", Text(settings, "Box/ThresholdValue"));
        // The pointer goes 40 past the right edge, so the value must stop at the maximum, 30,
        // rather than follow it.
        scene.Mouse.MoveTo(new Vector2(slider.X + slider.Width + 40f, slider.Center.Y));
        scene.Frames(1);
        scene.Mouse.SetButton(MouseButton.Left, false);
        scene.Frames(1);
        // The saved number and the label are compared together, so a change that reaches only one
        // of them fails.
        Assert.Equal((30f, "30"), (SettingsUtil.LoadFloatConfig("ThrowSwipeThreshold"), Text(settings, "Box/ThresholdValue")));

        Click(scene, Centre(settings, "Box/CrosshairSelector"));
        // Index 3 is both the entry clicked and the number expected in the store; the swatch pixel
        // later confirms its colour.
        var green = Find(settings, "Box/CrosshairSelector").GetComponent<Dropdown>()!.Items[3];
        Click(scene, green.GetComponent<RectTransform>()!.GetScreenRect().Center);
        Assert.Equal(3, SettingsUtil.LoadIntConfig("CrosshairColor"));
        Assert.Equal("绿色", Text(settings, "Box/CrosshairSelector/Caption"));

        Click(scene, Centre(settings, "Box/StickToggle"));
        Assert.True(SettingsUtil.LoadBoolConfig("UseFixedStick"));
        Assert.True(Find(settings, "Box/StickToggle/On").ActiveSelf);
    }

    /// <summary>
    /// Runs a frame with the key down and another with it up, so the loop sees both changes and a
    /// later press of the same key counts as new.
    /// </summary>
    private static void Press(WindowTestScene scene, Key key)
    {
        scene.Keyboard.SetKey(key, true);
        scene.Frames(1);
        scene.Keyboard.SetKey(key, false);
        scene.Frames(1);
    }

    /// <summary>
    /// With release set to false it returns after the press frame and leaves the left button down;
    /// the caller must release it.
    /// </summary>
    private static void Click(WindowTestScene scene, Vector2 point, bool release = true)
    {
        scene.Mouse.MoveTo(point);
        scene.Mouse.SetButton(MouseButton.Left, true);
        scene.Frames(1);
        if (!release) return;
        scene.Mouse.SetButton(MouseButton.Left, false);
        scene.Frames(1);
    }

    /// <summary>
    /// Walks one child name at a time, so "Box/StickToggle/On" takes three lookups. A missing step
    /// throws with the whole path instead of returning null.
    /// </summary>
    private static GameObject Find(PracticeSettingsPanel settings, string path)
    {
        var t = (settings.Panel ?? throw new InvalidOperationException("the settings panel was never shown")).Transform;
        foreach (var name in path.Split('/')) t = t.Find(name) ?? throw new InvalidOperationException("no " + path + " in the settings panel");
        return t.GameObject;
    }

    private static Rect Rect(PracticeSettingsPanel settings, string path) => Find(settings, path).GetComponent<RectTransform>()!.GetScreenRect();

    private static Vector2 Centre(PracticeSettingsPanel settings, string path) => Rect(settings, path).Center;

    private static string Text(PracticeSettingsPanel settings, string path) => Find(settings, path).GetComponent<Text>()!.Value;
}

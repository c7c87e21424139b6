/*
 * Checks how custom button layouts are defaulted, stored, validated, edited by pointer and reset,
 * and how the HUD's fire button follows them. The nested Layout fixture builds a world with the
 * panel and button managers plus one HUD button whose id is "Fire". Layouts reach the preference
 * store through the manager or the editor panel, and the tests then compare the stored floats with
 * the HUD button's rectangle. At this screen size one pointer pixel moves a button by one layout
 * unit, so the expected numbers can be worked out by hand.
 */
using System.Numerics;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.Framework.UI;
using UI;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

public class CustomButtonLayoutTests
{
    /// <summary>A world with the panel manager, the layout manager taking its defaults from the shipped editor, and the HUD's fire button.</summary>
    private sealed class Layout : IDisposable
    {
        /// <summary>
        /// Order matters here: the panel manager must exist before the editor prefab can be fetched
        /// from it, and the button manager must be active before the HUD button loads its layout.
        /// </summary>
        public Layout()
        {
            W = new PanelWorld();
            var ui = UiSystem.Of(W.World);
            ui.ScreenSize = new Vector2(1920f, 1080f);
            ui.ReadsInputDevices = false;
            var holder = new GameObject("CustomButtonManager", W.World);
            // The holder stays inactive until the editor prefab is assigned, so the manager's
            // activation finds the source of its defaults in place.
            holder.SetActive(false);
            Buttons = holder.AddComponent<CustomButtonManager>();
            Buttons.customButtonPanelPrefab = W.Panels.GetPanelPrefab(CustomButtonManager.EditorPanelName);
            holder.SetActive(true);
            var fire = new GameObject("FireButton", W.World);
            // Beneath the editor, as the HUD is: both live on the normal layer and the editor shows last.
            fire.Transform.SetParent(W.Panels.Transform.Find(PanelManager.NormalLayer), worldPositionStays: false);
            // Both anchors sit at the bottom right corner, which is why positions further onto the
            // screen have a negative x. This starting place differs from the default layout, so a
            // match with the default proves that the loader applied it.
            RectTransform.Of(fire).Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-100f, 100f), new Vector2(50f, 50f));
            fire.AddComponent<Image>();
            HudFire = fire.AddComponent<CustomButtonLoader>();
            HudFire.id = "Fire";
            // The id is assigned after the component was added to an active object. Switching the
            // object off and on gives the loader an activation with the id already set.
            fire.SetActive(false);
            fire.SetActive(true);
        }

        public PanelWorld W { get; }
        public CustomButtonManager Buttons { get; }
        public CustomButtonLoader HudFire { get; }
        public PreferenceStore Prefs => PreferenceStore.Of(W.World);
        public RectTransform HudRect => HudFire.GetComponent<RectTransform>()!;

        /// <summary>
        /// Feeds one pointer sample and advances one step, so successive calls act as successive
        /// frames of a drag.
        /// </summary>
        public void Pointer(Vector2 position, bool pressed)
        {
            UiSystem.Of(W.World).Events.UpdatePointer(EventSystem.MousePointerId, position, pressed);
            W.Step();
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void The_defaults_are_the_editor_s_buttons_and_a_hud_button_takes_them_until_a_layout_is_saved()
    {
        using var l = new Layout();

        Assert.Equal(13, l.Buttons.GetAllCustomButtonInfos().Count);
        Assert.Equal((new Vector2(-250f, 300f), new Vector2(200f, 200f)), (l.HudRect.AnchoredPosition, l.HudRect.Size));

        // Saving must reach the HUD button at once: the next assertion reads its rectangle without
        // a step in between.
        l.Buttons.SaveCustomButtonInfo(new CustomButtonInfo("Fire", new Vector2(-400f, 250f), new Vector2(150f, 120f)));

        Assert.Equal((new Vector2(-400f, 250f), new Vector2(150f, 120f)), (l.HudRect.AnchoredPosition, l.HudRect.Size));
        // Each layout is stored as four separate floats under "CustomButton.", the id and the
        // field name.
        Assert.Equal([-400f, 250f, 150f, 120f], new[] { "position.x", "position.y", "size.x", "size.y" }.Select(k => l.Prefs.GetFloat("CustomButton.Fire." + k)));
    }

    /// <summary>
    /// A stored layout counts when size.x and position.x are both present; a missing y then reads
    /// as 0, so the third row gives position (-300, 0) and size (100, 0). With either x key absent
    /// the default is used without needing a warning. A NaN, infinite or negative value also falls
    /// back to the default, but is logged.
    /// </summary>
    [Theory]
    // stored size x, size y, position x, position y (null: absent) -> the layout used
    [InlineData(100f, null, null, null, -250f, 300f, 200f, 200f)]
    [InlineData(100f, 80f, null, 20f, -250f, 300f, 200f, 200f)]
    [InlineData(100f, null, -300f, null, -300f, 0f, 100f, 0f)]
    [InlineData(float.NaN, 80f, -300f, 20f, -250f, 300f, 200f, 200f)]
    [InlineData(100f, 80f, float.PositiveInfinity, 20f, -250f, 300f, 200f, 200f)]
    [InlineData(-5f, 80f, -300f, 20f, -250f, 300f, 200f, 200f)]
    public void A_stored_layout_counts_with_both_x_keys_and_only_when_usable(float? sizeX, float? sizeY, float? posX, float? posY,
        float x, float y, float width, float height)
    {
        using var l = new Layout();
        // Values are written as round-trip strings in the invariant culture, so NaN and infinity
        // can be stored too and GetCustomButtonInfo has to parse and judge them.
        foreach (var (key, value) in new[] { ("size.x", sizeX), ("size.y", sizeY), ("position.x", posX), ("position.y", posY) })
            if (value is { } v) l.Prefs.SetString("CustomButton.Fire." + key, v.ToString("R", System.Globalization.CultureInfo.InvariantCulture));

        var info = l.Buttons.GetCustomButtonInfo("Fire");

        Assert.Equal((new Vector2(x, y), new Vector2(width, height)), (info.Position, info.Size));
        // A null sizeX makes the comparison with 0 false, so rows with absent keys don't expect
        // the warning.
        if (sizeX is float.NaN || posX is float.PositiveInfinity || sizeX < 0f)
            Assert.True(l.W.Log.Has("[CustomButton] 按键 Fire 的保存布局无效，使用默认布局"));
    }

    [Fact]
    public void A_downloaded_layout_off_the_screen_is_moved_back_onto_the_canvas_and_one_that_is_not_a_number_is_refused()
    {
        using var l = new Layout();

        // The layout is finite and therefore accepted, although it is wider than the canvas and
        // lies beyond its bottom right corner.
        l.Buttons.SaveCustomButtonInfo(new CustomButtonInfo("Fire", new Vector2(500f, -900f), new Vector2(5000f, 200f)));

        var rect = l.HudRect.GetCanvasRect();
        // The width of 5000 is cut to the canvas width of 1920, the height of 200 stays, and the
        // rectangle is shifted to start at (0, 0).
        Assert.Equal(new QEX.Engine.Rendering.Rect(0f, 0f, 1920f, 200f), rect);
        Assert.True(l.W.Log.Has("[CustomButton] 按键 Fire 的布局超出画布，已移回画布内"));

        l.Buttons.SaveCustomButtonInfo(new CustomButtonInfo("Fire", new Vector2(float.NaN, 0f), new Vector2(10f, 10f)));
        Assert.True(l.W.Log.Has("[CustomButton] 按键布局无效，未保存"));
        // The store still holds the 500 of the first save. This shows two things: moving the
        // button back onto the canvas affects what is displayed and not the saved position, and
        // the refused NaN layout overwrote nothing.
        Assert.Equal(500f, l.Prefs.GetFloat("CustomButton.Fire.position.x"));
    }

    [Fact]
    public void Dragging_and_resizing_a_button_in_the_editor_stores_it_and_moves_the_hud_button()
    {
        using var l = new Layout();
        var editor = l.W.Panels.ShowPanel(CustomButtonManager.EditorPanelName)!;
        var setter = editor.GetComponentsInChildren<CustomButtonSetter>().Single(s => s.id == "Fire");
        var start = setter.Transform.Position2D;

        // Grabbed off its centre, the button moves with the finger, keeping the grab point.
        l.Pointer(start + new Vector2(30f, 0f), true);
        // The pointer goes in five steps from +30 to -70 in x and from 0 to 100 in y. Its total
        // travel is (-100, 100), and the button must move by just that, without jumping its centre
        // to the pointer.
        for (var i = 1; i <= 5; i++) l.Pointer(start + new Vector2(30f - 20f * i, 20f * i), true);
        l.Pointer(start + new Vector2(-70f, 100f), false);
        Assert.Equal(start + new Vector2(-100f, 100f), setter.Transform.Position2D);

        // A second press soon after starts a resize: 50 pixels up scales it by 1.5.
        var now = setter.Transform.Position2D;
        // This press comes on the step after the release, close enough to count as the second
        // press that switches from moving to resizing.
        l.Pointer(now, true);
        for (var i = 1; i <= 5; i++) l.Pointer(now + new Vector2(0f, 10f * i), true);
        l.Pointer(now + new Vector2(0f, 50f), false);
        // The default size of 200 times 1.5 gives 300 on both axes, although the pointer moved
        // only vertically. Rounding absorbs float error from the scaling.
        Assert.Equal(new Vector2(300f, 300f), Vector2.Round(setter.GetComponent<RectTransform>()!.Size));

        // The results are read once the editor has been hidden, as they would be when a player
        // leaves it.
        l.W.Panels.HidePanel(CustomButtonManager.EditorPanelName);

        // The default position (-250, 300) plus the drag of (-100, 100) gives (-350, 400); the
        // resize keeps that position.
        Assert.Equal((new Vector2(-350f, 400f), new Vector2(300f, 300f)), (Vector2.Round(l.HudRect.AnchoredPosition), Vector2.Round(l.HudRect.Size)));
        Assert.Equal(-350f, l.Prefs.GetFloat("CustomButton.Fire.position.x"), 3);
        Assert.Equal(300f, l.Prefs.GetFloat("CustomButton.Fire.size.y"), 3);
    }

    [Fact]
    public void A_drag_past_the_screen_edge_keeps_the_button_on_it()
    {
        using var l = new Layout();
        var setter = l.W.Panels.ShowPanel(CustomButtonManager.EditorPanelName)!.GetComponentsInChildren<CustomButtonSetter>().Single(s => s.id == "Fire");
        var start = setter.Transform.Position2D;

        l.Pointer(start, true);
        for (var i = 1; i <= 5; i++) l.Pointer(start + new Vector2(200f * i, -200f * i), true);
        l.Pointer(start + new Vector2(1000f, -1000f), false);

        // The button stops flush with the bottom right corner: 1920 minus its width of 200 gives a
        // left edge of 1720, and its bottom edge is at 0. The size is unchanged by the clamping.
        Assert.Equal(new QEX.Engine.Rendering.Rect(1720f, 0f, 200f, 200f), setter.GetComponent<RectTransform>()!.GetCanvasRect());
    }

    [Fact]
    public void Reset_asks_first_cancel_changes_nothing_and_confirm_brings_back_every_default()
    {
        using var l = new Layout();
        // A saved layout that differs from the default is needed first, otherwise neither cancel
        // nor confirm would have a visible effect.
        l.Buttons.SaveCustomButtonInfo(new CustomButtonInfo("Fire", new Vector2(-400f, 250f), new Vector2(150f, 120f)));
        var editor = l.W.Panels.ShowPanel(CustomButtonManager.EditorPanelName)!;
        var reset = editor.GetComponentInChildren<ResetCustomButton>()!.GetComponent<Button>()!;

        reset.OnClick.Invoke();
        // The prompt is found as the focused panel, so opening it must also move the focus to it.
        var prompt = (PromptPanel)l.W.Panels.Core.CurrentFocusedPanel!;
        Assert.Equal((ResetCustomButton.Question, "重置自定义", "取消"),
            (prompt.messageText!.Value, prompt.confirmButton!.GetComponentInChildren<Text>()!.Value, prompt.cancelButton!.GetComponentInChildren<Text>()!.Value));
        prompt.Cancel();
        // One surviving key is enough here to show that cancelling did not clear the stored
        // layout.
        Assert.True(l.Prefs.HasKey("CustomButton.Fire.size.x"));

        reset.OnClick.Invoke();
        ((PromptPanel)l.W.Panels.Core.CurrentFocusedPanel!).Confirm();

        // Confirming removes the stored keys instead of writing the defaults into them, so the
        // button falls back to the editor's layout, and the HUD button takes it without a step.
        Assert.False(l.Prefs.HasKey("CustomButton.Fire.size.x") || l.Prefs.HasKey("CustomButton.Fire.position.y"));
        Assert.Equal((new Vector2(-250f, 300f), new Vector2(200f, 200f)), (l.HudRect.AnchoredPosition, l.HudRect.Size));
        Assert.IsType<CustomButtonPanel>(editor);
    }
}

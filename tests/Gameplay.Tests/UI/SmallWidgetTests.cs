/*
 * Covers small interface components, each on an element placed under the panel manager of a
 * PanelWorld. Element builds that object and Steps runs time forward in short frames for the
 * animations. Components that read their settings on being enabled are added to an inactive
 * object, configured and then activated, and that order matters for the tabs and the font binder.
 * The results are read from the transforms, images, texts and sounds the components leave behind.
 */
using System.Numerics;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.Framework.UI;
using UI;
using UI.Animation;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

public class SmallWidgetTests
{
    /// <summary>
    /// Anchors the element to the middle of its parent at zero offset, so an anchored position of
    /// zero is its resting place. worldPositionStays is false so that the parent's transform
    /// doesn't alter the local values.
    /// </summary>
    private static GameObject Element(PanelWorld w, string name, Vector2 size)
    {
        var obj = new GameObject(name, w.World);
        obj.Transform.SetParent(w.Panels.Transform, worldPositionStays: false);
        RectTransform.Of(obj).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        return obj;
    }

    /// <summary>
    /// Advances at least the given time in frames of 0.02 s. Rounding in the sum can add one frame,
    /// so callers check ranges or leave a margin after the animation's end.
    /// </summary>
    private static void Steps(PanelWorld w, float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.02f) w.Step(0.02f);
    }

    [Fact]
    public void A_press_during_the_bounce_restarts_it_where_it_stands_and_it_always_ends_at_the_original_scale()
    {
        using var w = new PanelWorld();
        var button = Element(w, "Button", new Vector2(100f, 100f));
        // A scale other than 1 shows that the bounce returns to the element's own scale and not to
        // a fixed one.
        button.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var bounce = button.AddComponent<ClickScaleAnimation>();
        var press = new PointerEventData(1);

        bounce.OnPointerDown(press);
        Steps(w, 0.06f);
        // The scale has to be visibly below 2 here, or the second press would not fall within the
        // bounce.
        var midway = button.Transform.LocalScale.X;
        Assert.InRange(midway, 0.9f, 1.99f);
        bounce.OnPointerDown(press);
        w.Step(0.02f);
        // The upper bound is the scale at the second press: a restart that first jumped back to 2
        // would exceed it.
        Assert.InRange(button.Transform.LocalScale.X, 0.9f, midway);
        Steps(w, 0.5f);

        Assert.Equal(new Vector3(2f, 2f, 1f), button.Transform.LocalScale);
        // The scale is disturbed while the element is off. Enabling must bring back the 2, 2, 1
        // remembered from before, not take the disturbed value as the new original.
        button.SetActive(false);
        button.Transform.LocalScale = Vector3.One;
        button.SetActive(true);
        Assert.Equal(new Vector3(2f, 2f, 1f), button.Transform.LocalScale);
    }

    [Fact]
    public void A_slide_in_replays_from_off_screen_on_every_enable_and_a_hide_slides_out_before_its_callback()
    {
        using var w = new PanelWorld();
        UiSystem.Of(w.World).ScreenSize = new Vector2(1920f, 1080f);
        var panel = Element(w, "Panel", new Vector2(400f, 300f));
        // Switched off before the animation is added, so the first slide starts at the activation
        // below and not at AddComponent.
        panel.SetActive(false);
        var slide = panel.AddComponent<SlideUpEnableAnimation>();
        var rect = panel.GetComponent<RectTransform>()!;

        panel.SetActive(true);
        var group = panel.GetComponent<CanvasGroup>()!;
        // The panel starts one full screen height of 1080 below its place and fully transparent,
        // before any frame has passed.
        Assert.Equal(new Vector2(0f, -1080f), rect.AnchoredPosition);
        Assert.Equal(0f, group.Alpha);
        Steps(w, 0.4f);
        Assert.Equal((Vector2.Zero, 1f), (rect.AnchoredPosition, group.Alpha));

        var done = false;
        // The callback deactivates the panel, so calling it too early would cut the slide short.
        // After 0.1 s the panel must still be active and on its way down.
        slide.PlayHide(() =>
        {
            done = true;
            panel.SetActive(false);
        });
        Steps(w, 0.1f);
        Assert.True(panel.ActiveSelf);
        Assert.InRange(rect.AnchoredPosition.Y, -1080f, -1f);
        Steps(w, 0.3f);
        Assert.True(done);
        Assert.False(panel.ActiveSelf);

        // The hide left the panel off screen, and this enable must start a fresh slide from the
        // same point.
        panel.SetActive(true);
        Assert.Equal(new Vector2(0f, -1080f), rect.AnchoredPosition);
    }

    [Fact]
    public void Tabs_show_one_tab_and_a_mismatch_wires_nothing()
    {
        using var w = new PanelWorld();
        var tabs = Element(w, "Tabs", new Vector2(100f, 100f));
        // Kept inactive until the lists and the default index are filled, because the switcher
        // wires its buttons when it is enabled.
        tabs.SetActive(false);
        var switcher = tabs.AddComponent<TabSwitcher>();
        for (var i = 0; i < 3; i++)
        {
            var button = Element(w, "Button" + i, new Vector2(10f, 10f));
            button.AddComponent<Image>();
            switcher.buttons.Add(button.AddComponent<Button>());
            switcher.tabs.Add(Element(w, "Tab" + i, new Vector2(10f, 10f)));
        }
        switcher.defaultTabIndex = 1;
        tabs.SetActive(true);

        Assert.Equal([false, true, false], switcher.tabs.Select(t => t.ActiveSelf));
        switcher.buttons[2].OnClick.Invoke();
        Assert.Equal([false, false, true], switcher.tabs.Select(t => t.ActiveSelf));
        Assert.Equal([switcher.unselectedColor, switcher.unselectedColor, switcher.selectedColor], switcher.buttons.Select(b => b.GetComponent<Image>()!.Color));
        // Both indices are outside the three tabs, 0 to 2, and have to be ignored, so the tab
        // chosen by the click stays current.
        switcher.CurrentTabIndex = 3;
        switcher.CurrentTabIndex = -1;
        Assert.Equal(2, switcher.CurrentTabIndex);

        var broken = Element(w, "Broken", new Vector2(10f, 10f));
        broken.SetActive(false);
        var mismatched = broken.AddComponent<TabSwitcher>();
        // Three buttons against two tabs. The switcher logs the mismatch and selects nothing,
        // which shows as an index of -1 in place of the default tab.
        mismatched.buttons.AddRange(switcher.buttons);
        mismatched.tabs.AddRange(switcher.tabs.Take(2));
        broken.SetActive(true);
        Assert.True(w.Log.HasLineEnding(LogLevel.Error, "Buttons and Tabs count mismatch in TabSwitcher."));
        Assert.Equal(-1, mismatched.CurrentTabIndex);
    }

    [Fact]
    public void The_adaptive_grid_fits_its_columns_to_the_width()
    {
        using var w = new PanelWorld();
        // Of the width 490, padding takes 20 and the two gaps between three columns take 20. The
        // remaining 450 gives 150 per column, and the height is 150 / 1.5 = 100.
        var grid = Element(w, "Grid", new Vector2(490f, 400f));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.Padding = new RectOffset(10f, 10f, 0f, 0f);
        layout.Spacing = new Vector2(10f, 10f);
        grid.AddComponent<AdaptiveGridLayout>();
        w.Step();
        Assert.Equal(new Vector2(150f, 100f), layout.CellSize);

        // The narrower width is picked up on the next frame: (100 - 20 - 20) / 3 = 20.
        grid.GetComponent<RectTransform>()!.SizeDelta = new Vector2(100f, 400f);
        w.Step();
        Assert.Equal(new Vector2(20f, 20f / 1.5f), layout.CellSize);
        // Padding and gaps need 40 but the width is 5, so the cell width would be negative. It is
        // held at 1, and the height still follows the ratio.
        Assert.Equal(new Vector2(1f, 1f / 1.5f), AdaptiveGridLayout.CellSize(5f, new RectOffset(10f, 10f, 0f, 0f), 10f, 3, 1.5f));
    }

    [Fact]
    public void The_image_switcher_ignores_indices_outside_its_list_and_an_empty_click_sound_plays_nothing()
    {
        using var w = new PanelWorld();
        var holder = Element(w, "Icon", new Vector2(10f, 10f));
        var image = holder.AddComponent<Image>();
        var setter = holder.AddComponent<ImageSetter>();
        var (a, b) = (Sprite.Solid(1f, 1f), Sprite.Solid(2f, 2f));
        setter.spriteList.AddRange([a, b]);

        // Index 2 is one past the end and -1 is before the start, so the sprite set by index 1 has
        // to remain.
        setter.SetImageByIndex(1);
        setter.SetImageByIndex(2);
        setter.SetImageByIndex(-1);
        Assert.Same(b, image.Sprite);
        setter.Display = false;
        Assert.False(image.Enabled);

        var button = Element(w, "Button", new Vector2(10f, 10f));
        button.AddComponent<Image>();
        var click = button.AddComponent<Button>();
        var sound = button.AddComponent<ClickSound>();
        // A click with no clips must neither throw nor queue a sound. The same click plays once a
        // clip is added, so the list is read at click time.
        click.OnClick.Invoke();
        Assert.Empty(w.Panels.uiAudioSource!.TakeOneShots());
        var clip = new AudioClip("sounds/ui_click.wav");
        sound.clips.Add(clip);
        click.OnClick.Invoke();
        Assert.Equal([clip], w.Panels.uiAudioSource.TakeOneShots().Select(s => s.Clip));
    }

    /// <summary>
    /// The last row casts a number that none of the other rows use and expects the same face as
    /// Normal, so an unknown kind still gets a font.
    /// </summary>
    [Theory]
    [InlineData(FontKind.Normal, "fonts/DroidSansFallbackFull.ttf")]
    [InlineData(FontKind.Light, "fonts/DroidSansFallbackFull.ttf")]
    [InlineData(FontKind.Liberation, "fonts/DejaVuSans.ttf")]
    [InlineData((FontKind)7, "fonts/DroidSansFallbackFull.ttf")]
    public void The_font_binder_gives_the_text_the_shipped_font_of_its_kind(FontKind kind, string face)
    {
        using var w = new PanelWorld();
        var obj = Element(w, "Label", new Vector2(10f, 10f));
        // The binder applies its font on being enabled, so the kind is set while the object is
        // inactive.
        obj.SetActive(false);
        var text = obj.AddComponent<Text>();
        obj.AddComponent<TextFontBinder>().kind = kind;
        obj.SetActive(true);

        Assert.Equal([face], text.Font!.Faces);
        // Asking for the same kind again must give the same font object, not an equal copy.
        Assert.Same(TextFontBinder.FontOf(kind), text.Font);
    }

    [Fact]
    public void A_link_opens_only_web_addresses_and_the_version_label_names_the_version()
    {
        using var w = new PanelWorld();
        // Neither a file address nor a bare program name counts as a web address. Both are refused
        // with false, and the log names the refused text.
        Assert.False(Application.OpenUrl("file:///etc/passwd"));
        Assert.False(Application.OpenUrl("calc.exe"));
        Assert.True(w.Log.Has("Not a web address, not opened: calc.exe"));

        var label = Element(w, "Version", new Vector2(10f, 10f));
        var text = label.AddComponent<Text>();
        label.AddComponent<VersionText>();
        // The label is filled in during the component's first frame, so the text is read after a
        // step.
        w.Step();
        Assert.Equal("Version " + Application.Version, text.Value);
    }
}

/*
 * Renders small UI trees in a real 640 x 480 window and judges them by the pixels of one captured
 * frame. Each test builds a world with a Canvas, hangs rectangles under it through Element, and
 * hands the world to Capture, which steps a loop once and returns the screenshot. The checks then
 * read single pixels or count matching ones with Ink and CountColor. With the canvases matched by
 * height, a canvas unit is 480 / 1080 = 4/9 pixel, and GetPixel counts y from the bottom, so
 * expected positions are worked out from those two facts.
 */
using System.Numerics;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class UiDrawingTests
{
    private readonly WindowFixture _window;

    public UiDrawingTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void Canvases_draw_over_the_scene_scaled_to_the_window_with_their_labels()
    {
        var world = new EngineWorld("ui");
        using var _ = world.MakeCurrent();
        var canvas = new GameObject("Canvas", world).AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 1f;

        // 1920 x 1080 reference on a 640 x 480 window matched by height: one canvas unit is 4/9 pixel.
        var corner = Element("Corner", canvas.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(180f, 180f));
        corner.GameObject.AddComponent<Image>().Color = Color.Red;
        var panel = Element("Panel", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(900f, 225f));
        panel.GameObject.AddComponent<Image>().Color = Color.Green;
        // Stretched anchors with a zero size delta give the label the panel's whole rectangle, so
        // centring the text centres it on the panel.
        var label = Element("Label", panel.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero).GameObject.AddComponent<Text>();
        // The tag must tint the last two glyphs only; the first two keep the default white.
        label.Value = "开始<color=#0000FF>游戏</color>";
        label.FontSize = 90;
        label.Alignment = TextAnchor.MiddleCenter;
        var faded = Element("Faded", canvas.Transform, Vector2.One, Vector2.One, Vector2.One, new Vector2(180f, 180f));
        faded.GameObject.AddComponent<Image>().Color = Color.White;
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var shot = Capture(world);

        // 180 units are 80 pixels, so the corner square covers x 0..80 and y 400..480: x 40 lies
        // inside it and x 90 just outside.
        Assert.Equal(Color.Red, shot.GetPixel(40, 440));
        Assert.Equal(Color.Black, shot.GetPixel(90, 440));
        // White at alpha 0.5 over black gives about 0.5; the range leaves room for rounding.
        var fadedPixel = shot.GetPixel(600, 440);
        Assert.InRange(fadedPixel.R, 0.45f, 0.55f);
        // The panel covers x 120..520 and y 190..290, so x 130 is bare green left of the text and
        // y 300 lies just above the panel.
        Assert.Equal(Color.Green, shot.GetPixel(130, 240));
        Assert.Equal(Color.Black, shot.GetPixel(320, 300));

        // The label is centred on the panel: ink left and right of the centre, none near the panel's ends.
        Assert.True(Ink(shot, 230, 220, 90, 40, Color.Green) > 100, "white glyphs left of the centre");
        // Glyphs are 90 * 4/9 = 40 pixels, so the four span about x 240..400 and the tagged pair
        // falls right of 320.
        Assert.True(CountColor(shot, 320, 220, 90, 40, c => c.B > 0.6f && c.R < 0.3f) > 50, "blue glyphs right of the centre");
        Assert.Equal(0, Ink(shot, 125, 200, 40, 80, Color.Green));
    }

    [WindowFact]
    public void A_text_outline_rims_the_glyphs_in_its_colour_and_width_zero_or_off_draws_none()
    {
        var world = new EngineWorld("ui-outline");
        using var _ = world.MakeCurrent();
        var canvas = new GameObject("Canvas", world).AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 1f;
        // Four labels of 80 px glyphs in the window's quarters: the titles' width, a soft wide one, width 0 switched on, and a width switched off.
        Text Label(string name, float x, float y, float width, float softness, bool enabled)
        {
            // The box is about 311 x 200 pixels and sits 160 pixels sideways and 120 up or down
            // from the centre, which keeps it inside its own 320 x 240 quarter.
            var rect = Element(name, canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(700f, 450f));
            rect.AnchoredPosition = new Vector2(x, y);
            var text = rect.GameObject.AddComponent<Text>();
            (text.Value, text.FontSize, text.Alignment) = ("田工", 180, TextAnchor.MiddleCenter);
            (text.FontMaterial.OutlineColor, text.FontMaterial.OutlineWidth, text.FontMaterial.OutlineSoftness, text.FontMaterial.OutlineEnabled) = (Color.Red, width, softness, enabled);
            return text;
        }
        Label("Title", -360f, 270f, 0.22f, 0f, true);
        Label("Soft", 360f, 270f, 0.6f, 0.5f, true);
        Label("Zero", -360f, -270f, 0f, 0f, true);
        Label("Off", 360f, -270f, 0.6f, 0f, false);

        var shot = Capture(world);

        // White glyphs fail this test through their green and blue, so they are not counted as
        // outline.
        bool Red(Color c) => c.R > 0.5f && c.G < 0.3f && c.B < 0.3f;
        // Dim red over the black background, as in a fading rim: the lower bound shuts out black
        // and the upper one solid red.
        bool PartRed(Color c) => c.R is > 0.08f and < 0.6f && c.G < 0.05f;
        var title = CountColor(shot, 0, 240, 320, 240, Red);
        Assert.True(title > 300, "the 0.22 outline is drawn: " + title);
        Assert.True(CountColor(shot, 320, 240, 320, 240, Red) > 1.5 * title, "a wider outline reaches further");
        Assert.True(CountColor(shot, 320, 240, 320, 240, PartRed) > 1.5 * CountColor(shot, 0, 240, 320, 240, PartRed), "a soft outline fades out");
        // The lower half holds the zero-width and switched-off labels; the low threshold lets even
        // a faint red rim fail the test.
        Assert.Equal(0, CountColor(shot, 0, 0, 640, 240, c => c.R > 0.08f && c.G < 0.05f));
        // Without this check, the zero count above would also hold if the zero-width label were
        // not drawn at all.
        Assert.True(Ink(shot, 0, 0, 320, 240, Color.Black) > 300, "the glyphs themselves are drawn");
    }

    [WindowFact]
    public void Images_bound_to_a_material_draw_through_its_shader_and_mask()
    {
        var world = new EngineWorld("ui-material");
        using var _ = world.MakeCurrent();
        var canvas = new GameObject("Canvas", world).AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 1f;

        // 450 canvas units are 200 pixels: the worn image spans x 87..287, the plain one 353..553.
        var worn = Element("Worn", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(450f, 450f));
        worn.AnchoredPosition = new Vector2(-300f, 0f);
        var wornImage = worn.GameObject.AddComponent<Image>();
        var plain = Element("Plain", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(450f, 450f));
        plain.AnchoredPosition = new Vector2(300f, 0f);
        // Left without a binding, this image shows whether the other one's material leaks into its
        // neighbours.
        plain.GameObject.AddComponent<Image>();

        // The mask wears the left half of the image only.
        var mask = new Texture2D(4, 4) { Smooth = false };
        // Columns 0 and 1 are white, 2 and 3 black; with smoothing off the edge between them stays
        // sharp.
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++) mask.SetPixel(x, y, x < 2 ? Color.White : Color.Black);
        mask.Apply();
        var wornLook = new Texture2D(4, 4);
        wornLook.Fill(Color.Red);
        wornLook.Apply();
        var shader = new Materials.Shader("test/ui-wear", null, SceneRenderingTests.RepositoryFile("content/shaders/Custom/UI/WearMask.fs"));
        var material = new Materials.Material(shader);
        material.SetTexture("_WearTex", mask);
        material.SetTexture("_WornTex", wornLook);
        material.SetFloat("_WearOpacity", 1f);
        material.SetVector("_WearUVScale", new Vector4(1f, 1f, 0f, 0f));
        Materials.MaterialBindings.Set(wornImage, material);

        var shot = Capture(world);

        // x 120 lies in the worn half (87..187), x 250 in the unworn half (187..287), x 453 at the
        // plain image's centre and x 320 in the gap between the two.
        AssertClose(Color.Red, shot.GetPixel(120, 240));
        AssertClose(Color.White, shot.GetPixel(250, 240));
        AssertClose(Color.White, shot.GetPixel(453, 240));
        Assert.Equal(Color.Black, shot.GetPixel(320, 240));
    }

    [WindowFact]
    public void ASliderDrawsItsFillAndHandleAndAnOpenDropdownItsEntries()
    {
        var world = new EngineWorld("ui-widgets");
        using var _ = world.MakeCurrent();
        var canvas = new GameObject("Canvas", world).AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 1f;

        // 9 canvas units are 4 pixels: the slider spans x 120..520 and y 309..349, filled to its middle.
        var track = Element("Slider", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(900f, 90f));
        track.AnchoredPosition = new Vector2(0f, 200f);
        track.GameObject.AddComponent<Image>().Color = Color.Gray;
        var slider = track.GameObject.AddComponent<Slider>();
        // The fill starts with no width, as both x anchors and the size delta are 0, so red can
        // appear only if the slider widens it to match Value.
        var fill = Element("Fill", track.Transform, Vector2.Zero, new Vector2(0f, 1f), new Vector2(0.5f), Vector2.Zero);
        fill.GameObject.AddComponent<Image>().Color = Color.Red;
        // 45 units make the handle 20 pixels wide, x 310..330 at half value, where it covers the
        // end of the fill.
        var handle = Element("Handle", track.Transform, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0.5f), new Vector2(45f, 0f));
        handle.GameObject.AddComponent<Image>().Color = Color.White;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Value = 0.5f;

        // The dropdown spans y 176..216; its open list hangs below it, 40 pixels an entry.
        var box = Element("Dropdown", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(675f, 90f));
        box.AnchoredPosition = new Vector2(0f, -100f);
        box.GameObject.AddComponent<Image>().Color = Color.Blue;
        var dropdown = box.GameObject.AddComponent<Dropdown>();
        dropdown.ItemHeight = 90f;
        dropdown.ItemFontSize = 60;
        dropdown.SelectedItemColor = Color.Green;
        dropdown.ItemColor = Color.Magenta;
        dropdown.AddOptions(["红色", "黄色", "蓝色"]);
        // Opens the list with its options already added; closed, only the box would be drawn.
        dropdown.Show();

        var shot = Capture(world);

        Assert.Equal(Color.Red, shot.GetPixel(200, 329));
        AssertClose(Color.Gray, shot.GetPixel(450, 329));
        Assert.Equal(Color.White, shot.GetPixel(320, 329));
        Assert.Equal(Color.Blue, shot.GetPixel(460, 196));
        // No value is chosen, so the first entry counts as the selected one and is green. It
        // covers y 136..176, and the list is as wide as the box, x 170..470, which is why x 480 is
        // black.
        Assert.Equal(Color.Green, shot.GetPixel(175, 156));
        Assert.Equal(Color.Black, shot.GetPixel(480, 156));
        // The second entry covers y 96..136 and the third y 56..96, so y 50 is just below the
        // list.
        Assert.Equal(Color.Magenta, shot.GetPixel(460, 116));
        Assert.Equal(Color.Magenta, shot.GetPixel(460, 76));
        Assert.Equal(Color.Black, shot.GetPixel(460, 50));
        Assert.True(Ink(shot, 180, 140, 100, 32, Color.Green) > 50, "the first entry's label");
        Assert.True(Ink(shot, 180, 60, 100, 32, Color.Magenta) > 50, "the last entry's label");
    }

    /// <summary>
    /// Allows each of red, green and blue to be off by less than 0.1 and ignores alpha.
    /// </summary>
    private static void AssertClose(Color expected, Color actual) =>
        Assert.True(MathF.Abs(actual.R - expected.R) < 0.1f && MathF.Abs(actual.G - expected.G) < 0.1f && MathF.Abs(actual.B - expected.B) < 0.1f,
            $"expected {expected}, found {actual}");

    /// <summary>
    /// Builds an object in the parent's world with sizes in canvas units. It is parented without
    /// keeping its world position, and callers set AnchoredPosition afterwards if it should sit
    /// away from its anchors.
    /// </summary>
    private static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var obj = new GameObject(name, parent.GameObject.World);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Draws exactly one frame of the world and returns its pixels. The UI drawer is put on the
    /// shared backend for this call only and taken off in the finally block, so later window tests
    /// start without it even when this one fails.
    /// </summary>
    private ScreenCapture Capture(EngineWorld world)
    {
        var loop = new EngineLoop(world, _window.Backend);
        _window.Backend.UiDrawer = new UiCommandDrawer();
        try
        {
            // The request must come before the step that fulfils it. With QEX_SCREENSHOT_DIR set,
            // the picture is also saved under the world's name, so two tests with the same world
            // name would write the same file; a null path asks for the capture alone.
            _window.Backend.RequestScreenshot(Environment.GetEnvironmentVariable("QEX_SCREENSHOT_DIR") is { } dir ? Path.Combine(dir, world.Name + ".png") : null);
            loop.Step(1f / 60f);
            return _window.Backend.LastScreenshot!;
        }
        finally { _window.Backend.UiDrawer = null; }
    }

    /// <summary>
    /// The comparison is exact, so blended glyph edges count as ink too and the background must be
    /// one flat colour.
    /// </summary>
    private static int Ink(ScreenCapture shot, int x, int y, int width, int height, Color background) =>
        CountColor(shot, x, y, width, height, c => c != background);

    /// <summary>
    /// (x, y) is the lower-left corner; the columns and rows at x + width and y + height are left
    /// out.
    /// </summary>
    private static int CountColor(ScreenCapture shot, int x, int y, int width, int height, Func<Color, bool> match)
    {
        var count = 0;
        for (var py = y; py < y + height; py++)
            for (var px = x; px < x + width; px++)
                if (match(shot.GetPixel(px, py))) count++;
        return count;
    }
}

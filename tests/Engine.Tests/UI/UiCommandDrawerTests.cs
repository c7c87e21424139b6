/*
 * Runs the drawer against a painter that writes each call down as a string, so a test can compare
 * what is drawn, where and in which order. Each test builds a small world, calls DrawUi and reads
 * RecordingPainter.Calls. Positions are screen pixels with y growing upwards from the bottom;
 * rectangles are given by their lower left corner and texts by their top left. Calls pile up
 * across draws, so a test that draws twice clears the list in between.
 */
using System.Numerics;
using QEX.Engine.Materials;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Tests.UI;

public class UiCommandDrawerTests
{
    [Fact]
    public void DrawsEveryCommandThroughThePainterAndAlignsTextWithItsFont()
    {
        var ui = new UiFixture();
        var panel = ui.Image("Panel", Vector2.Zero, new(400f, 100f));
        panel.SpriteLocation = "Assets/UI/panel.png";
        // Anchors from zero to one with no size delta stretch the label over the whole panel, so
        // centring in the label is centring in the panel.
        var label = ui.Element("Label", panel.Transform, Vector2.Zero, Vector2.One, sizeDelta: Vector2.Zero).GameObject.AddComponent<Text>();
        label.Alignment = TextAnchor.MiddleCenter;
        label.FontSize = 20;
        label.Value = "OK";
        var painter = new RecordingPainter();

        new UiCommandDrawer().DrawUi(ui.World, painter);

        Assert.Equal(2, painter.Calls.Count);
        // A 400 x 100 panel centred at (960, 540) has its corner at (760, 490). The 20-high text
        // line shares that centre, which puts its top at 550.
        Assert.Equal("rect (760.00, 490.00, 400.00, 100.00) Assets/UI/panel.png", painter.Calls[0]);
        // The painter's font makes every character 10 px wide, so "OK" is 20 wide and centred at 960.
        Assert.Equal("text OK at (950.00, 550.00) size 20", painter.Calls[1]);
    }

    [Fact]
    public void AnImageIsDrawnThroughTheMaterialBoundToItWhileTheMaterialLives()
    {
        var ui = new UiFixture();
        var worn = ui.Image("Worn", Vector2.Zero, new(100f, 100f));
        ui.Image("Plain", new(200f, 0f), new(100f, 100f));
        // A skin's picture is a sprite: it is drawn through the material too.
        var skin = ui.Image("Skin", new(400f, 0f), new(100f, 100f));
        skin.Sprite = Sprite.Create(new Texture2D(4, 4) { Name = "skin" });
        var material = new Material(new Shader("Test/Wear", null, "wear.fs"));
        // The image itself is the material target found on its object, and it is the key the
        // binding below is made with.
        Assert.Same(worn, worn.GetComponent<IMaterialTarget>());
        MaterialBindings.Set(worn, material);
        MaterialBindings.Set(skin, material);
        var painter = new RecordingPainter();

        new UiCommandDrawer().DrawUi(ui.World, painter);
        // Plain has neither texture nor material, so its entry ends in the bare space of the
        // format string. Skin has a sprite and therefore arrives through DrawTexture, with the uv
        // of the whole texture.
        Assert.Equal(["rect (910.00, 490.00, 100.00, 100.00)  with Test/Wear", "rect (1110.00, 490.00, 100.00, 100.00) ",
            "rect (1310.00, 490.00, 100.00, 100.00) texture skin uv (0.00, 0.00, 1.00, 1.00) with Test/Wear"], painter.Calls);

        // The binding is left in place; destroying the material is enough for the image to be
        // drawn without one.
        material.Destroy();
        painter.Calls.Clear();
        new UiCommandDrawer().DrawUi(ui.World, painter);
        Assert.Equal("rect (910.00, 490.00, 100.00, 100.00) ", painter.Calls[0]);
    }

    [Fact]
    public void AnImageShowsItsSpritesPartOfItsTextureAndFillsFromThatPart()
    {
        var ui = new UiFixture();
        var picture = ui.Image("Picture", Vector2.Zero, new(100f, 100f));
        var texture = new Texture2D(200, 100) { Name = "sheet" };
        // The sprite covers the right half of a 200-wide texture, so its uv starts at 0.5 and is
        // 0.5 wide. Filling half of it halves both widths: 100 to 50 pixels on screen and 0.5 to
        // 0.25 in the texture.
        picture.Sprite = Sprite.Create(texture, new Rect(100f, 0f, 100f, 100f), new Vector2(0.5f, 0.5f));
        picture.FillAmount = 0.5f;
        var painter = new RecordingPainter();

        new UiCommandDrawer().DrawUi(ui.World, painter);
        Assert.Equal(["rect (910.00, 490.00, 50.00, 100.00) texture sheet uv (0.50, 0.00, 0.25, 1.00)"], painter.Calls);
    }

    [Fact]
    public void AnImageShowsWhatACameraDrewIntoARenderTexture()
    {
        var ui = new UiFixture();
        var snapshot = ui.Image("Snapshot", Vector2.Zero, new(100f, 100f));
        var target = new RenderTexture(400, 200) { Name = "view" };
        // A sprite over a render texture must reach DrawRenderTexture, which the recorder marks
        // with "target". The 400 x 200 picture fills the square image as it is, with no correction
        // for its shape.
        snapshot.Sprite = new Sprite(target, new Rect(0f, 0f, 400f, 200f), new Vector2(0.5f, 0.5f));
        var painter = new RecordingPainter();

        new UiCommandDrawer().DrawUi(ui.World, painter);
        Assert.Equal(["rect (910.00, 490.00, 100.00, 100.00) target view uv (0.00, 0.00, 1.00, 1.00)"], painter.Calls);
    }

    [Fact]
    public void AWorldWithoutUiDrawsNothing()
    {
        var painter = new RecordingPainter();
        // The fixture would add a canvas, so the world is made directly.
        new UiCommandDrawer().DrawUi(new EngineWorld("empty"), painter);
        Assert.Empty(painter.Calls);
    }

    [Fact]
    public void A_mask_clips_what_lies_under_it_and_a_text_keeps_its_font()
    {
        var ui = new UiFixture();
        var masked = ui.Element("Masked", sizeDelta: new(100f, 50f));
        masked.GameObject.AddComponent<RectMask2D>();
        var label = ui.Element("Label", masked.Transform, Vector2.Zero, Vector2.One, sizeDelta: Vector2.Zero).GameObject.AddComponent<Text>();
        label.Value = "A";
        label.FontSize = 20;
        label.Font = new FontAsset { Name = "Latin", Faces = ["fonts/DejaVuSans.ttf"] };
        // This image is a sibling of the masked element, not a child. Its place after "unclip"
        // shows that the clip ends with the masked subtree.
        ui.Image("After", new(300f, 0f), new(10f, 10f));
        var painter = new RecordingPainter();

        new UiCommandDrawer().DrawUi(ui.World, painter);

        // The mask spans y 515 to 565, and the label, with its alignment left at the default,
        // starts at the upper left corner (910, 565).
        Assert.Equal(["clip (910.00, 515.00, 100.00, 50.00)", "text A at (910.00, 565.00) size 20 in Latin", "unclip", "rect (1255.00, 535.00, 10.00, 10.00) "], painter.Calls);
    }

    [Fact]
    public void A_texts_outline_follows_its_font_material_and_width_zero_draws_none()
    {
        var ui = new UiFixture();
        var label = ui.Element("Label", sizeDelta: new(100f, 50f)).GameObject.AddComponent<Text>();
        label.Value = "A";
        var painter = new RecordingPainter();
        // Redraws from an empty list; Single also fails the test if the label causes more or less
        // than one call.
        string Drawn()
        {
            painter.Calls.Clear();
            new UiCommandDrawer().DrawUi(ui.World, painter);
            return painter.Calls.Single();
        }

        (label.FontMaterial.OutlineWidth, label.FontMaterial.OutlineEnabled) = (0.22f, true);
        Assert.EndsWith("outline 0.22", Drawn(), StringComparison.Ordinal);
        label.FontMaterial.OutlineWidth = 0f;
        Assert.DoesNotContain("outline", Drawn(), StringComparison.Ordinal);
        // Widths above 1 are drawn as 1.
        label.FontMaterial.OutlineWidth = 3f;
        Assert.EndsWith("outline 1.00", Drawn(), StringComparison.Ordinal);
        // The width is still set here, so the switch alone removes the outline.
        label.FontMaterial.OutlineEnabled = false;
        Assert.DoesNotContain("outline", Drawn(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes numbers in the invariant culture with fixed decimals, so expected strings hold on any
    /// machine. Colours and boldness are left out of the strings, so these tests say nothing about
    /// them. The size matches the fixture's default screen.
    /// </summary>
    private sealed class RecordingPainter : IScreenPainter
    {
        public List<string> Calls { get; } = new();
        public int Width => 1920;
        public int Height => 1080;

        /// <summary>
        /// Takes images without a loaded texture; the location may be null and then prints as
        /// nothing. The uv is not recorded, and a rotation shows up when it is not zero.
        /// </summary>
        public void DrawRect(Rect rect, Color color, string? textureLocation, Rect uv, Material? material = null, float rotation = 0f) =>
            Calls.Add(FormattableString.Invariant($"rect ({rect.X:F2}, {rect.Y:F2}, {rect.Width:F2}, {rect.Height:F2}) {textureLocation}{(material != null ? " with " + material.Name : "")}{(rotation != 0f ? $" turned {rotation:F2}" : "")}"));

        public void DrawTexture(Rect rect, Color color, Texture2D texture, Rect uv, Material? material = null, float rotation = 0f) =>
            Calls.Add(FormattableString.Invariant($"rect ({rect.X:F2}, {rect.Y:F2}, {rect.Width:F2}, {rect.Height:F2}) texture {texture.Name} uv ({uv.X:F2}, {uv.Y:F2}, {uv.Width:F2}, {uv.Height:F2}){(material != null ? " with " + material.Name : "")}"));

        public void DrawRenderTexture(Rect rect, Color color, RenderTexture target, Rect uv, float rotation = 0f) =>
            Calls.Add(FormattableString.Invariant($"rect ({rect.X:F2}, {rect.Y:F2}, {rect.Width:F2}, {rect.Height:F2}) target {target.Name} uv ({uv.X:F2}, {uv.Y:F2}, {uv.Width:F2}, {uv.Height:F2})"));

        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, bool bold = false, FontAsset? font = null, TextOutline? outline = null) =>
            Calls.Add(FormattableString.Invariant($"text {text} at ({topLeft.X:F2}, {topLeft.Y:F2}) size {fontSize:0}{(font != null ? " in " + font.Name : "")}{(outline is { } o ? $" outline {o.Width:F2}" : "")}"));

        /// <summary>
        /// Ten pixels per character whatever the size, weight or font keeps alignment sums simple:
        /// "OK" measures 20 wide and as high as its font size.
        /// </summary>
        public Vector2 MeasureText(string text, float fontSize, bool bold = false, FontAsset? font = null) => new(text.Length * 10f, fontSize);

        public void PushClip(Rect rect) => Calls.Add(FormattableString.Invariant($"clip ({rect.X:F2}, {rect.Y:F2}, {rect.Width:F2}, {rect.Height:F2})"));
        public void PopClip() => Calls.Add("unclip");
    }
}

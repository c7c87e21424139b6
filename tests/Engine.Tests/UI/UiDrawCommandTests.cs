/*
 * Checks the draw command list that the UI system builds, before any painter sees it. Each test
 * lays out elements through UiFixture, calls BuildDrawCommands and compares types, order,
 * rectangles, colours and text positions. The canvas is laid out for 1920 x 1080, so a fixture
 * with a smaller screen shows how units scale to window pixels. Where a test casts the whole list
 * to one command type, a command of another type makes it fail.
 */
using System.Numerics;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Tests.UI;

public class UiDrawCommandTests
{
    [Fact]
    public void CommandsComeInDrawingOrderInWindowPixels()
    {
        // 1280 / 1920 gives a scale of 2/3, so the 300 x 150 panel becomes 200 x 100 and, hanging
        // from the top, starts at y 720 - 100 = 620.
        var ui = new UiFixture(1280f, 720f);
        var overlay = new GameObject("Overlay", ui.World).AddComponent<Canvas>();
        // The overlay's image is created before the panel yet must come last, so the sorting order
        // decides and not the order of creation.
        overlay.SortingOrder = 5;
        var top = ui.Image("OnTop", Vector2.Zero, new(100f, 100f), overlay.Transform);
        top.Color = new Color(1f, 0f, 0f);
        var panel = ui.Element("Panel", anchorMin: new(0f, 1f), anchorMax: new(0f, 1f), pivot: new(0f, 1f), sizeDelta: new(300f, 150f));
        var background = panel.GameObject.AddComponent<Image>();
        background.SpriteLocation = "Assets/UI/panel.png";
        var icon = ui.Image("Icon", Vector2.Zero, new(30f, 30f), panel.Transform);
        icon.Color = new Color(0f, 1f, 0f, 0.5f);

        var commands = ui.Ui.BuildDrawCommands();

        Assert.Equal(3, commands.Count);
        var bg = Assert.IsType<UiRectCommand>(commands[0]);
        RectTransformTests.AssertRect(new Rect(0f, 620f, 200f, 100f), bg.Rect);
        Assert.Equal("Assets/UI/panel.png", bg.TextureLocation);
        var ic = Assert.IsType<UiRectCommand>(commands[1]);
        // The panel's centre is (100, 670); a 30-unit icon is 20 pixels wide there, which puts its
        // corner at (90, 660).
        RectTransformTests.AssertRect(new Rect(90f, 660f, 20f, 20f), ic.Rect);
        Assert.Null(ic.TextureLocation);
        Assert.Equal(0.5f, ic.Color.A);
        var onTop = Assert.IsType<UiRectCommand>(commands[2]);
        RectTransformTests.AssertRect(new Rect(606.667f, 326.667f, 66.667f, 66.667f), onTop.Rect);
    }

    [Fact]
    public void GroupsFadeTheirSubtreeAndInvisibleGraphicsAreSkipped()
    {
        var ui = new UiFixture();
        var panel = ui.Image("Panel", Vector2.Zero, new(400f, 400f));
        panel.Color = new Color(1f, 1f, 1f, 0.8f);
        var outer = panel.GameObject.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        var inner = ui.Element("Inner", panel.Transform);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.GameObject.AddComponent<Image>();
        ui.Image("Hidden", Vector2.Zero, new(10f, 10f)).Color = Color.Clear;
        ui.Image("Off", Vector2.Zero, new(10f, 10f)).Enabled = false;

        var alphas = ui.Ui.BuildDrawCommands().Cast<UiRectCommand>().Select(c => c.Color.A).ToArray();

        // The panel gets 0.8 x 0.5 = 0.4, as a group also fades the graphic on its own object. The
        // inner image gets 1 x 0.5 x 0.5 = 0.25 from both groups. Hidden and Off leave no command.
        Assert.Equal([0.4f, 0.25f], alphas);
    }

    [Theory]
    [InlineData(ImageFillMethod.Horizontal, 0.25f, 860f, 490f, 50f, 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(ImageFillMethod.Vertical, 0.25f, 860f, 490f, 200f, 25f, 0f, 0f, 1f, 0.25f)]
    public void PartlyFilledImagesCropTheirRectangleAndTexture(ImageFillMethod method, float fill,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var ui = new UiFixture();
        // The whole bar has its corner at (860, 490). A quarter fill keeps the left 50 of 200
        // pixels or the bottom 25 of 100, and the uv shrinks by the same share so that the picture
        // is cropped, not squeezed.
        var bar = ui.Image("Bar", Vector2.Zero, new(200f, 100f));
        bar.FillMethod = method;
        bar.FillAmount = fill;

        var command = Assert.IsType<UiRectCommand>(Assert.Single(ui.Ui.BuildDrawCommands()));

        RectTransformTests.AssertRect(new Rect(x, y, w, h), command.Rect);
        RectTransformTests.AssertRect(new Rect(u, v, uw, vh), command.Uv);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 100f, 980f)]
    [InlineData(TextAnchor.MiddleCenter, 278f, 289f, 895f)]
    [InlineData(TextAnchor.LowerRight, 456f, 478f, 810f)]
    public void TextRunsAreAlignedInsideTheRectangle(TextAnchor alignment, float lineOneX, float lineTwoX, float top)
    {
        var ui = new UiFixture();
        // The label spans x 100 to 500 and y 780 to 980. The two lines together are 30 high, so
        // centring puts the top at 880 + 15 = 895 and the lower alignment at 780 + 30 = 810. Each
        // line is placed sideways by its own width: centred, they start at 300 - 22 = 278 and 300
        // - 11 = 289.
        var rect = ui.Element("Label", anchorMin: new(0f, 1f), anchorMax: new(0f, 1f), pivot: new(0f, 1f),
            anchoredPosition: new(100f, -100f), sizeDelta: new(400f, 200f));
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Alignment = alignment;
        text.Value = "ab<b><color=red>cd</color></b>\n<size=10>efgh</size>";

        var runs = ui.Ui.BuildDrawCommands().Cast<UiTextCommand>().ToArray();

        // Approximate widths: 0.55 em per narrow character, so line one is 44 px wide and 20 high, line two 22 by 10.
        Assert.Equal(3, runs.Length);
        Assert.Equal(("ab", 20f, false, Color.White), (runs[0].Text, runs[0].FontSize, runs[0].Bold, runs[0].Color));
        Assert.Equal(("cd", true, new Color(1f, 0f, 0f)), (runs[1].Text, runs[1].Bold, runs[1].Color));
        Assert.Equal(new Vector2(lineOneX, top), runs[0].Position);
        // "ab" is 2 x 0.55 x 20 = 22 wide, and the next run starts where it ends.
        Assert.Equal(new Vector2(lineOneX + 22f, top), runs[1].Position);
        Assert.Equal(new Vector2(lineTwoX, top - 20f), runs[2].Position);
        Assert.Equal(10f, runs[2].FontSize);
    }

    [Fact]
    public void TextScalesWithTheCanvasAndSmallerRunsShareTheLineBottom()
    {
        // Half the reference size, so font sizes 40 and 20 become 20 and 10.
        var ui = new UiFixture(960f, 540f);
        var rect = ui.Element("Label", anchorMin: Vector2.Zero, anchorMax: Vector2.Zero, pivot: Vector2.Zero, sizeDelta: new(400f, 100f));
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = 40;
        text.Value = "A<size=20>b</size>";

        var runs = ui.Ui.BuildDrawCommands().Cast<UiTextCommand>().ToArray();

        Assert.Equal((20f, 10f), (runs[0].FontSize, runs[1].FontSize));
        Assert.Equal(50f, runs[0].Position.Y, 3);
        // The label's top is at 50 and the line is 20 high, so its bottom is at 30; the 10-high
        // run stands on it with its top at 40.
        Assert.Equal(40f, runs[1].Position.Y, 3);
    }
}

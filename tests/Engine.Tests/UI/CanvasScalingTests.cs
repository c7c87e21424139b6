/*
 * Checks how a canvas turns the screen size into a scale factor and how that factor reaches
 * element rectangles. Each test builds its own UiFixture with the screen size it needs, so nothing
 * is shared between them. Positions are compared both in pixels (GetScreenRect) and in canvas
 * units (GetCanvasRect).
 */
using System.Numerics;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Tests.UI;

public class CanvasScalingTests
{
    /// <summary>
    /// The rows imply a 1920 x 1080 reference. At 2560 x 1080 the width ratio is 1.3333 and the
    /// height ratio 1; a match of 0.5 blends them geometrically, sqrt(1.3333) = 1.1547, where a
    /// plain average would give 1.1667.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 0f, 1f)]
    [InlineData(1280f, 720f, 0f, 0.6666667f)]
    [InlineData(3840f, 2160f, 1f, 2f)]
    [InlineData(2560f, 1080f, 0f, 1.3333334f)]
    [InlineData(2560f, 1080f, 1f, 1f)]
    [InlineData(2560f, 1080f, 0.5f, 1.1547005f)]
    public void ScaleFollowsTheReferenceResolution(float width, float height, float match, float expected)
    {
        var ui = new UiFixture(width, height);
        ui.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void ElementsKeepTheirPlaceInCanvasUnitsAcrossScreenSizes()
    {
        var ui = new UiFixture();
        var corner = ui.Element("Corner", anchorMin: Vector2.One, anchorMax: Vector2.One, pivot: Vector2.One,
            anchoredPosition: new(-100f, -50f), sizeDelta: new(200f, 100f));

        RectTransformTests.AssertRect(new Rect(1620f, 930f, 200f, 100f), corner.GetScreenRect());

        // The factor drops to 720 / 1080 = 0.6667, so x 1620 becomes 1080 while the canvas
        // rectangle stays put. The transform sits at the pivot, the top-right corner: 1820 x
        // 0.6667 = 1213.333.
        ui.Ui.ScreenSize = new Vector2(1280f, 720f);

        RectTransformTests.AssertRect(new Rect(1080f, 620f, 133.333f, 66.667f), corner.GetScreenRect());
        RectTransformTests.AssertRect(new Rect(1620f, 930f, 200f, 100f), corner.GetCanvasRect());
        Assert.Equal(1213.333f, corner.Transform.Position.X, 2);
        Assert.Equal(686.667f, corner.Transform.Position.Y, 2);
    }

    [Fact]
    public void ConstantPixelSizeIgnoresTheScreen()
    {
        var ui = new UiFixture(1280f, 720f);
        ui.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var box = ui.Element("Box", sizeDelta: new(100f, 100f));

        Assert.Equal(1f, ui.Canvas.ScaleFactor);
        RectTransformTests.AssertRect(new Rect(590f, 310f, 100f, 100f), box.GetScreenRect());
    }
}

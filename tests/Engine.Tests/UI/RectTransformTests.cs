/*
 * Checks how anchors, pivot, offsets, scale and rotation place an element, and how changes reach
 * its children. Tests build elements through a fixture whose default screen is 1920 x 1080 at
 * scale 1, so canvas units equal pixels unless another size is given. They change one property and
 * read the rectangles straight away, with no loop step in between. AssertRect does the comparison
 * here and in the canvas scaling tests.
 */
using System.Numerics;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// In the last row the anchors span half the parent, 200, and sizeDelta adds 20, giving a width
    /// of 220. The pivot is at the right edge: 100 + 0.75 x 400 + 10 = 410, so the left edge is 410
    /// - 220 = 190.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in canvas units inside a 400x200 parent at (100, 100)
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100f, 50f), new Rect(250f, 175f, 100f, 50f) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10f, 20f), new(30f, 40f), new Rect(110f, 120f, 30f, 40f) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10f, -20f), new(30f, 40f), new Rect(460f, 240f, 30f, 40f) },
        { new(0f, 1f), new(0f, 1f), new(0f, 1f), new(5f, -5f), new(50f, 20f), new Rect(105f, 275f, 50f, 20f) },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new Rect(100f, 100f, 400f, 200f) },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20f, -40f), new Rect(110f, 120f, 380f, 160f) },
        { new(0f, 0.5f), new(1f, 0.5f), new(0.5f, 0f), new(0f, 10f), new(0f, 30f), new Rect(100f, 210f, 400f, 30f) },
        { new(0.25f, 0f), new(0.75f, 1f), new(1f, 1f), new(10f, 0f), new(20f, 0f), new Rect(190f, 100f, 220f, 200f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsPivotAndOffsetsPlaceTheRectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Rect expected)
    {
        var ui = new UiFixture();
        var parent = ui.Element("Parent", anchorMin: Vector2.Zero, anchorMax: Vector2.Zero, pivot: Vector2.Zero,
            anchoredPosition: new(100f, 100f), sizeDelta: new(400f, 200f));
        var child = ui.Element("Child", parent.Transform, anchorMin, anchorMax, pivot, anchored, sizeDelta);

        AssertRect(expected, child.GetCanvasRect());
        AssertRect(expected, child.GetScreenRect());
        // The transform's position is the pivot point, not the rectangle's corner or centre.
        var pivotScreen = new Vector2(expected.X + expected.Width * pivot.X, expected.Y + expected.Height * pivot.Y);
        Assert.Equal(pivotScreen.X, child.Transform.Position.X, 3);
        Assert.Equal(pivotScreen.Y, child.Transform.Position.Y, 3);
    }

    [Fact]
    public void MovingTheTransformMovesTheElement()
    {
        var ui = new UiFixture();
        var rect = ui.Element("Knob", anchorMin: Vector2.Zero, anchorMax: Vector2.Zero, sizeDelta: new(40f, 40f));
        var child = ui.Element("Dot", rect.Transform, sizeDelta: new(10f, 10f));

        // With both anchors at the canvas origin, the anchored position equals the new world
        // position. The knob's pivot is its centre, so its left edge is 300 - 20 = 280, and the
        // child moves along with it.
        rect.Transform.Position = new Vector3(300f, 200f, 0f);

        Assert.Equal(new Vector2(300f, 200f), rect.AnchoredPosition);
        AssertRect(new Rect(280f, 180f, 40f, 40f), rect.GetScreenRect());
        AssertRect(new Rect(295f, 195f, 10f, 10f), child.GetScreenRect());

        // Resizing works around the pivot and must leave the anchored position alone.
        rect.SizeDelta = new Vector2(60f, 60f);
        Assert.Equal(new Vector2(300f, 200f), rect.AnchoredPosition);
    }

    [Fact]
    public void ResizingAParentMovesStretchedAndCornerAnchoredChildren()
    {
        var ui = new UiFixture();
        var parent = ui.Element("Panel", sizeDelta: new(200f, 100f));
        var stretched = ui.Element("Fill", parent.Transform, Vector2.Zero, Vector2.One, sizeDelta: Vector2.Zero);
        var corner = ui.Element("Close", parent.Transform, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(20f, 20f));

        // The centred panel now reaches x 760..1160 and y 390..690. The fill follows all of it,
        // and the 20-unit corner stays against the top right at (1140, 670).
        parent.SizeDelta = new Vector2(400f, 300f);

        AssertRect(new Rect(760f, 390f, 400f, 300f), stretched.GetScreenRect());
        AssertRect(new Rect(1140f, 670f, 20f, 20f), corner.GetScreenRect());
        Assert.Equal(1160f, corner.Transform.Position.X, 3);
    }

    [Fact]
    public void OffsetsDescribeTheEdgesOfAStretchedElement()
    {
        var ui = new UiFixture();
        var panel = ui.Element("Panel", anchorMin: Vector2.Zero, anchorMax: Vector2.One);
        // Each setter moves its own edges and must keep the opposite ones. The width is 1920 - 10
        // - 30 = 1880 and the height 1080 - 20 - 40 = 1020; reading both back shows the second
        // setter did not disturb the first.
        panel.OffsetMin = new Vector2(10f, 20f);
        panel.OffsetMax = new Vector2(-30f, -40f);

        AssertRect(new Rect(10f, 20f, 1880f, 1020f), panel.GetCanvasRect());
        Assert.Equal(new Vector2(10f, 20f), panel.OffsetMin);
        Assert.Equal(new Vector2(-30f, -40f), panel.OffsetMax);
    }

    [Fact]
    public void ReparentingKeepsTheAnchoredPositionWhenTheWorldPositionNeedNotStay()
    {
        var ui = new UiFixture();
        var left = ui.Element("Left", anchorMin: Vector2.Zero, anchorMax: Vector2.Zero, pivot: Vector2.Zero, sizeDelta: new(100f, 100f));
        var right = ui.Element("Right", anchorMin: Vector2.One, anchorMax: Vector2.One, pivot: Vector2.One, sizeDelta: new(100f, 100f));
        var item = ui.Element("Item", left.Transform, anchoredPosition: new(5f, 5f), sizeDelta: new(10f, 10f));

        // The offset (5, 5) is kept and now counts from the new parent's centre, (1870, 1030). The
        // item's centre is then (1875, 1035) and its lower-left corner (1870, 1030).
        item.Transform.SetParent(right.Transform, worldPositionStays: false);

        Assert.Equal(new Vector2(5f, 5f), item.AnchoredPosition);
        AssertRect(new Rect(1870f, 1030f, 10f, 10f), item.GetScreenRect());
    }

    [Fact]
    public void ScaleShrinksTheElementAndItsChildrenAroundThePivot()
    {
        var ui = new UiFixture(960f, 540f);
        var button = ui.Element("Button", pivot: new(0f, 0f), sizeDelta: new(200f, 100f));
        var icon = ui.Element("Icon", button.Transform, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(20f, 20f));

        // Canvas scale and local scale multiply: 0.5 x 0.5 = 0.25, so 200 x 100 becomes 50 x 25
        // pixels, growing from the pivot at (480, 270). The icon shrinks to 5 and stays in the
        // top-right corner at 530 - 5 = 525. Size reports the unscaled units.
        button.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        RectTransformTests.AssertRect(new Rect(480f, 270f, 50f, 25f), button.GetScreenRect());
        RectTransformTests.AssertRect(new Rect(525f, 290f, 5f, 5f), icon.GetScreenRect());
        Assert.Equal(new Vector2(200f, 100f), button.Size);
    }

    [Fact]
    public void ATurnedElementTurnsItsChildrenAboutItsPivotAndIsDrawnAndHitWhereItStands()
    {
        var ui = new UiFixture();
        var dial = ui.Element("Dial", sizeDelta: new(200f, 200f));
        var needle = ui.Element("Needle", dial.Transform, anchoredPosition: new(0f, 80f), sizeDelta: new(10f, 40f)).GameObject.AddComponent<Image>();
        var upright = ui.Element("Upright", needle.Transform, sizeDelta: new(4f, 4f));

        // The turn carries the needle's offset from (0, 80) to (-80, 0), so its pivot moves from
        // (960, 620) to (880, 540).
        dial.Transform.LocalRotation = EngineMath.ZRotation(90f);
        upright.Transform.LocalRotation = EngineMath.ZRotation(-90f);

        // Turned a quarter counter-clockwise, the needle above the centre lies left of it, lying down.
        AssertRect(new Rect(955f - 80f, 520f, 10f, 40f), needle.RectTransform.GetScreenRect());
        // GetScreenRect gives the rectangle before its own rotation, still 10 x 40 around the
        // moved pivot; the angle is reported separately.
        Assert.Equal(MathF.PI / 2f, needle.RectTransform.GetScreenRotation(), 4);
        // Rotations add up along the parents: 90 - 90 = 0.
        Assert.Equal(0f, upright.GetScreenRotation(), 4);
        Assert.Equal(880f, needle.Transform.Position.X, 2);
        Assert.Equal(540f, needle.Transform.Position.Y, 2);
        // Only the needle has a graphic, so exactly one command is expected, and it has to carry
        // the rotation.
        var command = Assert.IsType<UiRectCommand>(Assert.Single(ui.Ui.BuildDrawCommands()));
        Assert.Equal(MathF.PI / 2f, command.Rotation, 4);

        var recorder = needle.GameObject.AddComponent<PointerRecorder>();
        // This point lies in the unturned rectangle (y 520..560) but outside the turned one, which
        // covers x 860..900 and y 535..545. The second tap is the reverse, so both together prove
        // that hit testing follows the rotation.
        ui.Tap(new Vector2(880f, 555f));
        Assert.Empty(recorder.Log);
        ui.Tap(new Vector2(895f, 543f));
        Assert.Contains("Needle:click", recorder.Log);
    }

    /// <summary>
    /// Compares the four parts to two decimals, since scaled layouts give values such as 133.333
    /// that an exact Rect comparison would reject.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}

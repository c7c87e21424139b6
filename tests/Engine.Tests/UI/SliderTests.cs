/*
 * Drives sliders with simulated pointers and checks the value, the announced changes and which
 * pointer holds the slider. MakeSlider builds the fill and handle tree, X turns a fraction of the
 * handle area into a screen x, and _changes collects what OnValueChanged reports. Pointer input
 * takes effect when the loop steps: the fixture's Pointer does both, while the multi-touch test
 * feeds several pointers and then steps once.
 */
using System.Numerics;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// The 400-wide slider is centred at x 960 on the 1920-wide screen, so it starts at 760; the
    /// 20-unit inset gives 780 and leaves 400 - 40 = 360.
    /// </summary>
    private const float AreaLeft = 780f;
    private const float AreaWidth = 360f;

    private readonly UiFixture _ui = new();
    private readonly List<float> _changes = new();

    /// <summary>A 400 x 40 slider; its handle area is inset 20 units each side, so pointers map over x 780..1140 (y = 540 + offset).</summary>
    private Slider MakeSlider(string name, float yOffset = 0f)
    {
        var image = _ui.Image(name, new Vector2(0f, yOffset), new Vector2(400f, 40f));
        var slider = image.GameObject.AddComponent<Slider>();
        var fill = _ui.Element("Fill", image.Transform, Vector2.Zero, new Vector2(0f, 1f), sizeDelta: Vector2.Zero);
        fill.GameObject.AddComponent<Image>();
        var area = _ui.Element("Handle Area", image.Transform, Vector2.Zero, Vector2.One, sizeDelta: new Vector2(-40f, 0f));
        var handle = _ui.Element("Handle", area.Transform, sizeDelta: new Vector2(40f, 40f));
        handle.GameObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    private static float X(float fraction) => AreaLeft + AreaWidth * fraction;

    [Fact]
    public void ThePressSetsTheValueAndTheDragFollowsFromTheFirstPixel()
    {
        var slider = MakeSlider("Slider");
        slider.MaxValue = 2f;
        slider.MinValue = 0.1f;
        slider.OnValueChanged.AddListener(_changes.Add);

        _ui.Pointer(new(X(0.5f), 540f), pressed: true);
        Assert.Equal(1.05f, slider.Value, 4);
        // Three pixels are well under the event system's drag threshold; a slider follows them anyway.
        _ui.Pointer(new(X(0.5f) + 3f, 540f), pressed: true);
        // X(0.5) lies 180 pixels into the area, so three more give 0.1 + 1.9 x 183 / 360, about
        // 1.066.
        Assert.Equal(0.1f + 1.9f * (180f + 3f) / AreaWidth, slider.Value, 4);
        // This point is beyond the right end and above the slider, which spans y 520 to 560, yet
        // the held pointer still drives it and the value stops at the maximum.
        _ui.Pointer(new(2000f, 600f), pressed: true);
        Assert.Equal(2f, slider.Value);
        _ui.Pointer(new(2000f, 600f), pressed: false);

        // The press, the small drag and the jump to the maximum make three changes; the release
        // adds none.
        Assert.Equal(3, _changes.Count);
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
        Assert.Equal(new Vector2(1f, 0.5f), slider.HandleRect!.AnchorMin);
        Assert.Null(slider.HeldBy);
    }

    [Fact]
    public void ValuesStayWithinTheBoundsAndChangesAloneAreAnnounced()
    {
        var slider = MakeSlider("Slider");
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        slider.OnValueChanged.AddListener(_changes.Add);

        // 2.6 rounds to 3 and is announced, so setting 3 again is silent. 42 is cut to 10 and
        // announced, NaN announces nothing, and the last call moves to 0 without notice.
        slider.Value = 2.6f;
        slider.Value = 3f;
        slider.Value = 42f;
        slider.Value = float.NaN;
        slider.SetValueWithoutNotify(-5f);
        Assert.Equal([3f, 10f], _changes);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, slider.HandleRect!.AnchorMin.X);

        _ui.Pointer(new(X(0.26f), 540f), pressed: true);
        Assert.Equal(3f, slider.Value);

        // Content with a minimum above the maximum gives a value, not a failure.
        slider.MinValue = 20f;
        // The value was 3; with bounds of 20 and 10 the maximum wins.
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void EachPointerHoldsItsOwnSliderAndNoOtherPointerTakesAHeldOne()
    {
        var upper = MakeSlider("Upper", yOffset: 100f);
        var lower = MakeSlider("Lower", yOffset: -100f);

        // Pointers are fed straight to the event system so that both presses fall into the same
        // frame.
        _ui.Ui.Events.UpdatePointer(1, new(X(0.25f), 640f), true);
        _ui.Ui.Events.UpdatePointer(2, new(X(0.75f), 440f), true);
        _ui.Loop.Step(1f / 60f);
        Assert.Equal((0.25f, 0.75f), (upper.Value, lower.Value));

        // A third finger lands on the upper slider while the first still holds it, and drags along.
        _ui.Ui.Events.UpdatePointer(3, new(X(0.9f), 640f), true);
        _ui.Loop.Step(1f / 60f);
        _ui.Ui.Events.UpdatePointer(3, new(X(1f), 640f), true);
        _ui.Ui.Events.UpdatePointer(1, new(X(0.5f), 640f), true);
        // y 400 is below the lower slider, which spans 420 to 460; its holder keeps control and x
        // alone sets the value.
        _ui.Ui.Events.UpdatePointer(2, new(X(0f), 400f), true);
        _ui.Loop.Step(1f / 60f);
        Assert.Equal((0.5f, 0f), (upper.Value, lower.Value));
        Assert.Equal(1, upper.HeldBy);

        _ui.Ui.Events.RemovePointer(1);
        _ui.Ui.Events.RemovePointer(3);
        _ui.Loop.Step(1f / 60f);
        // With the holder gone, a new pointer can take the slider.
        _ui.Pointer(new(X(0.1f), 640f), pressed: true, pointerId: 4);
        Assert.Equal(0.1f, upper.Value, 4);
    }

    [Fact]
    public void ANonInteractableSliderIgnoresPointers()
    {
        var slider = MakeSlider("Slider");
        slider.Interactable = false;
        _ui.Pointer(new(X(0.5f), 540f), pressed: true);
        Assert.Equal(0f, slider.Value);
        Assert.Null(slider.HeldBy);
    }
}

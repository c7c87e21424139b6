/*
 * Checks that the slider, selector and toggle widgets stay in step with the settings store in both
 * directions. A test calls Start for a fresh world, builds a widget on an inactive object,
 * activates it and runs a frame so that it loads its value. It then changes the control and looks
 * at the stored text, or saves through SettingsUtil and looks at the control. The list of raised
 * keys shows that following a save does not cause another one.
 */
using CommonUtil.Settings;
using CommonUtil.Settings.UI;
using QEX.Engine;
using QEX.Engine.UI;
using Xunit;
using static QEX.Gameplay.Tests.CommonUtil.Settings.SettingsFixture;

namespace QEX.Gameplay.Tests.CommonUtil.Settings;

public class SettingWidgetTests
{
    /// <summary>
    /// Keys in the order their change events were raised. The test framework makes a new instance
    /// for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> _changes = new();
    /// <summary>
    /// Set by Start, which must run before MakeSlider; the test disposes it through its own using
    /// variable.
    /// </summary>
    private SettingsFixture _f = null!;

    /// <summary>The fixture makes its world current on the calling thread, so each test makes its own.</summary>
    private SettingsFixture Start()
    {
        _f = new SettingsFixture("de-DE", Float("Scale", "1", 0.1f, 2f), Int("Count", "2", 0f, 10f), Int("Colour", "0", 0f, 4f), Bool("Fixed", "0"));
        // Must follow the fixture's construction, since the event belongs to the world that is
        // current.
        SettingsUtil.OnSettingChanged += _changes.Add;
        return _f;
    }

    /// <summary>An inactive object with the component, configured and then activated; its start runs at the next frame.</summary>
    private T Widget<T>(Action<T> configure) where T : Component, new()
    {
        var obj = new GameObject(typeof(T).Name);
        obj.SetActive(false);
        var widget = obj.AddComponent<T>();
        configure(widget);
        obj.SetActive(true);
        return widget;
    }

    /// <summary>
    /// Returns a widget that has already started, because it runs a frame itself. A value to be
    /// shown at the start must therefore be stored before this call.
    /// </summary>
    private (SliderSettingUI Widget, Slider Slider, Text Text) MakeSlider(string key, bool wholeNumbers)
    {
        var slider = new GameObject("Slider").AddComponent<Slider>();
        var text = new GameObject("Value").AddComponent<Text>();
        var widget = Widget<SliderSettingUI>(w => (w.key, w.slider, w.valueText, w.wholeNumbers) = (key, slider, text, wholeNumbers));
        _f.Loop.Step(0.01f);
        return (widget, slider, text);
    }

    [Fact]
    public void ASliderShowsTheStoredFloatSavesEveryChangeAndFollowsSavesElsewhere()
    {
        using var fixture = Start();
        _f.Store("Scale", "0.125");
        var (_, slider, text) = MakeSlider("Scale", wholeNumbers: false);

        Assert.Equal((0.1f, 2f, 0.125f), (slider.MinValue, slider.MaxValue, slider.Value));
        // Two decimals, the midpoint to the even neighbour, with a dot under any culture.
        Assert.Equal("0.12", text.Value);

        slider.Value = 1.5f;
        Assert.Equal("1.5", _f.Stored("Scale"));
        Assert.Equal("1.5", text.Value);

        SettingsUtil.SaveFloatConfig("Scale", 0.75f);
        Assert.Equal((0.75f, "0.75"), (slider.Value, text.Value));
        // One event for the slider move and one for the save. A third would mean that the slider
        // saved again when it was set from the store.
        Assert.Equal(["Scale", "Scale"], _changes);
    }

    [Fact]
    public void AWholeNumberSliderNeedsAnIntSettingAndOtherwiseStaysInert()
    {
        using var fixture = Start();
        var (_, whole, wholeText) = MakeSlider("Count", wholeNumbers: true);
        // 3.7 is rounded to 4 and not cut to 3, both in the store and in the text.
        whole.Value = 3.7f;
        Assert.Equal(("4", "4"), (_f.Stored("Count"), wholeText.Value));

        // "Scale" is a Float, so the widget must refuse it: the slider keeps its 0 to 1 range and
        // the text stays empty.
        var (_, inert, inertText) = MakeSlider("Scale", wholeNumbers: true);
        Assert.Equal((0f, 1f, ""), (inert.MinValue, inert.MaxValue, inertText.Value));
        Assert.True(_f.Log.HasLineEnding(LogLevel.Warning, "Setting key is not of type Int: Scale"));
        // Tests both directions: the save must not reach the widget, and the slider must not reach
        // the store.
        SettingsUtil.SaveFloatConfig("Scale", 1.5f);
        inert.Value = 0.5f;
        Assert.Equal(("", "1.5"), (inertText.Value, _f.Stored("Scale")));
    }

    [Fact]
    public void ASelectorShowsAndSavesTheIndexWithItsOwnOptions()
    {
        using var fixture = Start();
        _f.Store("Colour", "3");
        var dropdown = new GameObject("Dropdown").AddComponent<Dropdown>();
        dropdown.AddOptions(["x"]);
        Widget<SelectorSettingUI>(w => (w.key, w.dropdown, w.stringOptions) = ("Colour", dropdown, ["红", "黄", "蓝", "绿", "白"]));
        // Checked before the first frame: the widget's five options have already replaced "x" on
        // activation.
        Assert.Equal(5, dropdown.Options.Count);
        _f.Loop.Step(0.01f);

        Assert.Equal(3, dropdown.Value);
        dropdown.Value = 1;
        Assert.Equal("1", _f.Stored("Colour"));
        SettingsUtil.SaveIntConfig("Colour", 4);
        Assert.Equal(4, dropdown.Value);
        Assert.Equal(["Colour", "Colour"], _changes);

        var inert = new GameObject("Inert").AddComponent<Dropdown>();
        inert.AddOptions(["a", "b"]);
        // A Float key makes the selector inert, so choosing an option stores nothing and raises no
        // third event.
        Widget<SelectorSettingUI>(w => (w.key, w.dropdown) = ("Scale", inert));
        _f.Loop.Step(0.01f);
        inert.Value = 1;
        Assert.Null(_f.Stored("Scale"));
        Assert.Equal(2, _changes.Count);
    }

    [Fact]
    public void AToggleSavesTheOppositeAndShowsWhatTheStoreHolds()
    {
        using var fixture = Start();
        var image = new GameObject("On");
        var button = new GameObject("Button").AddComponent<Button>();
        var toggle = Widget<ToggleSettingUI>(w => (w.key, w.button, w.toggleImage) = ("Fixed", button, image));
        _f.Loop.Step(0.01f);
        Assert.False(toggle.Value);
        // The object was created active, so this shows that the widget hid it to match the default
        // "0".
        Assert.False(image.ActiveSelf);

        button.OnClick.Invoke();
        Assert.Equal((true, true, "1"), (toggle.Value, image.ActiveSelf, _f.Stored("Fixed")));
        SettingsUtil.SaveBoolConfig("Fixed", false);
        Assert.Equal((false, false), (toggle.Value, image.ActiveSelf));
    }
}

/*
 * Drives a dropdown through simulated taps and direct calls, and checks its list, caption, value
 * and notifications. xUnit creates a new instance of the class for each test, so the constructor
 * gives each one a fresh fixture, control and change log. OnValueChanged feeds _changes, which
 * lets a test tell a notified change from a silent one.
 */
using System.Numerics;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Tests.UI;

public class DropdownTests
{
    private readonly UiFixture _ui = new();
    private readonly List<int> _changes = new();
    private readonly Dropdown _dropdown;

    /// <summary>A 300 x 60 dropdown centred at (960, 540) with three options of 50 units each.</summary>
    public DropdownTests()
    {
        var image = _ui.Image("Dropdown", Vector2.Zero, new Vector2(300f, 60f));
        _dropdown = image.GameObject.AddComponent<Dropdown>();
        _dropdown.CaptionText = _ui.Element("Caption", image.Transform, Vector2.Zero, Vector2.One, sizeDelta: Vector2.Zero).GameObject.AddComponent<Text>();
        _dropdown.ItemHeight = 50f;
        _dropdown.AddOptions(["红色", "黄色", "蓝色"]);
        _dropdown.OnValueChanged.AddListener(_changes.Add);
    }

    [Fact]
    public void AClickOpensTheListBelowAndAnEntryChoosesItself()
    {
        Assert.Equal("红色", _dropdown.CaptionText!.Value);
        _ui.Tap(new(960f, 540f));
        Assert.True(_dropdown.IsExpanded);
        var items = _dropdown.Items;
        Assert.Equal(3, items.Count);
        // Entries hang from the control's lower edge (y 510), 50 units each.
        Assert.Equal(new Rect(810f, 460f, 300f, 50f), items[0].GetComponent<RectTransform>()!.GetScreenRect());
        Assert.Equal("蓝色", items[2].GetComponentInChildren<Text>()!.Value);

        // Three entries of 50 reach from y 510 down to 360, so y 385 is the middle of the third
        // one, index 2.
        _ui.Tap(new(900f, 385f));
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(2, _dropdown.Value);
        Assert.Equal("蓝色", _dropdown.CaptionText.Value);
        Assert.Equal([2], _changes);

        // A click beside the open list closes it and chooses nothing; so does a second click on the control.
        _ui.Tap(new(960f, 540f));
        _ui.Tap(new(100f, 100f));
        Assert.False(_dropdown.IsExpanded);
        _ui.Tap(new(960f, 540f));
        _ui.Tap(new(960f, 540f));
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal([2], _changes);
    }

    [Fact]
    public void WithoutRoomBelowTheListOpensUpwards()
    {
        // Moving the centre to y 40 leaves only 10 units below. The list then starts at the upper
        // edge, y 70, and reaches 220; the first entry is still the top one, at 170..220.
        _dropdown.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -500f);
        _dropdown.Show();
        // The control spans y 10..70; 150 units do not fit below it.
        Assert.Equal(new Rect(810f, 170f, 300f, 50f), _dropdown.Items[0].GetComponent<RectTransform>()!.GetScreenRect());
    }

    [Fact]
    public void TheChosenIndexStaysWithinTheOptions()
    {
        // 7 is clamped to the last index, 2, and notified. The silent setter then moves the
        // caption to the second option without adding to _changes.
        _dropdown.Value = 7;
        _dropdown.SetValueWithoutNotify(1);
        Assert.Equal([2], _changes);
        Assert.Equal("黄色", _dropdown.CaptionText!.Value);

        _dropdown.ClearOptions();
        Assert.Equal((0, ""), (_dropdown.Value, _dropdown.CaptionText.Value));
        _dropdown.AddOptions(["一", "二"]);
        // A negative index is clamped to 0, the first option.
        _dropdown.Value = -3;
        Assert.Equal("一", _dropdown.CaptionText.Value);

        _dropdown.Interactable = false;
        _ui.Tap(new(960f, 540f));
        Assert.False(_dropdown.IsExpanded);
    }

    [Fact]
    public void DisablingTheControlClosesItsList()
    {
        _dropdown.Show();
        _dropdown.GameObject.SetActive(false);
        Assert.False(_dropdown.IsExpanded);
        // Closing must also remove the list object from the world, not just flip IsExpanded.
        Assert.Null(_ui.World.FindObject(Dropdown.ListName));
    }
}

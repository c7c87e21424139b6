/*
 * Checks text editing, selection, clipboard, masking, limits and scrolling of an input field. The
 * constructor builds field, mask area and text as nested objects and connects the field's submit
 * and end events to two lists. Tests focus the field with a tap, then go through Type and Press,
 * which change the keyboard device and step the loop so the field sees the input. Caret and scroll
 * checks rely on 11 units per letter.
 */
using System.Numerics;
using QEX.Engine.Input;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Tests.UI;

public class InputFieldTests
{
    private readonly UiFixture _ui = new();
    private readonly Keyboard _keyboard;
    private readonly InputField _field;
    private readonly List<string> _submitted = new();
    private readonly List<string> _ended = new();

    /// <summary>A 400 x 60 field with its lower-left corner at (100, 100); its text is 20 units high, so the headless measurer makes a Latin letter 11 wide.</summary>
    public InputFieldTests()
    {
        _keyboard = InputSystem.Of(_ui.World).AddDevice(new Keyboard());
        var root = _ui.Element("Field", anchorMin: Vector2.Zero, anchorMax: Vector2.Zero, pivot: Vector2.Zero, anchoredPosition: new(100f, 100f), sizeDelta: new(400f, 60f));
        root.GameObject.AddComponent<Image>();
        var area = _ui.Element("Text Area", root.Transform, Vector2.Zero, Vector2.One, sizeDelta: Vector2.Zero);
        area.GameObject.AddComponent<RectMask2D>();
        var text = _ui.Element("Text", area.Transform, Vector2.Zero, Vector2.One, sizeDelta: Vector2.Zero).GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.RaycastTarget = false;
        _field = root.GameObject.AddComponent<InputField>();
        _field.TextComponent = text;
        _field.OnSubmit.AddListener(_submitted.Add);
        _field.OnEndEdit.AddListener(_ended.Add);
    }

    /// <summary>
    /// Steps once after queuing the text, because the field receives it only when the loop runs.
    /// </summary>
    private void Type(string text)
    {
        _keyboard.AddText(text);
        _ui.Loop.Step(1f / 60f);
    }

    /// <summary>
    /// Held modifiers go down before the key so that the step sees the full combination. The second
    /// step, with all keys up, lets the same key count as a new press next time.
    /// </summary>
    private void Press(Key key, params Key[] held)
    {
        foreach (var h in held) _keyboard.SetKey(h, true);
        _keyboard.SetKey(key, true);
        _ui.Loop.Step(1f / 60f);
        _keyboard.SetKey(key, false);
        foreach (var h in held) _keyboard.SetKey(h, false);
        _ui.Loop.Step(1f / 60f);
    }

    [Fact]
    public void Typed_Chinese_and_emoji_are_edited_as_whole_characters_and_Enter_submits()
    {
        // Without focus the typed text must not reach the field.
        Type("ignored");
        Assert.Equal("", _field.Text);

        _ui.Tap(new(150f, 130f));
        Assert.True(_field.IsFocused);
        Type("ab中文😀");
        // The emoji takes two UTF-16 units, and one Backspace has to remove both.
        Press(Key.Backspace);
        Assert.Equal("ab中文", _field.Text);
        Press(Key.LeftArrow);
        Type("X");
        Assert.Equal("ab中X文", _field.Text);

        // Shift+Home selects back to the start; Ctrl+X cuts it to the clipboard; Ctrl+V at the end pastes it.
        Press(Key.Home, Key.LeftShift);
        Assert.Equal("ab中X", _field.SelectedText);
        Press(Key.X, Key.LeftCtrl);
        Assert.Equal("文", _field.Text);
        Press(Key.End);
        Press(Key.V, Key.LeftCtrl);
        Assert.Equal("文ab中X", _field.Text);

        Press(Key.Enter);
        Assert.Equal(["文ab中X"], _submitted);
        Assert.Equal(["文ab中X"], _ended);
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void A_masked_field_draws_one_mask_per_character_and_never_copies_its_text()
    {
        _field.MaskCharacter = '*';
        _ui.Tap(new(150f, 130f));
        Type("pw中😀");
        // The text has 4 characters but 5 UTF-16 units, so a mask built from string length would
        // show five stars.
        Assert.Equal("pw中😀", _field.Text);
        Assert.Equal("****", _field.TextComponent!.Value);
        // A known clipboard value shows that neither copy nor cut writes to it; cut must also
        // leave the text in place.
        InputSystem.Of(_ui.World).Clipboard.SetText("before");
        Press(Key.A, Key.LeftCtrl);
        Press(Key.C, Key.LeftCtrl);
        Press(Key.X, Key.LeftCtrl);
        Assert.Equal("before", InputSystem.Of(_ui.World).Clipboard.GetText());
        Assert.Equal("pw中😀", _field.Text);
    }

    [Fact]
    public void The_limit_counts_characters_never_splits_a_pair_and_pasted_lines_become_one()
    {
        _field.CharacterLimit = 5;
        _ui.Tap(new(150f, 130f));
        Type("😀😀😀😀😀😀😀");
        // Five emoji are 10 UTF-16 units, so the limit of 5 counts whole characters.
        Assert.Equal(string.Concat(Enumerable.Repeat("😀", 5)), _field.Text);

        // A limit of 0 does not mean unbounded: the paste of over 20000 units is still cut at
        // DefaultCharacterCap. The carriage return and the line feed each turn into a space, hence
        // two spaces after "one".
        _field.CharacterLimit = 0;
        _field.Text = "";
        InputSystem.Of(_ui.World).Clipboard.SetText("one\r\ntwo\u0007" + new string('x', 20000));
        Press(Key.V, Key.LeftCtrl);
        Assert.Equal(InputField.DefaultCharacterCap, _field.Text.Length);
        Assert.StartsWith("one  two", _field.Text);

        // A lone half of a pair set from code is dropped rather than kept broken.
        _field.Text = "a\uD83Db";
        Assert.Equal("ab", _field.Text);
    }

    [Fact]
    public void A_press_puts_the_caret_under_the_pointer_a_drag_selects_and_a_press_elsewhere_ends_the_edit()
    {
        _field.Text = "abcdef";
        // The middle of "abc|def" is 33 units from the text's left edge.
        _ui.Tap(new(100f + 33f + 2f, 130f));
        Assert.Equal(3, _field.CaretPosition);

        // The press lands after one letter (11 units) and the drag ends after four (44), selecting
        // indexes 1 to 3 of "abcdef".
        _ui.Pointer(new(100f + 11f, 130f), true);
        _ui.Pointer(new(100f + 44f, 130f), true);
        _ui.Pointer(new(100f + 44f, 130f), false);
        Assert.Equal("bcd", _field.SelectedText);

        _ui.Tap(new(900f, 900f));
        Assert.False(_field.IsFocused);
        Assert.Equal(["abcdef"], _ended);
    }

    [Fact]
    public void Long_text_scrolls_so_the_caret_stays_inside_the_field()
    {
        _ui.Tap(new(150f, 130f));
        Type(new string('w', 100));
        // Subtracting CaretWidth leaves room for the caret after the last letter. Home then
        // scrolls the text back to its start at x 100.
        var text = _field.TextComponent!.RectTransform.GetScreenRect();
        // 100 letters are 1100 wide: the text has moved left so its end sits at the field's right edge.
        Assert.Equal(100f + 400f - 1100f - _field.CaretWidth, text.X, 1);
        Press(Key.Home);
        Assert.Equal(100f, _field.TextComponent!.RectTransform.GetScreenRect().X, 1);
    }
}

using System.Globalization;
using System.Numerics;
using System.Text;
using QEX.Engine.Input;

namespace QEX.Engine.UI;

/// <summary>
/// A one-line text field. A press on it selects it (the event system's selected object takes the keyboard)
/// and puts the caret under the pointer; dragging selects. While it is selected, the characters the system
/// types arrive (input methods included, so Chinese comes as the chosen characters), Backspace and Delete
/// erase, the arrows, Home and End move the caret (with Shift they select), Ctrl+A selects all, Ctrl+C, X and V
/// copy, cut and paste through the world's clipboard, Enter submits and Escape lets go. The caret moves over
/// whole characters as a reader sees them, so a surrogate pair or a combining mark is never split.
/// <see cref="TextComponent"/> shows the value (rich text off) and scrolls sideways to keep the caret in view
/// inside its parent, which should carry a <see cref="RectMask2D"/>; <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Component, IPointerDownHandler, IDragHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>The most characters a field without its own limit keeps, so a pasted book cannot stall the frame.</summary>
    public const int DefaultCharacterCap = 10000;

    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.04f;

    private static readonly Key[] RepeatingKeys = [Key.Backspace, Key.Delete, Key.LeftArrow, Key.RightArrow];

    private string _text = "";
    private int[] _boundaries = [0];
    private int _caret;
    private int _anchor;
    private float _scroll;
    private float? _textRestX;
    private Key _heldKey;
    private float _nextRepeat;
    private float _blinkStart;
    private Image? _caretImage;
    private Image? _selectionImage;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public bool Interactable { get; set; } = true;
    public bool ReadOnly { get; set; }

    /// <summary>Shown in place of every character when set (a password field); such a field never copies or cuts its text.</summary>
    public char MaskCharacter { get; set; }

    /// <summary>The most characters (as a reader counts them) the field takes; 0 means <see cref="DefaultCharacterCap"/>.</summary>
    public int CharacterLimit { get; set; }

    public Color CaretColor { get; set; } = new(0.9f, 0.9f, 0.9f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.5f);
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public UiValueEvent<string> OnValueChanged { get; } = new();
    public UiValueEvent<string> OnSubmit { get; } = new();
    public UiValueEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(Clean(value ?? ""), notify: true);
    }

    /// <summary>The caret, as an index into <see cref="Text"/> (always at a character boundary).</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = _anchor = Snap(value);
            Refresh();
        }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public void SetTextWithoutNotify(string text) => SetText(Clean(text ?? ""), notify: false);

    /// <summary>Selects the field so it takes the keyboard.</summary>
    public void ActivateInputField()
    {
        if (IsInteractable()) UiSystem.Of(World).Events.SetSelectedGameObject(GameObject);
    }

    public void DeactivateInputField()
    {
        var events = UiSystem.Of(World).Events;
        if (events.SelectedObject == GameObject) events.SetSelectedGameObject(null);
    }

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        _caret = _anchor = _text.Length;
        _blinkStart = World.Time.UnscaledTime;
        Refresh();
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        _heldKey = Key.None;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsFocused) return;
        _caret = _anchor = IndexAt(eventData.Position);
        eventData.UseDragThreshold = false;
        Restart();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsFocused) return;
        _caret = IndexAt(eventData.Position);
        Restart();
    }

    protected override void Awake() => Refresh();

    protected override void OnDisable() => DeactivateInputField();

    protected override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        if (InputSystem.Of(World).GetDevice<Keyboard>() is { } keyboard) HandleKeys(keyboard);
        UpdateCaretBlink();
    }

    private void HandleKeys(Keyboard keyboard)
    {
        var ctrl = keyboard.CtrlKey.IsPressed;
        var shift = keyboard.ShiftKey.IsPressed;
        if (keyboard[Key.Enter].WasPressedThisFrame || keyboard[Key.NumpadEnter].WasPressedThisFrame)
        {
            var submitted = _text;
            OnSubmit.Invoke(submitted);
            DeactivateInputField();
            return;
        }
        if (keyboard[Key.Escape].WasPressedThisFrame)
        {
            DeactivateInputField();
            return;
        }
        if (ctrl)
        {
            if (keyboard[Key.A].WasPressedThisFrame)
            {
                _anchor = 0;
                _caret = _text.Length;
                Restart();
            }
            if (keyboard[Key.C].WasPressedThisFrame && SelectionEnd > SelectionStart && MaskCharacter == '\0') InputSystem.Of(World).Clipboard.SetText(SelectedText);
            if (keyboard[Key.X].WasPressedThisFrame && SelectionEnd > SelectionStart && !ReadOnly && MaskCharacter == '\0')
            {
                InputSystem.Of(World).Clipboard.SetText(SelectedText);
                Replace("");
            }
            if (keyboard[Key.V].WasPressedThisFrame && !ReadOnly) Replace(InputSystem.Of(World).Clipboard.GetText());
        }
        else if (keyboard.TypedText.Length > 0 && !ReadOnly) Replace(keyboard.TypedText);

        if (keyboard[Key.Home].WasPressedThisFrame) Move(0, shift);
        if (keyboard[Key.End].WasPressedThisFrame) Move(_text.Length, shift);
        if (Repeats(keyboard) is not { } key) return;
        switch (key)
        {
            case Key.Backspace when !ReadOnly:
                if (SelectionEnd == SelectionStart) _anchor = Previous(_caret);
                Replace("");
                break;
            case Key.Delete when !ReadOnly:
                if (SelectionEnd == SelectionStart) _anchor = Next(_caret);
                Replace("");
                break;
            case Key.LeftArrow:
                Move(SelectionEnd > SelectionStart && !shift ? SelectionStart : Previous(_caret), shift);
                break;
            case Key.RightArrow:
                Move(SelectionEnd > SelectionStart && !shift ? SelectionEnd : Next(_caret), shift);
                break;
        }
    }

    /// <summary>The editing key that acts this frame: pressed now, or held past the repeat delay.</summary>
    private Key? Repeats(Keyboard keyboard)
    {
        var now = World.Time.UnscaledTime;
        foreach (var key in RepeatingKeys)
        {
            if (!keyboard[key].WasPressedThisFrame) continue;
            _heldKey = key;
            _nextRepeat = now + RepeatDelay;
            return key;
        }
        if (_heldKey == Key.None) return null;
        if (!keyboard[_heldKey].IsPressed)
        {
            _heldKey = Key.None;
            return null;
        }
        if (now < _nextRepeat) return null;
        _nextRepeat = now + RepeatInterval;
        return _heldKey;
    }

    private void Move(int index, bool extendSelection)
    {
        _caret = Snap(index);
        if (!extendSelection) _anchor = _caret;
        Restart();
    }

    /// <summary>Puts text in place of the selection, as much of it as the limit leaves room for.</summary>
    private void Replace(string inserted)
    {
        inserted = Clean(inserted);
        var start = SelectionStart;
        var end = SelectionEnd;
        var room = Limit - (CountCharacters(_text) - CountCharacters(_text[start..end]));
        inserted = Leading(inserted, Math.Max(0, room));
        if (inserted.Length == 0 && start == end) return;
        var text = string.Concat(_text.AsSpan(0, start), inserted, _text.AsSpan(end));
        _text = text;
        _boundaries = Boundaries(text);
        _caret = _anchor = start + inserted.Length;
        Restart();
        OnValueChanged.Invoke(_text);
    }

    private void SetText(string text, bool notify)
    {
        text = Leading(text, Limit);
        var changed = text != _text;
        _text = text;
        _boundaries = Boundaries(text);
        _caret = Snap(Math.Min(_caret, text.Length));
        _anchor = Snap(Math.Min(_anchor, text.Length));
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    private int Limit => CharacterLimit > 0 ? CharacterLimit : DefaultCharacterCap;

    private void Restart()
    {
        _blinkStart = World.Time.UnscaledTime;
        Refresh();
    }

    /// <summary>Shows the text, the placeholder, the selection and the caret, and scrolls the caret into view.</summary>
    private void Refresh()
    {
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        if (TextComponent == null) return;
        TextComponent.RichText = false;
        TextComponent.Value = Shown(0, _text.Length);
        var textRect = TextComponent.RectTransform;
        _textRestX ??= textRect.AnchoredPosition.X;
        var area = TextComponent.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        var areaWidth = area?.Size.X ?? float.MaxValue;
        var caretX = WidthOf(0, _caret);
        if (caretX + CaretWidth - _scroll > areaWidth) _scroll = caretX + CaretWidth - areaWidth;
        if (caretX - _scroll < 0f) _scroll = caretX;
        _scroll = Math.Clamp(_scroll, 0f, MathF.Max(0f, WidthOf(0, _text.Length) + CaretWidth - areaWidth));
        textRect.AnchoredPosition = textRect.AnchoredPosition with { X = _textRestX.Value - _scroll };

        if (!IsFocused)
        {
            if (_caretImage != null) _caretImage.Enabled = false;
            if (_selectionImage != null) _selectionImage.Enabled = false;
            return;
        }
        var selectionImage = _selectionImage ??= Overlay("Selection", behindText: true);
        var caretImage = _caretImage ??= Overlay("Caret", behindText: false);
        selectionImage.Color = SelectionColor;
        caretImage.Color = CaretColor;
        var hasSelection = SelectionEnd > SelectionStart;
        selectionImage.Enabled = hasSelection;
        if (hasSelection)
        {
            var from = WidthOf(0, SelectionStart);
            Place(selectionImage, from, WidthOf(0, SelectionEnd) - from);
        }
        Place(caretImage, caretX, CaretWidth);
        UpdateCaretBlink();
    }

    private void UpdateCaretBlink()
    {
        if (_caretImage == null) return;
        var on = SelectionEnd == SelectionStart;
        if (on && CaretBlinkRate > 0f)
        {
            var phase = (World.Time.UnscaledTime - _blinkStart) * CaretBlinkRate;
            on = phase - MathF.Floor(phase) < 0.5f;
        }
        if (_caretImage.Enabled != on) _caretImage.Enabled = on;
    }

    /// <summary>A caret or selection image in the text's parent, at the text's left edge and as tall as the text.</summary>
    private Image Overlay(string name, bool behindText)
    {
        var obj = new GameObject(name, World);
        var text = TextComponent!.Transform;
        obj.Transform.SetParent(text.Parent, worldPositionStays: false);
        obj.Transform.SetSiblingIndex(text.GetSiblingIndex() + (behindText ? 0 : 1));
        var rect = RectTransform.Of(obj);
        var textRect = TextComponent.RectTransform;
        rect.Place(new Vector2(textRect.AnchorMin.X, textRect.AnchorMin.Y), new Vector2(textRect.AnchorMin.X, textRect.AnchorMax.Y), Vector2.Zero, Vector2.Zero);
        rect.Pivot = new Vector2(0f, 0.5f);
        var image = obj.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Places an overlay at a distance from the text's left edge (which moves with the scroll).</summary>
    private void Place(Image image, float x, float width)
    {
        var textRect = TextComponent!.RectTransform;
        image.RectTransform.Place(image.RectTransform.AnchorMin, image.RectTransform.AnchorMax,
            new Vector2(textRect.OffsetMin.X + x, 0f), new Vector2(width, textRect.SizeDelta.Y));
    }

    /// <summary>The character boundary nearest a screen point.</summary>
    private int IndexAt(Vector2 screenPoint)
    {
        if (TextComponent == null) return _caret;
        var rect = TextComponent.RectTransform;
        var screen = rect.GetScreenRect();
        var scale = rect.LaidOutScreenScale.X == 0f ? 1f : rect.LaidOutScreenScale.X;
        var x = (screenPoint.X - screen.X) / scale;
        // Binary search for the boundary whose position is nearest x: widths grow with the index.
        int lo = 0, hi = _boundaries.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            var left = WidthOf(0, _boundaries[mid]);
            var right = WidthOf(0, _boundaries[mid + 1]);
            if (x > (left + right) * 0.5f) lo = mid + 1;
            else hi = mid;
        }
        return _boundaries[lo];
    }

    private float WidthOf(int start, int end)
    {
        if (TextComponent == null || end <= start) return 0f;
        return UiSystem.Of(World).TextMeasurer.MeasureWidth(Shown(start, end), TextComponent.FontSize, TextComponent.Bold, TextComponent.Font);
    }

    /// <summary>The text between two boundaries as it is drawn: itself, or one mask character per character.</summary>
    private string Shown(int start, int end)
    {
        if (MaskCharacter == '\0') return _text[start..end];
        var characters = 0;
        foreach (var boundary in _boundaries)
            if (boundary > start && boundary <= end) characters++;
        return new string(MaskCharacter, characters);
    }

    private int Snap(int index)
    {
        index = Math.Clamp(index, 0, _text.Length);
        var at = Array.BinarySearch(_boundaries, index);
        return at >= 0 ? index : _boundaries[Math.Max(0, ~at - 1)];
    }

    private int Previous(int index)
    {
        var at = Array.BinarySearch(_boundaries, index);
        if (at < 0) at = ~at;
        return _boundaries[Math.Max(0, at - 1)];
    }

    private int Next(int index)
    {
        var at = Array.BinarySearch(_boundaries, index);
        at = at < 0 ? ~at : at + 1;
        return _boundaries[Math.Min(_boundaries.Length - 1, at)];
    }

    /// <summary>Where each character starts, and the end.</summary>
    private static int[] Boundaries(string text)
    {
        var starts = StringInfo.ParseCombiningCharacters(text);
        var boundaries = new int[starts.Length + 1];
        starts.CopyTo(boundaries, 0);
        boundaries[^1] = text.Length;
        return boundaries;
    }

    private static int CountCharacters(string text) => text.Length == 0 ? 0 : new StringInfo(text).LengthInTextElements;

    /// <summary>The first characters of the text, at most that many.</summary>
    private static string Leading(string text, int characters)
    {
        if (text.Length <= characters) return text;
        var enumerator = StringInfo.GetTextElementEnumerator(text);
        var end = 0;
        for (var count = 0; count < characters && enumerator.MoveNext(); count++) end = enumerator.ElementIndex + ((string)enumerator.Current).Length;
        return text[..end];
    }

    /// <summary>One line without control characters; a lone half of a surrogate pair is dropped.</summary>
    private static string Clean(string text)
    {
        var clean = true;
        for (var i = 0; i < text.Length && clean; i++)
        {
            var c = text[i];
            if (char.IsControl(c)) clean = false;
            else if (char.IsHighSurrogate(c)) clean = i + 1 < text.Length && char.IsLowSurrogate(text[++i]);
            else if (char.IsLowSurrogate(c)) clean = false;
        }
        if (clean) return text;
        var builder = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                builder.Append(c).Append(text[++i]);
                continue;
            }
            if (char.IsSurrogate(c)) continue;
            if (c is '\n' or '\r' or '\t') builder.Append(' ');
            else if (!char.IsControl(c)) builder.Append(c);
        }
        return builder.ToString();
    }
}

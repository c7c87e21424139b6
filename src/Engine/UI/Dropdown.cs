using System.Numerics;

namespace QEX.Engine.UI;

/// <summary>
/// A control that shows the chosen one of a list of texts and, when clicked, opens the list to choose
/// another. The open list is placed on the root canvas, last, so it covers the rest of that canvas, just
/// below the control (above it when there is no room below), over a clear screen-wide blocker: a click on
/// an entry chooses it, a click anywhere else closes the list. Sizes are canvas units.
/// </summary>
public sealed class Dropdown : Component, IPointerClickHandler
{
    public const string ListName = "Dropdown List";

    private readonly List<string> _options = new();
    private int _value;
    private GameObject? _list;
    private RectTransform? _items;

    public bool Interactable { get; set; } = true;

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    public float ItemHeight { get; set; } = 60f;
    public int ItemFontSize { get; set; } = 28;
    public Color ItemColor { get; set; } = new(0.16f, 0.16f, 0.18f);
    public Color SelectedItemColor { get; set; } = new(0.3f, 0.45f, 0.7f);
    public Color ItemTextColor { get; set; } = Color.White;

    public IReadOnlyList<string> Options => _options;

    /// <summary>The chosen index, kept within the options; a change raises <see cref="OnValueChanged"/>.</summary>
    public int Value { get => _value; set => Set(value, notify: true); }

    public UiValueEvent<int> OnValueChanged { get; } = new();

    public bool IsExpanded => Alive(_list);

    /// <summary>The open list's entries, top first; empty while closed.</summary>
    public IReadOnlyList<Button> Items => IsExpanded ? _list!.GetComponentsInChildren<Button>().Where(b => b.GameObject != _list).ToArray() : [];

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void ClearOptions()
    {
        _options.Clear();
        Set(_value, notify: false);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        Set(_value, notify: false);
    }

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (IsExpanded || !IsInteractable() || GetComponentInParent<Canvas>() is not { } canvas) return;
        _list = new GameObject(ListName, World);
        var blocker = Stretch(_list, canvas.RootCanvas.Transform);
        blocker.GameObject.AddComponent<Image>().Color = Color.Clear;
        _list.AddComponent<Button>().OnClick.AddListener(Hide);
        _items = Child("Items", blocker.Transform, Vector2.Zero, Vector2.Zero);
        for (var i = 0; i < _options.Count; i++) AddItem(_items.Transform, i);
        PlaceList();
    }

    public void Hide()
    {
        if (_list != null) Destroy(_list);
        _list = null;
        _items = null;
    }

    protected override void OnEnable() => RefreshCaption();

    /// <summary>The list is placed in the root canvas's units, which change with the screen's shape: it follows every frame.</summary>
    protected override void LateUpdate()
    {
        if (IsExpanded) PlaceList();
    }

    protected override void OnDisable() => Hide();

    private void PlaceList()
    {
        if (_items == null || GetComponent<RectTransform>() is not { } own) return;
        var rect = own.GetCanvasRect();
        var height = ItemHeight * _options.Count;
        var opensUp = rect.Y - height < 0f;
        _items.Pivot = new Vector2(0f, opensUp ? 0f : 1f);
        _items.AnchoredPosition = new Vector2(rect.X, opensUp ? rect.Y + rect.Height : rect.Y);
        _items.SizeDelta = new Vector2(rect.Width, height);
    }

    private void AddItem(Transform panel, int index)
    {
        var item = Child("Item " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), panel, new Vector2(0f, 1f), Vector2.One);
        item.Pivot = new Vector2(0.5f, 1f);
        item.AnchoredPosition = new Vector2(0f, -ItemHeight * index);
        item.SizeDelta = new Vector2(0f, ItemHeight);
        item.GameObject.AddComponent<Image>().Color = index == _value ? SelectedItemColor : ItemColor;
        item.GameObject.AddComponent<Button>().OnClick.AddListener(() =>
        {
            Value = index;
            Hide();
        });
        var label = Stretch(new GameObject("Label", World), item.Transform);
        label.OffsetMin = new Vector2(ItemHeight * 0.3f, 0f);
        var text = label.GameObject.AddComponent<Text>();
        text.Value = _options[index];
        text.FontSize = ItemFontSize;
        text.Color = ItemTextColor;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
    }

    private void Set(int value, bool notify)
    {
        var clamped = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        var changed = clamped != _value;
        _value = clamped;
        RefreshCaption();
        if (changed && notify) OnValueChanged.Invoke(clamped);
    }

    private void RefreshCaption()
    {
        if (CaptionText != null) CaptionText.Value = _value < _options.Count ? _options[_value] : "";
    }

    private RectTransform Child(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var obj = new GameObject(name, World);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        return RectTransform.Of(obj).Place(anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
    }

    private static RectTransform Stretch(GameObject obj, Transform parent)
    {
        obj.Transform.SetParent(parent, worldPositionStays: false);
        return RectTransform.Of(obj).Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
    }
}

using System.Numerics;
using System.Text.Json.Serialization;
using Code.ApiEntity;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>
/// The friend list as a virtualised scroll list: only the rows in view (and a buffer row each side) exist, made
/// from the row template under the content and reused as they scroll out; a row is filled again only when it
/// starts to show another friend. The content is anchored at the viewport's top; its upward shift is the
/// scrolled distance. Scrolling allocates nothing.
/// </summary>
public sealed class FriendListView : Component
{
    public RectTransform? viewport;
    public RectTransform? content;
    [JsonConverter(typeof(PrefabReference))] public Prefab? itemTemplate;
    public float itemHeight = 110f;
    public float spacing = 10f;
    public float paddingTop = 10f;
    public float paddingBottom = 10f;
    public int bufferItems = FriendListVirtualLayout.DefaultBufferItems;

    private readonly Stack<FriendItem> _pool = new();
    private List<FriendItem?> _rows = new();
    private List<FriendItem?> _nextRows = new();
    private IReadOnlyList<FriendInfo> _items = [];
    private VisibleRange _shown;
    private bool _refill;
    private FriendPanelMode _mode;
    private Action<FriendInfo>? _onDelete;
    private Action<FriendInfo>? _onInvite;
    private Action<FriendInfo>? _onGift;
    private Func<FriendInfo, bool>? _isInCurrentRoom;

    /// <summary>The friends shown now: the first and one past the last.</summary>
    public VisibleRange Shown => _shown;

    public int ItemCount => _items.Count;

    /// <summary>The rows in use, top to bottom.</summary>
    public IReadOnlyList<FriendItem?> Rows => _rows;

    /// <summary>Sets what the list shows; every row is filled again at the next layout.</summary>
    public void SetItems(IReadOnlyList<FriendInfo>? items, FriendPanelMode mode, Action<FriendInfo>? onDelete, Action<FriendInfo>? onInvite, Action<FriendInfo>? onGift,
        Func<FriendInfo, bool>? isInCurrentRoom = null)
    {
        (_items, _mode, _onDelete, _onInvite, _onGift, _isInCurrentRoom) = (items ?? [], mode, onDelete, onInvite, onGift, isInCurrentRoom);
        _refill = true;
        Layout();
    }

    /// <summary>The scrolled distance: how far the content has moved up past the viewport's top.</summary>
    public float ScrolledDistance => content == null ? 0f : Math.Max(0f, content.AnchoredPosition.Y);

    public void ScrollTo(float distance)
    {
        if (content != null) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Max(0f, distance));
        Layout();
    }

    protected override void LateUpdate() => Layout();

    /// <summary>Sizes the content, then shows the rows of the friends in view, reusing rows that scrolled out.</summary>
    public void Layout()
    {
        if (content == null || viewport == null) return;
        var height = FriendListVirtualLayout.ContentHeight(_items.Count, itemHeight, spacing, paddingTop, paddingBottom);
        if (content.SizeDelta.Y != height) content.SizeDelta = new Vector2(content.SizeDelta.X, height);
        var range = FriendListVirtualLayout.ComputeVisibleRange(ScrolledDistance, viewport.Rect.Height, _items.Count, itemHeight, spacing, paddingTop, bufferItems);
        if (range == _shown && !_refill) return;

        _nextRows.Clear();
        for (var i = range.Start; i < range.End; i++)
            _nextRows.Add(!_refill && i >= _shown.Start && i < _shown.End ? _rows[i - _shown.Start] : null);
        // Rows of friends no longer shown go back to the pool before new ones are taken.
        for (var i = _shown.Start; i < _shown.End; i++)
            if ((_refill || i < range.Start || i >= range.End) && _rows[i - _shown.Start] is { } gone) Release(gone);
        for (var i = range.Start; i < range.End; i++)
        {
            if (_nextRows[i - range.Start] != null) continue;
            var row = Take();
            Place(row, i);
            var friend = _items[i];
            row.SetData(friend, _mode, _onDelete, _onInvite, _onGift, friend != null && _isInCurrentRoom?.Invoke(friend) == true);
            _nextRows[i - range.Start] = row;
        }
        (_rows, _nextRows) = (_nextRows, _rows);
        _shown = range;
        _refill = false;
    }

    private void Place(FriendItem row, int index)
    {
        var rect = RectTransform.Of(row.GameObject);
        rect.AnchoredPosition = new Vector2(0f, -FriendListVirtualLayout.ItemTop(index, itemHeight, spacing, paddingTop));
    }

    private FriendItem Take()
    {
        if (_pool.TryPop(out var pooled))
        {
            pooled.GameObject.SetActive(true);
            return pooled;
        }
        var template = itemTemplate ?? throw new InvalidOperationException("The friend list has no row template.");
        var made = template.Instantiate(Vector3.Zero, Quaternion.Identity, content!.Transform, World);
        var rect = RectTransform.Of(made);
        // Rows hang from the content's top, full width, a row high.
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, itemHeight);
        return made.GetComponent<FriendItem>() ?? throw new InvalidOperationException("The friend row template " + template.Name + " has no FriendItem.");
    }

    private void Release(FriendItem row)
    {
        row.GameObject.SetActive(false);
        _pool.Push(row);
    }
}

using System.Text.Json.Serialization;
using Code.ItemTypes;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// A row of item pictures (the HUD's grenades), one per added item type in order; a click on one raises
/// <see cref="onItemClicked"/> with its place in the list at the time of the click, and one item at a time
/// can be highlighted.
/// </summary>
public sealed class ItemList : Component
{
    [JsonConverter(typeof(PrefabReference))] public Prefab? itemUiPrefab;
    public string removeParameterName = "Remove";
    public Color highLightColor = new(1f, 0.85f, 0.2f, 1f);
    public UiValueEvent<int> onItemClicked = new();

    private readonly List<ItemType?> _itemTypes = new();
    private readonly List<GameObject> _items = new();
    private Image? _highlighted;
    private Color _highlightedColor;

    public int Count => _items.Count;

    /// <summary>The item objects in list order.</summary>
    public IReadOnlyList<GameObject> Items => _items;

    public void AddItem(ItemType? itemType)
    {
        if (itemUiPrefab == null) return;
        var item = itemUiPrefab.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, Transform, World);
        if (item.GetComponent<Image>() is { } image) image.Sprite = ItemIcon.Of(itemType);
        _itemTypes.Add(itemType);
        _items.Add(item);
        item.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            var index = _items.IndexOf(item);
            if (index >= 0) onItemClicked.Invoke(index);
        });
    }

    /// <summary>Takes the first item of the type out of the list and lets its animation play it out; the object is not destroyed here.</summary>
    public void RemoveItem(ItemType? itemType)
    {
        var index = _itemTypes.IndexOf(itemType);
        if (index < 0) return;
        var item = _items[index];
        _itemTypes.RemoveAt(index);
        _items.RemoveAt(index);
        item.GetComponent<Animator>()?.SetBool(removeParameterName, true);
        if (_highlighted != null && _highlighted.GameObject == item) _highlighted = null;
    }

    public void HighLightItem(int index)
    {
        if (index < 0 || index >= _items.Count || _items[index].GetComponent<Image>() is not { } image) return;
        if (_highlighted != null && Alive(_highlighted)) _highlighted.Color = _highlightedColor;
        _highlighted = image;
        _highlightedColor = image.Color;
        image.Color = highLightColor;
    }

    public void Clear()
    {
        foreach (var item in _items)
            if (Alive(item)) Destroy(item);
        _items.Clear();
        _itemTypes.Clear();
        _highlighted = null;
    }
}

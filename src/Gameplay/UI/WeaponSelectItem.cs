using System.Globalization;
using GameLogic;
using Code.CommonUtil;
using Code.ItemTypes;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>One buy-menu row: icon, name, price, count and the selection frame; a tap raises <see cref="onItemClicked"/>.</summary>
public sealed class WeaponSelectItem : Component
{
    public const string FreeText = "免费";
    public const float UnaffordableAlpha = 0.4f;

    public Image? image;
    public Text? text;
    public Text? priceText;
    public Text? countText;
    public Image? border;
    public Image? background;
    public Color selectedColor = new(0.35f, 0.5f, 0.2f, 0.9f);
    public Color unselectedColor = new(0.12f, 0.13f, 0.16f, 0.9f);
    public event Action<WeaponSelectItem>? onItemClicked;

    private ItemType? _itemType;
    private int _price;
    private int _count;
    private bool _isSelected;
    private Button? _button;

    public ItemType? ItemType => _itemType;
    public int Price => _price;
    public int Count => _count;
    public bool IsSelected => _isSelected;
    public bool Tappable => Button?.Interactable ?? false;

    private Button? Button => _button ??= GetComponent<Button>();

    protected override void Awake() => Button?.OnClick.AddListener(() => onItemClicked?.Invoke(this));

    public static string PriceText(int price) => price > 0 ? "$" + price.ToString(CultureInfo.InvariantCulture) : FreeText;

    public static string CountText(int count) => count > 0 ? "x" + count.ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>Shows an item of the catalogue; false (with the error) when no item type has the id.</summary>
    public bool SetData(string? itemId, bool isSelected, int price, int maxCount)
    {
        var type = ItemTypeManager.GetItemType(itemId, World);
        if (type == null)
        {
            SDebug.LogError("WeaponSelectItem SetData error: itemType not found for id " + itemId);
            return false;
        }
        _itemType = type;
        _price = price;
        SetCountValue(isSelected ? 1 : 0, countMode: false);
        Refresh();
        return true;
    }

    public bool SetData(string? itemId, bool isSelected) => SetData(itemId, isSelected, 0, 1);

    /// <summary>A row of its own (armour, kit): icon and name stay as the template shows them.</summary>
    public void SetupFixed(string itemId, int price, int maxCount)
    {
        _itemType = null;
        _price = price;
        SetCountValue(0, countMode: false);
        Refresh();
    }

    public void SetCount(int count, bool countMode)
    {
        SetCountValue(count, countMode);
        Refresh();
    }

    public void SetPriceText(int price)
    {
        _price = price;
        if (priceText != null) priceText.Value = PriceText(price);
    }

    /// <summary>A row that cannot be tapped is also greyed out, through the row's canvas group when it has one.</summary>
    public void SetAffordable(bool affordable)
    {
        if (Button != null) Button.Interactable = affordable;
        if (GetComponent<CanvasGroup>() is { } group) group.Alpha = affordable ? 1f : UnaffordableAlpha;
    }

    /// <summary>Drops every tap listener, as a row going back to the pool keeps none.</summary>
    public void ClearListeners() => onItemClicked = null;

    private void SetCountValue(int count, bool countMode)
    {
        _count = Math.Max(0, count);
        _isSelected = _count > 0;
        if (countText != null) countText.Value = countMode ? CountText(_count) : "";
    }

    private void Refresh()
    {
        if (_itemType != null)
        {
            if (image != null) image.Sprite = ItemIcon.Of(_itemType);
            if (text != null)
            {
                text.RichText = false;
                text.Value = _itemType.typeName ?? "";
            }
        }
        if (priceText != null) priceText.Value = PriceText(_price);
        border?.GameObject.SetActive(_isSelected);
        if (background != null) background.Color = _isSelected ? selectedColor : unselectedColor;
    }
}

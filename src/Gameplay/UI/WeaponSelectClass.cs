/*
 * Keeps the rows of one buy-menu category together with their prices, limits and counts. SetItems
 * builds the rows from a pool shared across the world, and the setters for balance, limit, mode
 * and counts adjust the state behind them. A tap goes through OnItemClicked, which either asks the
 * server to buy or edits the local selection and raises selectedWeaponsChanged. ApplyBalance then
 * decides which rows accept a tap.
 */
using System.Text.Json.Serialization;
using Code.Entity;
using Code.Resource;
using CommonUtil;
using GameLogic;
using QEX.Engine;

namespace UI;

/// <summary>
/// One category of the buy menu (primary, secondary or grenades): a row per catalogue item, the pending
/// selection in loadout mode, and which rows can be tapped for the money, the limits and the counts. In
/// shop mode a tap buys at once; the owned counts come back from the server.
/// </summary>
public sealed class WeaponSelectClass : Component
{
    [JsonConverter(typeof(PrefabReference))] public Prefab? weaponSelectItemPrefab;
    public Transform? itemParent;
    public event Action<List<string>>? selectedWeaponsChanged;

    /// <summary>
    /// This list and the three below are parallel: index i is the same row in each, so they must
    /// grow and be cleared together.
    /// </summary>
    private readonly List<WeaponSelectItem> _weaponSelectItems = new();
    private readonly List<int> _prices = new();
    private readonly List<int> _maxCounts = new();
    private readonly List<int> _itemCounts = new();
    /// <summary>
    /// Holds one entry per unit, so an id repeats when its count is above one.
    /// </summary>
    private readonly List<string> _selectedWeaponIds = new();
    private bool _singleSlot;
    /// <summary>
    /// Negative means no balance applies, and ApplyBalance then ignores prices.
    /// </summary>
    private int _balance = -1;
    private bool _isShopMode;
    /// <summary>
    /// Negative means no limit on the category's total.
    /// </summary>
    private int _totalLimit = -1;

    public IReadOnlyList<WeaponSelectItem> Items => _weaponSelectItems;
    public IReadOnlyList<string> SelectedWeaponIds => _selectedWeaponIds;

    /// <summary>Rebuilds the rows; an id no item type has is logged and left out.</summary>
    public void SetItems(List<ShopItemData>? items, bool singleSlot)
    {
        _singleSlot = singleSlot;
        _selectedWeaponIds.Clear();
        ClearRows();
        if (items == null) return;
        var pool = RowPool.Of(World, weaponSelectItemPrefab);
        foreach (var data in items)
        {
            if (data == null || pool?.Get(itemParent ?? Transform) is not { } obj) continue;
            if (obj.GetComponent<WeaponSelectItem>() is not { } row || !row.SetData(data.itemId, false, data.price, Math.Max(1, data.maxCount)))
            {
                // A row that rejects its data goes back to the pool before anything is added to
                // the lists, which keeps their indexes aligned.
                pool.Recycle(obj);
                continue;
            }
            _prices.Add(data.price);
            _maxCounts.Add(Math.Max(1, data.maxCount));
            _itemCounts.Add(0);
            row.onItemClicked += OnItemClicked;
            _weaponSelectItems.Add(row);
            obj.SetActive(true);
        }
        ApplyBalance();
    }

    /// <summary>
    /// Stores the limit only; the rows reflect it at the next ApplyBalance.
    /// </summary>
    public void SetTotalLimit(int totalLimit) => _totalLimit = totalLimit;

    public void SetOwnedCounts(List<int>? counts)
    {
        if (counts == null) return;
        // Counts match rows by position; rows past the end of a shorter list keep their count.
        for (var i = 0; i < _weaponSelectItems.Count && i < counts.Count; i++)
        {
            _itemCounts[i] = Math.Max(0, counts[i]);
            _weaponSelectItems[i].SetCount(_itemCounts[i], _maxCounts[i] > 1);
        }
        _selectedWeaponIds.Clear();
        // The ids are rebuilt from the counts: 2, 0, 1 for rows A, B, C gives A, A, C.
        for (var i = 0; i < _weaponSelectItems.Count; i++)
            for (var n = 0; n < _itemCounts[i]; n++) _selectedWeaponIds.Add(IdOf(i));
        ApplyBalance();
    }

    public void SetBalance(int money)
    {
        _balance = money;
        ApplyBalance();
    }

    public void SetShopMode(bool isShop)
    {
        _isShopMode = isShop;
        if (isShop) _selectedWeaponIds.Clear();
        // Which selected rows may be tapped to undo depends on the mode.
        ApplyBalance();
    }

    public void ResetSelection()
    {
        for (var i = 0; i < _itemCounts.Count; i++) _itemCounts[i] = 0;
        _selectedWeaponIds.Clear();
        RefreshCounts();
        // Listeners get a copy, so later changes to the selection do not alter the list they hold.
        selectedWeaponsChanged?.Invoke(new List<string>(_selectedWeaponIds));
        ApplyBalance();
    }

    public void RecycleAllItems() => ClearRows();

    protected override void OnDestroy() => ClearRows();

    private void OnItemClicked(WeaponSelectItem row)
    {
        var i = _weaponSelectItems.IndexOf(row);
        if (i < 0) return;
        var id = IdOf(i);
        // A shop tap leaves the local counts alone; they change through SetOwnedCounts.
        if (_isShopMode)
        {
            NetworkUIUpdater.InstanceIn(World)?.BuyItem(id);
            return;
        }
        if (_singleSlot)
        {
            if (_itemCounts[i] == 0)
            {
                // A single slot works like a radio group: choosing a row first clears the others,
                // and tapping the chosen row again empties the slot.
                for (var j = 0; j < _itemCounts.Count; j++)
                {
                    if (j == i || _itemCounts[j] == 0) continue;
                    _itemCounts[j] = 0;
                    _selectedWeaponIds.RemoveAll(s => s == IdOf(j));
                }
                _itemCounts[i] = 1;
                _selectedWeaponIds.Add(id);
            }
            else
            {
                _itemCounts[i] = 0;
                _selectedWeaponIds.Remove(id);
            }
        }
        else if (_itemCounts[i] > 0)
        {
            // Outside a single slot, a tap on a selected row takes one unit off rather than adding
            // one.
            _itemCounts[i]--;
            _selectedWeaponIds.Remove(id);
        }
        else
        {
            // The limit is checked here as well as in ApplyBalance, so a tap on a full category
            // changes nothing.
            if (_totalLimit >= 0 && _itemCounts.Sum() >= _totalLimit) return;
            _itemCounts[i] = 1;
            _selectedWeaponIds.Add(id);
        }
        RefreshCounts();
        selectedWeaponsChanged?.Invoke(new List<string>(_selectedWeaponIds));
        ApplyBalance();
    }

    private void ApplyBalance()
    {
        var sum = _itemCounts.Sum();
        for (var i = 0; i < _weaponSelectItems.Count; i++)
        {
            // A single slot ignores the total limit, since a new choice replaces the old one.
            var open = (_singleSlot || _totalLimit < 0 || sum < _totalLimit) && _itemCounts[i] < _maxCounts[i];
            // In loadout mode a selected row stays tappable, so a full selection can be undone.
            var undo = !_isShopMode && _itemCounts[i] > 0;
            // With a balance of 1000, price 300, count 1 of 2 and total 3 of 4, the row is open
            // and tappable. At total 4 it closes, and only undo keeps it tappable.
            var tappable = _balance < 0 ? _itemCounts[i] > 0 || open : open && _balance >= _prices[i];
            _weaponSelectItems[i].SetAffordable(tappable || undo);
        }
    }

    private void RefreshCounts()
    {
        for (var i = 0; i < _weaponSelectItems.Count; i++) _weaponSelectItems[i].SetCount(_itemCounts[i], _maxCounts[i] > 1);
    }

    private string IdOf(int i) => _weaponSelectItems[i].ItemType?.typeId ?? "";

    private void ClearRows()
    {
        var pool = RowPool.Of(World, weaponSelectItemPrefab);
        foreach (var row in _weaponSelectItems)
        {
            // Listeners go before the row returns to the pool, or a reused row would still call
            // this component.
            row.ClearListeners();
            if (Alive(row)) pool?.Recycle(row.GameObject);
        }
        // The selected ids are not touched here; SetItems clears them itself.
        _weaponSelectItems.Clear();
        _prices.Clear();
        _maxCounts.Clear();
        _itemCounts.Clear();
    }

    /// <summary>The world's one pool of buy-menu rows, made from the first category's row template and kept across scenes.</summary>
    private sealed class RowPool
    {
        private GameObjectPool? _pool;

        public static GameObjectPool? Of(EngineWorld world, Prefab? template)
        {
            var holder = world.GetOrAddService(_ => new RowPool());
            // A null template leaves the pool unset, so a later call with a template can still
            // create it.
            if (holder._pool == null && template != null) holder._pool = new GameObjectPool(template, dontDestroyOnLoad: true, world);
            return holder._pool;
        }
    }
}

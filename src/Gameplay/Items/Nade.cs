using Character;
using Code.ItemTypes;

namespace Code.Items;

/// <summary>A grenade in an inventory (not the grenade in flight, <see cref="GameLogic.Nade"/>).</summary>
public sealed class Nade(NadeType nadeType) : Item(nadeType)
{
    private NadeThrow? _nadeThrow;

    public NadeType NadeType { get; } = nadeType;

    /// <summary>In hand, the grenade leaves the inventory once the character's throw spawns it.</summary>
    public override void Equip(ItemManage itemManage)
    {
        base.Equip(itemManage);
        _nadeThrow = itemManage.GetComponent<NadeThrow>();
        if (_nadeThrow != null) _nadeThrow.onThrown += OnThrown;
    }

    public override void UnEquip()
    {
        if (_nadeThrow != null) _nadeThrow.onThrown -= OnThrown;
        _nadeThrow = null;
        base.UnEquip();
    }

    /// <summary>The thrown grenade leaves the inventory.</summary>
    public void OnThrown() => ItemManage?.RemoveNade(this);
}

using Character;
using Code.ItemTypes;

namespace Code.Items;

/// <summary>One physical item of a type, owned by one inventory at a time (server only).</summary>
public abstract class Item(ItemType itemType)
{
    /// <summary>The inventory that has this item in hand; null while it is not in hand.</summary>
    public ItemManage? ItemManage { get; protected set; }

    public ItemType ItemType { get; } = itemType;

    public virtual void Equip(ItemManage itemManage) => ItemManage = itemManage;

    public virtual void UnEquip() => ItemManage = null;
}

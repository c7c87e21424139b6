using Character;
using Code.AssetRecords;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace Code.ItemTypes;

/// <summary>
/// The shared, read-only description of one kind of item; switches the matching character behaviour on
/// while an item of its kind is in hand.
/// </summary>
public abstract class ItemType
{
    public string? typeId;
    public string? typeName;
    public Sprite? sprite;
    public ItemSkin? defaultItemSkin;
    public Prefab? itemPrefab;
    public int buyPrice;
    public int killReward;
    public int maxCount = 1;
    public float mass = 10f;
    public float sizeOnScene = 1f;
    public float speedCoefficient = 1f;

    public virtual void Equip(ItemManage itemManage, GameObject itemGameObject) { }

    public virtual void UnEquip(ItemManage itemManage) { }

    public override string ToString() => typeId ?? GetType().Name;
}

using Character;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;

namespace Code.ItemTypes;

/// <summary>The bomb: drawing it hands planting the hand object's animator and switches it on.</summary>
public sealed class BombType : ItemType
{
    public override void Equip(ItemManage itemManage, GameObject itemGameObject)
    {
        var planting = itemManage.GetComponent<BombPlanting>();
        if (planting == null) return;
        planting.animator = itemGameObject.GetComponentInChildren<Animator>();
        planting.Enabled = true;
    }

    public override void UnEquip(ItemManage itemManage)
    {
        if (itemManage.GetComponent<BombPlanting>() is { } planting) planting.Enabled = false;
    }
}

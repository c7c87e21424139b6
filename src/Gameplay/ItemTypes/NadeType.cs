/*
 * Readies the character's NadeThrow for the grenade in hand and disables it when put away. The
 * type is shared, so per-character state goes on that component.
 */
using Character;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Engine.Audio;

namespace Code.ItemTypes;

/// <summary>A grenade kind: the object thrown and the sound of its hits.</summary>
public sealed class NadeType : ItemType
{
    public Prefab? nadePrefab;
    public AudioClip? hitSound;

    public override void Equip(ItemManage itemManage, GameObject itemGameObject)
    {
        var nadeThrow = itemManage.GetComponent<NadeThrow>();
        if (nadeThrow == null) return;
        nadeThrow.animator = itemGameObject.GetComponentInChildren<Animator>();
        nadeThrow.itemTypeId = typeId;
        nadeThrow.nadePrefab = nadePrefab;
        // Enabled last, once animator, id and prefab belong to this grenade.
        nadeThrow.Enabled = true;
    }

    public override void UnEquip(ItemManage itemManage)
    {
        if (itemManage.GetComponent<NadeThrow>() is { } nadeThrow) nadeThrow.Enabled = false;
    }
}

using Character;
using Code.CommonUtil;
using QEX.Engine;
using QEX.Engine.Animation;

namespace Code.ItemTypes;

/// <summary>The knife: drawing it hands the knife behaviour the hand object's animator and switches it on.</summary>
public sealed class ColdWeaponType : ItemType
{
    public override void Equip(ItemManage itemManage, GameObject itemGameObject)
    {
        var knife = itemManage.GetComponent<ColdWeaponControl>();
        if (knife == null) return;
        knife.animator = itemGameObject.GetComponentInChildren<Animator>();
        // A hand that cannot drive the knife is a content error: name what it lacks rather than never stab.
        var missing = ColdWeaponHandValidator.Missing(knife.animator, knife);
        if (missing.Count > 0)
            SDebug.LogError("[ColdWeaponControl] The hand object of " + this + " lacks " + string.Join(", ", missing) + ".");
        knife.Enabled = true;
    }

    public override void UnEquip(ItemManage itemManage)
    {
        if (itemManage.GetComponent<ColdWeaponControl>() is { } knife) knife.Enabled = false;
    }
}

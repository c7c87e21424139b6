using Character;
using Code.CommonUtil;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using Manager;
using QEX.Engine.Rendering;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// A map object that hands whoever hits it a fresh gun of its type, in place of the gun in that slot (the
/// old one is not dropped) and in hand. A key that names no gun is logged once and the switch does nothing.
/// </summary>
public sealed class WeaponSwitch : NetworkBehaviour, IBeHurt
{
    /// <summary>The item type id of the gun it hands out.</summary>
    public string? weaponKey;

    public SpriteRenderer? iconRenderer;

    private GunType? _gunType;

    protected override void OnStartNetwork()
    {
        _gunType = ItemTypeManager.GetItemType(weaponKey, World) as GunType;
        if (_gunType == null)
        {
            SDebug.LogError("[WeaponSwitch] " + Name + ": weaponKey '" + weaponKey + "' names no gun type; hits are ignored.");
            return;
        }
        if (iconRenderer != null) iconRenderer.Sprite = _gunType.sprite;
    }

    public void BeHurt(HurtInfo hurtInfo)
    {
        if (!IsServer || _gunType == null) return;
        var character = ServerMatchManager.InstanceIn(World)?.GameMode?.GetPlayerObject(hurtInfo.FromPlayerInfo);
        character?.GetComponent<ItemManage>()?.SwitchGun(new Gun(_gunType));
    }
}

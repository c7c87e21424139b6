/*
 * Keeps the ColdWeaponType it gives Item, so callers need no cast.
 */
using Code.ItemTypes;

namespace Code.Items;

public sealed class ColdWeapon(ColdWeaponType coldWeaponType) : Item(coldWeaponType)
{
    public ColdWeaponType ColdWeaponType { get; } = coldWeaponType;
}

/*
 * Exposes the DefuseKitType behind Item's general ItemType without a cast.
 */
using Code.ItemTypes;

namespace Code.Items;

public sealed class DefuseKitItem(DefuseKitType defuseKitType) : Item(defuseKitType)
{
    public DefuseKitType DefuseKitType { get; } = defuseKitType;
}

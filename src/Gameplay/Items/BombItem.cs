/*
 * Hands its type to Item while keeping it readable as BombType.
 */
using Code.ItemTypes;

namespace Code.Items;

public sealed class BombItem(BombType bombType) : Item(bombType)
{
    public BombType BombType { get; } = bombType;
}

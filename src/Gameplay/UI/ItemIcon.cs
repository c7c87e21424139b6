using Code.ItemTypes;
using QEX.Engine.Rendering;

namespace UI;

/// <summary>The picture the HUD shows for an item type: the type's own sprite when it has a picture, else its default skin's.</summary>
public static class ItemIcon
{
    public static Sprite? Of(ItemType? type) =>
        type?.sprite is { Texture: not null } own ? own : type?.defaultItemSkin?.sprite ?? type?.sprite;
}

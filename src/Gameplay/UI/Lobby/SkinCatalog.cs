using Code.AssetRecords;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;

namespace UI.Lobby;

/// <summary>The economy views' lookups in the world's skin and item-type catalogues, quiet about what the content lacks.</summary>
internal static class SkinCatalog
{
    public static ItemSkin? Skin(string? clientId, EngineWorld world) =>
        string.IsNullOrEmpty(clientId) ? null : ItemSkinManager.GetItemSkin(clientId, world);

    /// <summary>The item type a skin dresses; none for no skin or a skin without a type.</summary>
    public static ItemType? TypeOf(ItemSkin? skin, EngineWorld world) =>
        string.IsNullOrEmpty(skin?.typeId) ? null : ItemTypeManager.GetItemType(skin.typeId, world);
}

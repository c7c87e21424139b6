using Code.CommonUtil;
using Code.Framework.Singleton;
using Code.HotUpdate;
using Code.ItemTypes;
using Code.Resource;
using QEX.Engine;

namespace GameLogic;

/// <summary>Item types by id, loaded once from the content on the first lookup.</summary>
public sealed class ItemTypeManager : MonoSingleton<ItemTypeManager>
{
    public const string EditorFolder = "Assets/Gameplay/ItemTypes";

    private readonly Dictionary<string, ItemType> _itemTypeDictionary = new();
    private readonly List<ItemType> _ordered = new();
    private bool _loaded;

    /// <summary>The type in the current world's catalog, or null for an unknown id.</summary>
    public static ItemType? GetItemType(string? itemTypeId) => GetItemType(itemTypeId, EngineWorld.Current);

    public static ItemType? GetItemType(string? itemTypeId, EngineWorld world)
    {
        if (string.IsNullOrEmpty(itemTypeId))
        {
            SDebug.LogError("GetItemType called with null or empty itemTypeId");
            return null;
        }
        var manager = Catalog(world);
        manager.EnsureLoaded();
        return manager._itemTypeDictionary.GetValueOrDefault(itemTypeId);
    }

    /// <summary>A new list of every loaded type, in catalog order.</summary>
    public static List<ItemType> GetAllItemTypes()
    {
        var manager = Catalog();
        manager.EnsureLoaded();
        return new List<ItemType>(manager._ordered);
    }

    public void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        SDebug.LogInfo("Loading All ItemTypes.");
        ContentRecordJson.Register();
        // From this catalog's own world's content, also when asked from outside a frame.
        using var _ = World.MakeCurrent();
        foreach (var type in GameplayAssets.LoadAllByTag<ItemType>(GameplayAssets.ItemTypeTag, EditorFolder)) Add(type);
    }

    /// <summary>Adds a type as if it had been loaded; the first type of an id wins.</summary>
    public void Add(ItemType type)
    {
        var id = type.typeId ?? "";
        if (_itemTypeDictionary.ContainsKey(id))
        {
            SDebug.LogWarning("repeated type id on" + id);
            return;
        }
        _itemTypeDictionary.Add(id, type);
        _ordered.Add(type);
    }

    /// <summary>The current world's catalog, made on first need when the scene does not carry it.</summary>
    public static ItemTypeManager Catalog() => Catalog(EngineWorld.Current);

    public static ItemTypeManager Catalog(EngineWorld world) =>
        InstanceIn(world) ?? new GameObject("[ItemCatalogs]", world).AddComponent<ItemTypeManager>();
}

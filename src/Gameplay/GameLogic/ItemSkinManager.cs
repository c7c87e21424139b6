/*
 * Loads the item skins of a world once, on the first lookup, and indexes them by skin id and by
 * item type id. The static lookups find the world's manager through Catalog and call EnsureLoaded
 * before reading the dictionaries. For animations, GetSkinAnimatorController prefers the skin's
 * own controller, then an override controller built from replacement clips and cached per skin and
 * base controller, then the base controller itself.
 */
using Code.AssetRecords;
using Code.CommonUtil;
using Code.Framework.Singleton;
using Code.HotUpdate;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Animation;

namespace GameLogic;

/// <summary>Skins by id and by item type, and the controllers that play a skin's hand animations.</summary>
public sealed class ItemSkinManager : MonoSingleton<ItemSkinManager>
{
    public const string EditorFolder = "Assets/Gameplay/ItemSkins";
    public const string SkinAnimationFolderPrefix = "SkinAnimations/";

    private readonly Dictionary<string, ItemSkin> _itemSkinDictionary = new();
    private readonly Dictionary<string, List<ItemSkin>> _itemTypeSkinsDictionary = new();
    /// <summary>
    /// A null value is a result too: the skin replaces no clip of that controller, so the clips are
    /// not searched again. Entries are never removed, so overrides changed on a skin after its
    /// first build are not picked up for a pair already cached.
    /// </summary>
    private readonly Dictionary<(ItemSkin, RuntimeAnimatorController), AnimatorOverrideController?> _skinAnimatorCache = new();
    private bool _loaded;

    public static ItemSkin? GetItemSkin(string? itemSkinId) => GetItemSkin(itemSkinId, EngineWorld.Current);

    /// <summary>
    /// Null for a null or unknown id; unlike the item type lookup, it logs nothing.
    /// </summary>
    public static ItemSkin? GetItemSkin(string? itemSkinId, EngineWorld world)
    {
        var manager = Catalog(world);
        manager.EnsureLoaded();
        return itemSkinId != null ? manager._itemSkinDictionary.GetValueOrDefault(itemSkinId) : null;
    }

    /// <summary>A new list of the type's skins, or null when it has none.</summary>
    public static List<ItemSkin>? GetItemTypeSkins(string? itemTypeId)
    {
        var manager = Catalog();
        manager.EnsureLoaded();
        // The copy lets callers sort or change their list without touching the index.
        return itemTypeId != null && manager._itemTypeSkinsDictionary.TryGetValue(itemTypeId, out var skins) ? new List<ItemSkin>(skins) : null;
    }

    /// <summary>The controller that plays the skin on the base controller.</summary>
    public static RuntimeAnimatorController? GetSkinAnimatorController(ItemSkin? skin, RuntimeAnimatorController? baseController) =>
        GetSkinAnimatorController(skin, baseController, EngineWorld.Current);

    /// <summary>
    /// A null base controller gives null even when the skin has a controller of its own; with a
    /// base controller the result is never null.
    /// </summary>
    public static RuntimeAnimatorController? GetSkinAnimatorController(ItemSkin? skin, RuntimeAnimatorController? baseController, EngineWorld world)
    {
        if (baseController == null) return null;
        if (skin == null) return baseController;
        if (skin.animatorController != null) return skin.animatorController;
        return Catalog(world).GetOrBuildSkinAnimator(skin, baseController) ?? baseController;
    }

    public void EnsureLoaded()
    {
        if (_loaded) return;
        // Set before the loading, so a load that throws is not repeated by later lookups, which
        // then see only the skins added up to that point.
        _loaded = true;
        SDebug.LogInfo("Loading All ItemSkins.");
        ContentRecordJson.Register();
        // From this catalog's own world's content, also when asked from outside a frame.
        using var _ = World.MakeCurrent();
        foreach (var skin in GameplayAssets.LoadAllByTag<ItemSkin>(GameplayAssets.ItemSkinTag, EditorFolder)) Add(skin);
    }

    /// <summary>Adds a skin as if it had been loaded; a repeated skin id is skipped.</summary>
    public void Add(ItemSkin skin)
    {
        // A null id is stored under the empty string, so a second skin without an id counts as a
        // repeat and is left out of both dictionaries.
        var id = skin.skinId ?? "";
        if (_itemSkinDictionary.ContainsKey(id))
        {
            SDebug.LogWarning("repeated skin id on" + id);
            return;
        }
        _itemSkinDictionary.Add(id, skin);
        var typeId = skin.typeId ?? "";
        if (!_itemTypeSkinsDictionary.TryGetValue(typeId, out var list)) _itemTypeSkinsDictionary[typeId] = list = new List<ItemSkin>();
        list.Add(skin);
    }

    public AnimatorOverrideController? GetOrBuildSkinAnimator(ItemSkin skin, RuntimeAnimatorController baseController)
    {
        if (_skinAnimatorCache.TryGetValue((skin, baseController), out var cached)) return cached;
        var built = BuildSkinAnimator(skin, baseController);
        _skinAnimatorCache[(skin, baseController)] = built;
        return built;
    }

    /// <summary>
    /// Walks the base controller's clips and picks a replacement for each: the skin's listed
    /// override if the clip's name is listed, else a clip found by folder convention. Returns null
    /// when nothing is replaced, which makes GetSkinAnimatorController fall back to the base
    /// controller.
    /// </summary>
    public AnimatorOverrideController? BuildSkinAnimator(ItemSkin skin, RuntimeAnimatorController baseController)
    {
        // Keyed by the base clip's name; if a name is listed twice, the later entry wins.
        var explicitOverrides = new Dictionary<string, AnimationClip?>();
        foreach (var entry in skin.animationOverrides ?? [])
            if (!string.IsNullOrEmpty(entry?.originalClipName)) explicitOverrides[entry.originalClipName] = entry.clip;

        AnimatorOverrideController? result = null;
        var baseClips = baseController.AnimationClips;
        foreach (var clip in baseClips)
        {
            // A listed name with a null clip keeps the base clip and also skips the convention
            // lookup. An unlisted clip "Fire" of skin "gold" is looked up as
            // "SkinAnimations/gold/Fire".
            var replacement = explicitOverrides.TryGetValue(clip.Name, out var mapped) ? mapped : LoadConventionClip(skin.skinId ?? "", clip.Name);
            if (replacement == null || ReferenceEquals(replacement, clip)) continue;
            // Created at the first real replacement, so a skin without any costs no controller.
            result ??= new AnimatorOverrideController(baseController);
            result[clip] = replacement;
        }
        // A listed name that matches no base clip has no effect above; it is only logged, as it
        // may be a misspelt name.
        foreach (var name in explicitOverrides.Keys)
            if (!baseClips.Any(c => c.Name == name))
                SDebug.LogWarning("皮肤 " + skin.skinId + " 覆盖了基础控制器中不存在的动画：" + name);
        return result;
    }

    public AnimationClip? LoadConventionClip(string skinId, string clipName) =>
        GameplayContent.LoadAssetOrNull<AnimationClip>(SkinAnimationFolderPrefix + skinId + "/" + clipName, ".anim");

    /// <summary>The current world's skins, kept on its item catalog object unless the scene carries them.</summary>
    public static ItemSkinManager Catalog() => Catalog(EngineWorld.Current);

    public static ItemSkinManager Catalog(EngineWorld world)
    {
        // A manager already present in the world is used first; otherwise the component is looked
        // for on the item type catalog's object and added there if absent. Asking for that catalog
        // may itself create the object.
        if (InstanceIn(world) is { } skins) return skins;
        var holder = ItemTypeManager.Catalog(world).GameObject;
        return holder.GetComponent<ItemSkinManager>() ?? holder.AddComponent<ItemSkinManager>();
    }
}

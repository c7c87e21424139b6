/*
 * Builds the full location string for an asset from a short name, and refuses input that could
 * lead out of the folder its kind belongs to. The builders validate first, then join a root, the
 * name and an extension; nothing here checks that the asset exists. Panels have two possible
 * roots, chosen by a fixed set of names. ToResourcesPath and FromResourcesPath convert between
 * locations and the shorter paths of the built-in store. Bad input is reported by exception, not
 * by a null result.
 */
namespace Code.HotUpdate;

/// <summary>Builds and checks the location strings of every asset kind.</summary>
public static class ResourceLocationMapper
{
    public const string PanelResourcesRoot = "Panels/";
    public const string PanelAssetRoot = "Assets/Resources/Panels/";
    public const string PanelBundleRoot = "Assets/Bundles/Panels/";
    public const string ReplayBundleRoot = "Assets/Bundles/Replay/";
    public const string SoundsBundleRoot = "Assets/Bundles/Sounds/";
    public const string CaseIconsBundleRoot = "Assets/Bundles/CaseIcons/";
    public const string PanelGuideBundleRoot = "Assets/Bundles/PanelGuide/";
    public const string ConfigBundleRoot = "Assets/Bundles/Config/";
    public const string ResourcesAssetRoot = "Assets/Resources/";
    public const string GameplayAssetRoot = "Assets/Gameplay/";
    public const string PrefabExtension = ".prefab";
    public const string SoundExtension = ".wav";
    public const string CaseIconExtension = ".jpeg";

    /// <summary>The name of the asset-bundle manager, as the fall-back messages mention it.</summary>
    public const string BundleManagerName = "AssetPackages";

    /// <summary>
    /// Decides the root Panel uses, so adding a name moves that panel's location from
    /// PanelAssetRoot to PanelBundleRoot, and its prefab must be loadable there. Matching is
    /// ordinal: "gift" does not match "Gift" and would get the other root.
    /// </summary>
    private static readonly HashSet<string> MigratedPanels = new(StringComparer.Ordinal)
    {
        "Gift", "Title", "Message", "CaseDetail", "LANLobby", "SkinDetail", "Email", "Inventory", "Market", "CaseShop",
        "CraftSkin", "BattlePass", "BotModeSelect", "OneLineForm", "QuickChatSettings", "Room", "Friend", "MainMenu",
        "MatchResult", "GameMatched", "Announcement", "GameMenu", "Settings", "About", "MapList", "MatchResultList",
        "RoomList", "WeaponSelect",
    };

    /// <summary>The panels whose templates live in the client package.</summary>
    public static IReadOnlySet<string> MigratedPanelNames => MigratedPanels;

    /// <summary>
    /// "Gift" is in the set and gives "Assets/Bundles/Panels/Gift.prefab"; a name outside it, say
    /// "Shop", gives "Assets/Resources/Panels/Shop.prefab". Only the second form can be passed to
    /// ToResourcesPath.
    /// </summary>
    public static string Panel(string? panelName)
    {
        RequireSimpleName(panelName, "面板名不能为空", "非法面板名: ", nameof(panelName));
        var root = IsPanelMigrated(panelName) ? PanelBundleRoot : PanelAssetRoot;
        return root + panelName + PrefabExtension;
    }

    public static string Gameplay(string? resourcePath) => BuildGameplayLocation(resourcePath, PrefabExtension, allowNestedDirectory: false);

    public static string GameplayFile(string? resourcePath, string? extension) => BuildGameplayLocation(resourcePath, extension, allowNestedDirectory: true);

    /// <summary>
    /// "Guns/Rifle" with ".prefab" gives "Assets/Gameplay/Guns/Rifle.prefab". At least one
    /// directory is required, so "Rifle" alone throws; "Guns/Old/Rifle" passes only with
    /// allowNestedDirectory.
    /// </summary>
    public static string BuildGameplayLocation(string? resourcePath, string? extension, bool allowNestedDirectory)
    {
        if (string.IsNullOrWhiteSpace(resourcePath)) throw new ArgumentException("资源路径不能为空", nameof(resourcePath));
        RequireExtension(extension);
        var trimmed = resourcePath.Trim();
        // Tested after trimming, so leading blanks cannot hide a slash or a drive letter. Two dots
        // are refused anywhere, even inside a name such as "a..b".
        if (trimmed.StartsWith('/') || trimmed.Contains("..", StringComparison.Ordinal) || trimmed.Contains('\\') || IsDriveRooted(trimmed))
            throw new ArgumentException("非法玩法资源路径: " + resourcePath, nameof(resourcePath));
        var segments = trimmed.Split('/');
        if (segments.Length < 2 || (!allowNestedDirectory && segments.Length > 2))
            throw new ArgumentException("玩法资源路径必须是 目录/文件名: " + resourcePath, nameof(resourcePath));
        // Split keeps empty entries, so "a//b" and "a/" reach this test with a zero-length segment
        // and are rejected, as is "a/./b".
        if (segments.Any(s => s.Length == 0 || s == "."))
            throw new ArgumentException("玩法资源路径必须 目录/文件名: " + resourcePath, nameof(resourcePath));
        return GameplayAssetRoot + trimmed + extension;
    }

    public static string ReplayActor(string? resourceName)
    {
        RequireSimpleName(resourceName, "回放实体名不能为空", "非法回放实体名: ", nameof(resourceName));
        return ReplayBundleRoot + resourceName + PrefabExtension;
    }

    /// <summary>
    /// Subfolders are allowed but not required, and the extension is added here, so callers leave
    /// it out: "Guns/shot" gives "Assets/Bundles/Sounds/Guns/shot.wav".
    /// </summary>
    public static string Sound(string? relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath)) throw new ArgumentException("音效路径不能为空", nameof(relativePath));
        var trimmed = relativePath.Trim();
        if (trimmed.StartsWith('/') || trimmed.Contains("..", StringComparison.Ordinal) || trimmed.Contains('\\') || IsDriveRooted(trimmed))
            throw new ArgumentException("非法音效路径: " + relativePath, nameof(relativePath));
        return SoundsBundleRoot + trimmed + SoundExtension;
    }

    public static string CaseIcon(string? iconName)
    {
        RequireSimpleName(iconName, "图标名不能为空", "非法图标名: ", nameof(iconName));
        return CaseIconsBundleRoot + iconName.Trim() + CaseIconExtension;
    }

    public static string PanelGuide(string? panelName)
    {
        RequireSimpleName(panelName, "面板名不能为空", "非法面板名: ", nameof(panelName));
        return PanelGuideBundleRoot + panelName.Trim() + PrefabExtension;
    }

    /// <summary>
    /// The extension is passed with its dot: "items" and ".json" give
    /// "Assets/Bundles/Config/items.json".
    /// </summary>
    public static string ClientConfig(string? fileName, string? extension)
    {
        RequireSimpleName(fileName, "配置文件名不能为空", "非法配置文件名: ", nameof(fileName));
        RequireExtension(extension);
        return ConfigBundleRoot + fileName.Trim() + extension;
    }

    /// <summary>
    /// Strips the root and the extension: "Assets/Resources/Panels/Shop.prefab" becomes
    /// "Panels/Shop". A location under any other root throws, bundle locations included.
    /// </summary>
    public static string ToResourcesPath(string? location)
    {
        if (string.IsNullOrWhiteSpace(location)) throw new ArgumentException("location 不能为空", nameof(location));
        var trimmed = location.Trim();
        if (!trimmed.StartsWith(ResourcesAssetRoot, StringComparison.Ordinal) || !trimmed.EndsWith(PrefabExtension, StringComparison.Ordinal))
            throw new ArgumentException("不是 Resources prefab location: " + location, nameof(location));
        // The root ends in a slash and the extension starts with a dot, so the two cannot overlap
        // and the range is never negative. The shortest input that gets here leaves an empty path,
        // which the next check rejects.
        var path = trimmed[ResourcesAssetRoot.Length..^PrefabExtension.Length];
        // The path is looked up under the built-in store's folder and must stay inside it.
        if (path.Length == 0 || path.StartsWith('/') || path.Contains("..", StringComparison.Ordinal) || path.Contains('\\') || IsDriveRooted(path))
            throw new ArgumentException("不是 Resources prefab location: " + location, nameof(location));
        return path;
    }

    /// <summary>
    /// Accepts a single panel name after "Panels/" and leaves the choice of root to Panel, so
    /// "Panels/Gift" comes back as a bundle location. Paths outside "Panels/" throw
    /// NotSupportedException rather than ArgumentException, which lets a caller tell the two cases
    /// apart.
    /// </summary>
    public static string FromResourcesPath(string? resourcesPath)
    {
        if (string.IsNullOrWhiteSpace(resourcesPath)) throw new ArgumentException("资源路径不能为空", nameof(resourcesPath));
        var trimmed = resourcesPath.Trim();
        if (!trimmed.StartsWith(PanelResourcesRoot, StringComparison.Ordinal))
            throw new NotSupportedException("资源仍在主包，不能走 " + BundleManagerName + ": " + resourcesPath);
        var name = trimmed[PanelResourcesRoot.Length..];
        if (name.Length == 0 || HasPathCharacters(name)) throw new ArgumentException("非法面板路径: " + resourcesPath, nameof(resourcesPath));
        return Panel(name);
    }

    public static bool IsPanelMigrated(string? panelName) => panelName != null && MigratedPanels.Contains(panelName);

    /// <summary>
    /// NotNull tells the compiler that the name is not null once this returns, which is why callers
    /// can use name.Trim() without a check of their own.
    /// </summary>
    private static void RequireSimpleName([System.Diagnostics.CodeAnalysis.NotNull] string? name, string blankMessage, string illegalPrefix, string parameter)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException(blankMessage, parameter);
        // The drive test looks at the second character, so it needs the trimmed name: in " C:x"
        // the colon would otherwise sit one place further on and be missed.
        if (HasPathCharacters(name) || IsDriveRooted(name.Trim())) throw new ArgumentException(illegalPrefix + name, parameter);
    }

    /// <summary>
    /// The extension is appended as it stands, so the leading dot is required; "json" would
    /// otherwise give "itemsjson".
    /// </summary>
    private static void RequireExtension(string? extension)
    {
        if (string.IsNullOrWhiteSpace(extension) || !extension.StartsWith('.') || HasPathCharacters(extension))
            throw new ArgumentException("非法扩展名: " + extension, nameof(extension));
    }

    private static bool HasPathCharacters(string text) =>
        text.Contains('/') || text.Contains('\\') || text.Contains("..", StringComparison.Ordinal);

    // "C:name" would leave the location's root when a location is mapped onto a file path.
    private static bool IsDriveRooted(string text) => text.Length > 1 && text[1] == ':';
}

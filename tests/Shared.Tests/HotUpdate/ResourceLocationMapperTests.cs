/*
 * Checks the rules that turn short panel, gameplay, sound, icon, replay and config names into
 * asset locations, and those that convert to and from Resources paths. Two tables drive most of
 * it: Accepted pairs a rule with the location it must give, and Rejected pairs a rule with the
 * message and parameter name of its exception. The rules are stored as delegates, so a rule that
 * throws does so inside the test and not while the table is being built.
 */
using Code.HotUpdate;
using Xunit;

namespace QEX.Shared.Tests.HotUpdate;

public class ResourceLocationMapperTests
{
    /// <summary>
    /// Panel looks its name up exactly: MainMenu is migrated and goes to Assets/Bundles, while
    /// another case or a leading space misses the list and lands under Assets/Resources with the
    /// name unaltered. Gameplay paths and icon names are trimmed instead. An extension is appended,
    /// never swapped, so a name ending in .dll with .bytes becomes .dll.bytes. FromResourcesPath
    /// follows the same migrated list, which is why Room and Loading end up in different folders.
    /// </summary>
    public static TheoryData<string, Func<string>, string> Accepted => new()
    {
        { "panel migrated", () => ResourceLocationMapper.Panel("MainMenu"), "Assets/Bundles/Panels/MainMenu.prefab" },
        { "panel other case", () => ResourceLocationMapper.Panel("mainmenu"), "Assets/Resources/Panels/mainmenu.prefab" },
        { "panel leading space", () => ResourceLocationMapper.Panel(" MainMenu"), "Assets/Resources/Panels/ MainMenu.prefab" },
        { "gameplay", () => ResourceLocationMapper.Gameplay("Maps/Mirage"), "Assets/Gameplay/Maps/Mirage.prefab" },
        { "gameplay trimmed", () => ResourceLocationMapper.Gameplay(" Maps/Mirage "), "Assets/Gameplay/Maps/Mirage.prefab" },
        { "gameplay file nested", () => ResourceLocationMapper.GameplayFile("Maps/Sub/Mirage", ".asset"), "Assets/Gameplay/Maps/Sub/Mirage.asset" },
        { "hot dll", () => ResourceLocationMapper.GameplayFile("HotDll/QEX.HotUpdate.Gameplay.dll", ".bytes"), "Assets/Gameplay/HotDll/QEX.HotUpdate.Gameplay.dll.bytes" },
        { "sound nested", () => ResourceLocationMapper.Sound("a/b/c"), "Assets/Bundles/Sounds/a/b/c.wav" },
        { "case icon", () => ResourceLocationMapper.CaseIcon(" c1_closed "), "Assets/Bundles/CaseIcons/c1_closed.jpeg" },
        { "guide", () => ResourceLocationMapper.PanelGuide("Shop"), "Assets/Bundles/PanelGuide/Shop.prefab" },
        { "replay actor", () => ResourceLocationMapper.ReplayActor("Bomb"), "Assets/Bundles/Replay/Bomb.prefab" },
        { "client config", () => ResourceLocationMapper.ClientConfig("WearMaskConfig", ".asset"), "Assets/Bundles/Config/WearMaskConfig.asset" },
        { "to resources", () => ResourceLocationMapper.ToResourcesPath("  Assets/Resources/Panels/Loading.prefab "), "Panels/Loading" },
        { "from resources migrated", () => ResourceLocationMapper.FromResourcesPath("Panels/Room"), "Assets/Bundles/Panels/Room.prefab" },
        { "from resources built in", () => ResourceLocationMapper.FromResourcesPath("Panels/Loading"), "Assets/Resources/Panels/Loading.prefab" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Locations(string name, Func<string> rule, string expected)
    {
        // The name only labels the row and has no part in the result.
        Assert.NotNull(name);
        Assert.Equal(expected, rule());
    }

    /// <summary>
    /// Messages quote the argument as it was passed, so " /Maps/X" keeps its space. Two gameplay
    /// messages differ by one character: 必须是 when Gameplay does not get exactly two segments, 必须
    /// when a segment is empty or a dot. Maps/ splits into Maps and an empty name, so it gets the
    /// second. GameplayFile allows deeper paths, as Accepted shows. An extension must start with a
    /// dot, is not trimmed and may hold no slash. ToResourcesPath takes only prefabs under
    /// Assets/Resources and refuses parent steps and doubled slashes.
    /// </summary>
    public static TheoryData<Func<string>, string, string> Rejected => new()
    {
        { () => ResourceLocationMapper.Panel(" "), "面板名不能为空", "panelName" },
        { () => ResourceLocationMapper.Panel("a/b"), "非法面板名: a/b", "panelName" },
        { () => ResourceLocationMapper.Panel("..x"), "非法面板名: ..x", "panelName" },
        { () => ResourceLocationMapper.Gameplay(""), "资源路径不能为空", "resourcePath" },
        { () => ResourceLocationMapper.GameplayFile("Maps/X", "asset"), "非法扩展名: asset", "extension" },
        { () => ResourceLocationMapper.GameplayFile("Maps/X", " .asset"), "非法扩展名:  .asset", "extension" },
        { () => ResourceLocationMapper.GameplayFile("Maps/X", "./a"), "非法扩展名: ./a", "extension" },
        { () => ResourceLocationMapper.Gameplay(" /Maps/X"), "非法玩法资源路径:  /Maps/X", "resourcePath" },
        { () => ResourceLocationMapper.Gameplay("Maps/../X"), "非法玩法资源路径: Maps/../X", "resourcePath" },
        { () => ResourceLocationMapper.Gameplay("Maps\\X"), "非法玩法资源路径: Maps\\X", "resourcePath" },
        { () => ResourceLocationMapper.Gameplay("C:/X"), "非法玩法资源路径: C:/X", "resourcePath" },
        { () => ResourceLocationMapper.Gameplay("Mirage"), "玩法资源路径必须是 目录/文件名: Mirage", "resourcePath" },
        { () => ResourceLocationMapper.Gameplay("Maps/Sub/Mirage"), "玩法资源路径必须是 目录/文件名: Maps/Sub/Mirage", "resourcePath" },
        { () => ResourceLocationMapper.GameplayFile("Maps//Mirage", ".asset"), "玩法资源路径必须 目录/文件名: Maps//Mirage", "resourcePath" },
        { () => ResourceLocationMapper.Gameplay("Maps/"), "玩法资源路径必须 目录/文件名: Maps/", "resourcePath" },
        { () => ResourceLocationMapper.GameplayFile("Maps/./Mirage", ".asset"), "玩法资源路径必须 目录/文件名: Maps/./Mirage", "resourcePath" },
        { () => ResourceLocationMapper.ReplayActor("a\\b"), "非法回放实体名: a\\b", "resourceName" },
        { () => ResourceLocationMapper.Sound(" "), "音效路径不能为空", "relativePath" },
        { () => ResourceLocationMapper.Sound("/a"), "非法音效路径: /a", "relativePath" },
        { () => ResourceLocationMapper.Sound("a\\b"), "非法音效路径: a\\b", "relativePath" },
        { () => ResourceLocationMapper.Sound("a/../../b"), "非法音效路径: a/../../b", "relativePath" },
        { () => ResourceLocationMapper.CaseIcon("a/b"), "非法图标名: a/b", "iconName" },
        { () => ResourceLocationMapper.PanelGuide(""), "面板名不能为空", "panelName" },
        { () => ResourceLocationMapper.ClientConfig("a..b", ".asset"), "非法配置文件名: a..b", "fileName" },
        { () => ResourceLocationMapper.ClientConfig("X", ".a/b"), "非法扩展名: .a/b", "extension" },
        { () => ResourceLocationMapper.ToResourcesPath(" "), "location 不能为空", "location" },
        { () => ResourceLocationMapper.ToResourcesPath("Assets/Bundles/Panels/X.prefab"), "不是 Resources prefab location: Assets/Bundles/Panels/X.prefab", "location" },
        { () => ResourceLocationMapper.ToResourcesPath("Assets/Resources/Panels/X.asset"), "不是 Resources prefab location: Assets/Resources/Panels/X.asset", "location" },
        { () => ResourceLocationMapper.ToResourcesPath("Assets/Resources/../secret.prefab"), "不是 Resources prefab location: Assets/Resources/../secret.prefab", "location" },
        { () => ResourceLocationMapper.ToResourcesPath("Assets/Resources//etc/x.prefab"), "不是 Resources prefab location: Assets/Resources//etc/x.prefab", "location" },
        { () => ResourceLocationMapper.FromResourcesPath(""), "资源路径不能为空", "resourcesPath" },
        { () => ResourceLocationMapper.FromResourcesPath("Panels/"), "非法面板路径: Panels/", "resourcesPath" },
        { () => ResourceLocationMapper.FromResourcesPath("Panels/a/b"), "非法面板路径: Panels/a/b", "resourcesPath" },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Rejections(Func<string> rule, string message, string parameter)
    {
        // The exact type is required, so a rule that threw ArgumentNullException for blank input
        // would fail here.
        var e = Assert.Throws<ArgumentException>(() => rule());
        Assert.Equal(parameter, e.ParamName);
        // Modern .NET appends the parameter name to Message in this form, so the table holds just
        // the part that the mapper writes.
        Assert.Equal(message + " (Parameter '" + parameter + "')", e.Message);
    }

    [Fact]
    public void FromResourcesPathOutsidePanelsIsNotSupported()
    {
        // A path outside Panels/ gets its own exception type, which lets a caller tell an asset
        // that is not bundled from a malformed panel path. Of the two spaces in the expected
        // message, one belongs to the message and one to the input.
        var e = Assert.Throws<NotSupportedException>(() => ResourceLocationMapper.FromResourcesPath(" config/http_url"));
        Assert.Equal("资源仍在主包，不能走 AssetPackages:  config/http_url", e.Message);
    }

    [Fact]
    public void MigratedPanelsAreExactNames()
    {
        // The count is fixed, so migrating another panel or taking one back means changing this
        // number too.
        Assert.Equal(28, ResourceLocationMapper.MigratedPanelNames.Count);
        Assert.True(ResourceLocationMapper.IsPanelMigrated("WeaponSelect"));
        // The lookup is case sensitive and answers null with false instead of throwing, so callers
        // need no check of their own.
        Assert.False(ResourceLocationMapper.IsPanelMigrated("weaponselect"));
        Assert.False(ResourceLocationMapper.IsPanelMigrated(null));
    }
}

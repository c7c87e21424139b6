/*
 * Tests prefab registration, map and asset loading and the caching loaders against a provider that
 * serves whatever a case puts into its table. A case fills the table, calls the code, and then
 * checks the result, the recorded loads and the captured log lines. GameplayPrefabRegistry and the
 * loaders are static and remember earlier calls, so the order of calls within a case matters.
 */
using Code.HotUpdate;
using Code.Resource;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Content;

/// <summary>Every case loads from a fake provider in a world of its own, the world the test body stands in.</summary>
public sealed class GameplayContentTests : IDisposable
{
    private readonly FakeProvider _provider = new();
    private readonly LogCapture _log = new();
    private readonly CurrentWorldScope _world = new EngineWorld("content").MakeCurrent();

    /// <summary>
    /// Field initialisers run before this body, so the new world is already current when ResLoader
    /// receives the provider.
    /// </summary>
    public GameplayContentTests() => ResLoader.Initialize(_provider);

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Passing false gives a manager without a list, which is a separate refusal from having no
    /// manager at all.
    /// </summary>
    private sealed class FakeManager(bool withList = true) : INetworkPrefabTarget
    {
        public readonly FakeSpawnables List = new();
        public ISpawnablePrefabs? SpawnablePrefabs => withList ? List : null;
    }

    private sealed class FakeSpawnables : ISpawnablePrefabs
    {
        public readonly List<Prefab> Entries = new();
        public readonly Dictionary<Prefab, int> Ids = new();
        public int Count => Entries.Count;
        public void AddObject(Prefab networkObject) => Entries.Add(networkObject);
        /// <summary>
        /// An id is the entry's position, and entries get one only through this call. Finding ids
        /// in a test therefore proves that the registry numbered its templates after adding them.
        /// </summary>
        public void InitializePrefabRange(int startIndex)
        {
            for (var i = startIndex; i < Entries.Count; i++) Ids[Entries[i]] = i;
        }
    }

    /// <summary>
    /// Puts a loadable template behind each registry location. The path passed in, if any, gets one
    /// without components, so it loads but fails the NetworkObject check.
    /// </summary>
    private void ServeAllTemplates(string? withoutNetworkObject = null)
    {
        for (var i = 0; i < GameplayPrefabRegistry.TotalCount; i++)
        {
            var path = GameplayPrefabRegistry.LocationAt(i);
            // The name is what follows the first slash: "Prefabs/Fire" becomes "Fire".
            var name = path[(path.IndexOf('/') + 1)..];
            var components = path == withoutNetworkObject
                ? Array.Empty<ContentTemplate.ComponentEntry>()
                : new[] { new ContentTemplate.ComponentEntry("QEX.Net.NetworkObject", null) };
            _provider.Assets["Assets/Gameplay/" + path + ".prefab"] = new ContentTemplate { Name = name, Components = components }.ToPrefab();
        }
    }

    /// <summary>
    /// Positions 0 to 15 are network objects and 16 to 27 are maps. Positions become network ids,
    /// so inserting or moving an entry shifts the ids that both ends must agree on.
    /// </summary>
    [Theory]
    [InlineData(0, "Prefabs/AdaptiveSmoke")]
    [InlineData(4, "Prefabs/Fire")]
    [InlineData(15, "Prefabs/WeaponSwitcher")]
    [InlineData(16, "Maps/AimBots")]
    [InlineData(27, "Maps/Solo_3")]
    public void RegistrationOrder(int index, string path)
    {
        Assert.Equal(path, GameplayPrefabRegistry.LocationAt(index));
        Assert.Equal(28, GameplayPrefabRegistry.TotalCount);
    }

    [Fact]
    public void RegistersTheTemplatesWithIdsEqualToPositions()
    {
        ServeAllTemplates();
        var manager = new FakeManager();
        Assert.True(GameplayPrefabRegistry.RegisterAll(manager));
        Assert.True(GameplayPrefabRegistry.IsRegistered);
        var entries = manager.List.Entries;
        Assert.Equal(28, entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            Assert.Equal(i, manager.List.Ids[entries[i]]);
            Assert.EndsWith("/" + entries[i].Name, GameplayPrefabRegistry.LocationAt(i));
        }
        Assert.True(_log.HasLineEnding(LogLevel.Info, "[Gameplay] 已注册 28 个网络 prefab（16 网络对象 + 12 地图，顺序固定，双端一致）"));

        // A later call succeeds without a single load, even for another manager.
        _provider.Loads.Clear();
        Assert.True(GameplayPrefabRegistry.RegisterAll(new FakeManager()));
        Assert.Empty(_provider.Loads);
    }

    [Theory]
    [InlineData("missing", "[Gameplay] Prefabs/Fire 找不到，放弃注册")]
    [InlineData("error", "[Gameplay] Prefabs/Fire 加载失败，放弃注册: boom")]
    [InlineData("plain", "[Gameplay] Prefabs/Fire 没有 NetworkObject，放弃注册")]
    public void AFailingTemplateRegistersNothing(string fault, string message)
    {
        ServeAllTemplates(fault == "plain" ? "Prefabs/Fire" : null);
        const string fire = "Assets/Gameplay/Prefabs/Fire.prefab";
        if (fault == "missing") _provider.Assets.Remove(fire);
        if (fault == "error") _provider.Assets[fire] = new InvalidOperationException("boom");
        var manager = new FakeManager();

        // Fire sits at position 4, so four good templates have already been loaded when it fails.
        // None of them may reach the list: registration is all or nothing.
        Assert.False(GameplayPrefabRegistry.RegisterAll(manager));
        Assert.True(_log.HasLineEnding(LogLevel.Error, message));
        Assert.Empty(manager.List.Entries);
        Assert.False(GameplayPrefabRegistry.IsRegistered);
        // Positions 0 to 4 were asked for; the first failure stops the rest.
        Assert.Equal(5, _provider.Loads.Count);

        // A retry begins again at position 0 and keeps no progress from the failed run.
        _provider.Loads.Clear();
        GameplayPrefabRegistry.RegisterAll(manager);
        Assert.Equal("Assets/Gameplay/Prefabs/AdaptiveSmoke.prefab", _provider.Loads[0]);
    }

    [Fact]
    public void RegisterAllChecksTheManager()
    {
        Assert.False(GameplayPrefabRegistry.RegisterAll(null));
        Assert.True(_log.HasLineEnding(LogLevel.Error, "[Gameplay] NetworkManager 为空，无法注册网络 prefab"));
        Assert.False(GameplayPrefabRegistry.RegisterAll(new FakeManager(withList: false)));
        Assert.True(_log.HasLineEnding(LogLevel.Error, "[Gameplay] NetworkManager.SpawnablePrefabs 为空，无法注册网络 prefab"));
    }

    [Fact]
    public void AsyncRegistrationLoadsOnePerFrame()
    {
        ServeAllTemplates();
        var manager = new FakeManager();
        var routine = GameplayPrefabRegistry.RegisterAllAsync(manager);
        var frames = 0;
        // Each MoveNext performs one load, so after frame n the provider has seen n of them.
        while (routine.MoveNext())
        {
            frames++;
            Assert.Equal(frames, _provider.Loads.Count);
        }
        // There are 28 loads but 27 yields, because the last load and the registration itself
        // happen in the MoveNext that returns false.
        Assert.Equal(27, frames);
        Assert.True(GameplayPrefabRegistry.IsRegistered);
        Assert.Equal(28, manager.List.Entries.Count);
        // Once registered, a new routine ends at its first MoveNext.
        Assert.False(GameplayPrefabRegistry.RegisterAllAsync(manager).MoveNext());
    }

    [Fact]
    public void AsyncRegistrationGivesUpAfter120Lookups()
    {
        var lookups = 0;
        // The lookup is asked again on each frame while it returns null, which lets registration
        // start before a manager exists.
        var routine = GameplayPrefabRegistry.RegisterAllAsync(null, () =>
        {
            lookups++;
            return null;
        });
        var frames = 0;
        while (routine.MoveNext()) frames++;
        // A frame passes between lookups but not after the last, so 120 lookups make 119 frames
        // before the error is logged.
        Assert.Equal(120, lookups);
        Assert.Equal(119, frames);
        Assert.True(_log.HasLineEnding(LogLevel.Error, "[Gameplay] 等不到 NetworkManager，网络 prefab 无法注册"));
    }

    /// <summary>
    /// Map names are matched without regard to case. A different spelling still loads the catalog's
    /// map but logs a warning, while an exact one stays silent.
    /// </summary>
    [Theory]
    [InlineData("mirage", "Mirage", true)]
    [InlineData("Mirage", "Mirage", false)]
    [InlineData("Dust2", "Dust2", false)]
    public void MapsLoadUnderTheCatalogName(string given, string loaded, bool warns)
    {
        var map = new Prefab(loaded, _ => { });
        _provider.Assets["Assets/Gameplay/Maps/" + loaded + ".prefab"] = map;
        Assert.Same(map, GameplayContent.LoadMap(given));
        Assert.Equal(warns, _log.HasLineEnding(LogLevel.Warning, "[Gameplay] 地图名 " + given + " 与 catalog 不一致，按 " + loaded + " 加载"));
        // The previous check looks for one text only; the count rules out other warnings.
        Assert.Equal(warns ? 1 : 0, _log.At(LogLevel.Warning).Count());
    }

    [Fact]
    public void BlankMapNameAndCanonicalLookup()
    {
        // A name of blanks counts as empty and is refused with an error line, not an exception.
        Assert.Null(GameplayContent.LoadMap(" "));
        Assert.True(_log.HasLineEnding(LogLevel.Error, "[Gameplay] 地图名为空"));
        Assert.True(GameplayMapCatalog.TryGetCanonical("aimbots", out var canonical));
        Assert.Equal("AimBots", canonical);
        Assert.False(GameplayMapCatalog.TryGetCanonical(null, out canonical));
        Assert.Null(canonical);
    }

    [Fact]
    public void AssetsOrNullAndByTag()
    {
        _provider.Assets["Assets/Gameplay/MapTextures/Mirage.asset"] = "picture";
        _provider.Assets["Assets/Gameplay/MapTextures/Bad.asset"] = new InvalidOperationException("bad");
        Assert.Equal("picture", GameplayContent.LoadAssetOrNull<string>("MapTextures/Mirage", ".asset"));
        Assert.Null(GameplayContent.LoadAssetOrNull<string>("MapTextures/None", ".asset"));
        // A missing asset gives null silently; only a load that raises an error is logged.
        // LoadAsset, below, lets that error through and also refuses a path containing "..".
        Assert.Empty(_log.At(LogLevel.Warning));
        Assert.Null(GameplayContent.LoadAssetOrNull<string>("MapTextures/Bad", ".asset"));
        Assert.True(_log.HasLineEnding(LogLevel.Warning, "[Gameplay] 资源加载失败 Assets/Gameplay/MapTextures/Bad.asset: bad"));
        Assert.Throws<ArgumentException>(() => GameplayContent.LoadAsset<string>("MapTextures/../x", ".asset"));
        Assert.Throws<InvalidOperationException>(() => GameplayContent.LoadAsset<string>("MapTextures/Bad", ".asset"));

        // No tag has been entered yet, so the provider lists nothing; that gives an empty result
        // together with this warning.
        Assert.Empty(GameplayAssets.LoadAllByTag<string>(GameplayAssets.ItemTypeTag, "Assets/Gameplay/ItemTypes"));
        Assert.True(_log.HasLineEnding(LogLevel.Warning, "[Gameplay] 无法枚举标签 itemtype：当前资源 provider 不支持 AssetTags"));

        _provider.Assets["Assets/Gameplay/MapTextures/Broken.asset"] = new NullReferenceException("broken record");
        // One good location, two that raise errors and one that is missing. Each error is logged
        // and skipped, whatever its exception type, so one bad record cannot stop the others from
        // loading.
        _provider.Tags["itemtype"] = new List<string>
        {
            "Assets/Gameplay/MapTextures/Mirage.asset", "Assets/Gameplay/MapTextures/Bad.asset", "Assets/Gameplay/MapTextures/Broken.asset", "Assets/Gameplay/x.asset",
        };
        Assert.Equal(new[] { "picture" }, GameplayAssets.LoadAllByTag<string>("itemtype", "Assets/Gameplay/ItemTypes"));
        Assert.True(_log.HasLineEnding(LogLevel.Warning, "[Gameplay] 加载 itemtype 资源失败 Assets/Gameplay/MapTextures/Bad.asset: bad"));
        Assert.True(_log.HasLineEnding(LogLevel.Warning, "[Gameplay] 加载 itemtype 资源失败 Assets/Gameplay/MapTextures/Broken.asset: broken record"));
    }

    [Fact]
    public void CachingLoadersKeepMissesUntilProvidersChange()
    {
        // These caches are static and outlive a test case, so they are emptied before loads are
        // counted.
        CaseIconLoader.ClearCache();
        SoundLoader.ClearCache();
        PanelGuideLoader.ClearCache();
        _provider.Assets["Assets/Bundles/CaseIcons/c1_closed.jpeg"] = new InvalidOperationException("none");
        Assert.Null(CaseIconLoader.Load("c1", opened: false));
        Assert.Null(CaseIconLoader.Load("c1", opened: false));
        // The error was turned into a remembered miss: two calls, one load, one log line.
        Assert.Equal(new[] { "Assets/Bundles/CaseIcons/c1_closed.jpeg" }, _provider.Loads);
        Assert.Single(_log.At(LogLevel.Info), l => l.EndsWith("[Resource] 箱子图标缺失 c1_closed: none", StringComparison.Ordinal));

        // An illegal sound path gives null and a single warning over two calls, whereas the panel
        // guide loader throws for a name with a slash.
        Assert.Null(SoundLoader.Load("a/../b"));
        Assert.Null(SoundLoader.Load("a/../b"));
        Assert.Single(_log.At(LogLevel.Warning), l => l.Contains("[Resource] 音效加载失败 path=a/../b: 非法音效路径: a/../b", StringComparison.Ordinal));

        Assert.Throws<ArgumentException>(() => PanelGuideLoader.TryLoad("a/b"));
        var guide = new Prefab("Guide", _ => { });
        _provider.Assets["Assets/Bundles/PanelGuide/Shop.prefab"] = guide;
        Assert.Same(guide, PanelGuideLoader.TryLoad("Shop"));
        Assert.Null(PanelGuideLoader.TryLoad("Missing"));

        var icon = QEX.Engine.Rendering.Sprite.Create(new QEX.Engine.Rendering.Texture2D(2, 2));
        _provider.Assets["Assets/Bundles/CaseIcons/c1_closed.jpeg"] = icon;
        // The icon can be loaded by now, yet the remembered miss still answers. Initialize drops
        // it, even when given the same provider again.
        Assert.Null(CaseIconLoader.Load("c1", opened: false));
        ResLoader.Initialize(_provider);
        Assert.Same(icon, CaseIconLoader.Load("c1", opened: false));

        // After a reset the old provider must not be asked any more, so the load gives null and
        // records nothing.
        ResLoader.Reset();
        _provider.Loads.Clear();
        Assert.Null(SoundLoader.Load("x"));
        Assert.Empty(_provider.Loads);
    }
}

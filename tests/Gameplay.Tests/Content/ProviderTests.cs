/*
 * Tests the provider over the built-in store and the one over an asset package. Built-in cases add
 * entries to a static store; package cases write a small package into a temporary folder, and
 * Dispose cleans up both. In the package cases ActiveHandleCount is the thread to follow: a load
 * takes a handle, a release gives one back, and a failure must leave none behind.
 */
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Packages;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Content;

public sealed class ProviderTests : IDisposable
{
    private readonly string _folder = TestPackages.TempFolder();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        // The store is static, so entries left in it would show up in other tests.
        BuiltInResources.ClearAdded();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public async Task BuiltInProviderServesOnlyResourcesTemplates()
    {
        var loading = new Prefab("Loading", _ => { });
        BuiltInResources.Add("Panels/Loading", loading);
        var provider = new ResourcesResProvider();

        // The location is cut down to the store's key: without "Assets/Resources/" and the
        // extension it is "Panels/Loading".
        Assert.Same(loading, provider.LoadSync<Prefab>("Assets/Resources/Panels/Loading.prefab"));
        Assert.Same(loading, await provider.LoadAsync<Prefab>("Assets/Resources/Panels/Loading.prefab"));
        Assert.True(provider.LocationExists("Assets/Resources/Panels/Loading.prefab"));
        Assert.False(provider.LocationExists("Assets/Resources/Panels/Missing.prefab"));
        Assert.False(provider.LocationExists("Assets/Bundles/Panels/MainMenu.prefab"));
        Assert.False(provider.LocationExists(""));

        const string bundle = "Assets/Bundles/Panels/MainMenu.prefab";
        // A bundle location is outside this provider's reach. Loading it gives null and a warning,
        // but instantiating has nothing to copy and throws.
        Assert.Null(provider.LoadSync<Prefab>(bundle));
        Assert.Contains("[Resource] AssetPackages 不可用，bundle 资源无法从 Resources 回退: " + bundle, _log.At(LogLevel.Warning));
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => provider.InstantiateAsync(bundle, null));
        Assert.Equal("Resources 找不到资源: " + bundle, e.Message);
    }

    [Fact]
    public void BuiltInStoreRefusesPathsLeavingItsFolder()
    {
        // A parent step, a rooted path, a drive, a backslash and an empty path are refused with an
        // exception, so they cannot pass for a missing asset.
        foreach (var path in new[] { "../x", "/etc/passwd", "C:/x", "a\\b", "" })
            Assert.Throws<ArgumentException>(() => BuiltInResources.Load<TextAsset>(path));
    }

    [Fact]
    public async Task BundleProviderLoadsTagsAndCountsHandles()
    {
        // Two records share a tag. Broken names a component that cannot be resolved, so it fails
        // while being instantiated, after its file was found.
        var package = TestPackages.Open(_folder, new PackageWriter(TestPackages.UniqueName("TestPackage"), "2024-05-01-1")
            .Add("Assets/Gameplay/ItemTypes/ak47.asset", TestPackages.Utf8("{\"Value\":47}"), "itemtype")
            .Add("Assets/Gameplay/ItemTypes/m4.asset", TestPackages.Utf8("{\"Value\":4}"), "itemtype")
            .Add("Assets/Gameplay/Prefabs/Fire.prefab", TestPackages.Utf8(TestPackages.Template("Fire", "TestMarker")))
            .Add("Assets/Gameplay/Prefabs/Broken.prefab", TestPackages.Utf8(TestPackages.Template("Broken", "NoSuchComponent"))));
        var provider = new BundlePackageProvider(package);

        Assert.Equal(new[] { "Assets/Gameplay/ItemTypes/ak47.asset", "Assets/Gameplay/ItemTypes/m4.asset" }, provider.GetLocationsByTag("itemtype"));
        Assert.Empty(provider.GetLocationsByTag(""));
        Assert.Empty(provider.GetLocationsByTag("none"));
        Assert.True(provider.LocationExists("Assets/Gameplay/Prefabs/Fire.prefab"));
        Assert.False(provider.LocationExists("Assets/Gameplay/Prefabs/Nope.prefab"));

        var first = provider.LoadSync<RecordValue>("Assets/Gameplay/ItemTypes/ak47.asset");
        var second = await provider.LoadAsync<RecordValue>("Assets/Gameplay/ItemTypes/ak47.asset");
        // Both loads return the same object, yet each takes its own handle, hence the count of 2.
        Assert.Same(first, second);
        Assert.Equal(47, first!.Value);
        Assert.Equal(2, package.ActiveHandleCount);
        Assert.True(provider.Owns(first));
        provider.Release(first);
        Assert.Equal(1, package.ActiveHandleCount);
        // Each release gives back one handle. The second brings the count to 0; the surplus one
        // and the null change nothing and do not push it below zero.
        provider.Release(first);
        provider.Release(first);
        provider.Release(null);
        Assert.Equal(0, package.ActiveHandleCount);

        var world = new EngineWorld();
        using (world.MakeCurrent())
        {
            // The handle belongs to the copy here: it stays open while the copy is in use and is
            // given back by releasing the copy, not the template.
            var fire = await provider.InstantiateAsync("Assets/Gameplay/Prefabs/Fire.prefab", null);
            Assert.Equal("Fire(Clone)", fire!.Name);
            Assert.NotNull(fire.GetComponent<TestMarker>());
            Assert.Equal(1, package.ActiveHandleCount);
            provider.Release(fire);
            Assert.Equal(0, package.ActiveHandleCount);

            var broken = await Assert.ThrowsAsync<InvalidOperationException>(() => provider.InstantiateAsync("Assets/Gameplay/Prefabs/Broken.prefab", null));
            Assert.StartsWith("实例化失败: Assets/Gameplay/Prefabs/Broken.prefab: ", broken.Message);
            // The load had succeeded before the copy failed, so the provider itself has to give
            // that handle back; the caller has no object to release.
            Assert.Equal(0, package.ActiveHandleCount);
        }

        // Unlike the built-in provider, a missing location throws here, with the package's own
        // message after the location.
        var missing = Assert.Throws<InvalidOperationException>(() => provider.LoadSync<RecordValue>("Assets/Gameplay/Nope.asset"));
        Assert.Equal("资源加载失败: Assets/Gameplay/Nope.asset: Asset not found in " + package.Name + ": Assets/Gameplay/Nope.asset", missing.Message);
        Assert.Equal(0, package.ActiveHandleCount);
    }

    [Fact]
    public void TamperedPackageFileIsNeverDecoded()
    {
        var writer = new PackageWriter(TestPackages.UniqueName("TamperPackage"), "2024-05-01-1").Add("Assets/Gameplay/Config/X.asset", TestPackages.Utf8("{\"Value\":1}"));
        var package = TestPackages.Open(_folder, writer);
        // The file is changed after the package was opened, and the new text has the same length,
        // so comparing sizes would not notice it; the hash does.
        File.WriteAllText(Path.Combine(_folder, writer.Manifest.Files[0].Name), "{\"Value\":2}");
        var provider = new BundlePackageProvider(package);
        var e = Assert.Throws<InvalidOperationException>(() => provider.LoadSync<RecordValue>("Assets/Gameplay/Config/X.asset"));
        Assert.EndsWith("Cached file does not match its SHA-256: " + writer.Manifest.Files[0].Name, e.Message);
        // The rejected file counts as missing afterwards, so a downloader would fetch it again.
        Assert.Equal(1, package.CreateResourceDownloader(1, 0, 5).TotalDownloadCount);
    }

    [Fact]
    public void MissingPackageIsAnArgumentError() =>
        Assert.Equal("package", Assert.Throws<ArgumentNullException>(() => new BundlePackageProvider(null!)).ParamName);

    /// <summary>
    /// Target type for the small JSON records above; the field name must match their "Value"
    /// property.
    /// </summary>
    public sealed class RecordValue
    {
        public int Value;
    }
}

/*
 * Runs the content pipeline from the builder's output to loaded assemblies, against a real local
 * https server. Each test starts its own ContentEnvironment and steps the start-up routines on a
 * RoutineDriver, whose callbacks store their outcome in locals that the asserts read. Within a
 * test the order matters, since later steps rely on the cache, routes and applied versions left by
 * earlier ones. Metadata and assemblies stay loaded for the whole process, so failures are checked
 * before the first success, and the class runs after the collection that needs a fresh process.
 */
using System.Text.Json.Nodes;
using Boot;
using Code.HotUpdate;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Packages;
using QEX.TestSupport;
using Xunit;

namespace QEX.Content.Tests;

[Collection(CollectionsByName.Downloads)]
public sealed class ContentServerEndToEndTests
{
    [Fact]
    public async Task BuilderWritesManifestsReleaseAndResourceIndex()
    {
        await using var env = await ContentEnvironment.StartAsync();
        var cdn = env.Build.ContentServerFolder;
        var release = HotUpdateRelease.Parse(File.ReadAllText(env.Build.ReleaseJson));
        Assert.Equal("1.7.1", release.Protocol.ToString());
        Assert.Equal("1.7.1-g3", release.Gameplay.ToString());
        Assert.Equal(ContentEnvironment.PackageVersion, release.GetVersion(HotUpdatePackages.Server));
        Assert.Equal("1.7.1-c6", release.GetContentVersion(HotUpdatePackages.Client));

        var server = PackageManifest.Parse(File.ReadAllText(Path.Combine(cdn, HotUpdatePackages.Server, ContentEnvironment.PackageVersion, PackageManifest.FileName)));
        // Checks each manifest entry against the bytes on disk. The hash is compared as lowercase
        // hex, so uppercase digits in the manifest would fail here.
        foreach (var file in server.Files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(cdn, HotUpdatePackages.Server, ContentEnvironment.PackageVersion, file.Name));
            Assert.Equal(file.Size, bytes.LongLength);
            Assert.Equal(file.Sha256, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)));
        }
        // Every registered prefab must be in the server package, under its location with the
        // "Assets/Gameplay/" prefix and the ".prefab" suffix. A prefab registered without content
        // fails here.
        for (var i = 0; i < GameplayPrefabRegistry.TotalCount; i++)
            Assert.Contains("Assets/Gameplay/" + GameplayPrefabRegistry.LocationAt(i) + ".prefab", server.AssetsByLocation.Keys);
        Assert.Contains(GameplayRuleAssembly.Location, server.AssetsByLocation.Keys);
        var client = PackageManifest.Parse(File.ReadAllText(Path.Combine(cdn, HotUpdatePackages.Client, ContentEnvironment.PackageVersion, PackageManifest.FileName)));
        Assert.Contains(ClientHotAssembly.DllAssetLocation, client.AssetsByLocation.Keys);

        // Index paths are relative to the resources folder and carry no extension. The load below
        // finds the panel because the environment set BuiltInResources.RootPath to this build.
        var index = JsonNode.Parse(File.ReadAllText(Path.Combine(env.Build.ResourcesFolder, BuiltInResources.IndexFileName)))!.AsArray();
        Assert.Contains(index, e => e!["path"]!.GetValue<string>() == "Panels/Loading");
        Assert.NotNull(BuiltInResources.Load<Prefab>("Panels/Loading"));
    }

    [Fact]
    public async Task ServerBootstrapDownloadsVerifiesAndLoadsTheRulesAssembly()
    {
        await using var env = await ContentEnvironment.StartAsync();
        using var log = new LogCapture();
        using var driver = new RoutineDriver();
        // Starts with empty preferences; the test expects no applied version until a download
        // succeeds.
        Preferences.DeleteAll();

        ResourceLauncher.AutoStart();
        // One frame is enough for the launcher object to exist and for the built-in provider to be
        // installed.
        driver.Loop.Step(0.016f);
        Assert.NotNull(driver.Loop.World.FindObject(ResourceLauncher.ObjectName));
        Assert.IsType<ResourcesResProvider>(ResLoader.Provider);
        Assert.NotNull(ResLoader.LoadSync<Prefab>("Assets/Resources/Panels/Loading.prefab"));

        // A damaged file fails the download before anything is cached or installed.
        var damaged = "";
        // Damages only the .bytes files, so the JSON files arrive intact and the download gets as
        // far as the content. Flipping one byte in the middle keeps the length, which leaves the
        // hash as the check that must catch it. The clone keeps the array passed in unchanged.
        env.Server.Tamper = (path, bytes) =>
        {
            if (!path.EndsWith(".bytes", StringComparison.Ordinal)) return bytes;
            damaged = path;
            var copy = (byte[])bytes.Clone();
            copy[copy.Length / 2] ^= 0xFF;
            return copy;
        };
        // Nullable, so a callback that never ran differs from one that reported failure.
        bool? ok = null;
        var error = "";
        driver.Run(ServerPackageBootstrapper.Initialize((s, e) => (ok, error) = (s, e)));
        Assert.False(ok);
        Assert.StartsWith("ServerPackage: 下载失败: SHA-256 mismatch for ", error);
        Assert.NotEmpty(damaged);
        // A failed download must leave no trace: no applied version, no new provider, no route and
        // no cached copy of the damaged file.
        Assert.Equal("", ResourceBootstrapper.AppliedVersion(HotUpdatePackages.Server));
        Assert.IsType<ResourcesResProvider>(ResLoader.Provider);
        Assert.Empty(ResLoader.Routes);
        Assert.False(File.Exists(Path.Combine(AssetPackages.CacheRoot, HotUpdatePackages.Server, "files", Path.GetFileName(damaged))));

        env.Server.Tamper = null;
        // Drops the packages from the failed attempt, so that the retry begins anew.
        driver.Run(ResourceBootstrapper.ResetRemotePackages());
        driver.Run(ServerPackageBootstrapper.Initialize((s, e) => (ok, error) = (s, e)));
        Assert.True(ok, error);
        Assert.Equal(ContentEnvironment.PackageVersion, ResourceBootstrapper.AppliedVersion(HotUpdatePackages.Server));
        Assert.Equal("1.7.1-g3", GameplayVersionState.Server);
        Assert.True(log.Has("[Resource] ServerPackage 开始下载 ", LogLevel.Info));
        Assert.True(log.Has("[Resource] ServerPackage 就绪 version=" + ContentEnvironment.PackageVersion + " gameplay=1.7.1-g3", LogLevel.Info));

        // The server package does not replace the default provider. It is added as a route for its
        // own prefix, so other locations still go to the built-in resources.
        Assert.IsType<ResourcesResProvider>(ResLoader.Provider);
        var route = Assert.Single(ResLoader.Routes);
        Assert.Equal("Assets/Gameplay/", route.Prefix);
        Assert.IsType<BundlePackageProvider>(route.Provider);
        Assert.NotNull(ResLoader.LoadSync<ContentTemplate>("Assets/Gameplay/Maps/Mirage.prefab"));

        driver.Run(GameplayRuleAssembly.EnsureLoaded());
        Assert.True(GameplayRuleAssembly.IsLoaded);
        // Single fails if the assembly is absent or loaded twice. The empty Location is what .NET
        // gives for an assembly loaded from bytes instead of from a path.
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == GameplayRuleAssembly.AssemblyName);
        Assert.Equal("", loaded.Location);
        Assert.True(log.Has("[HotUpdate] 玩法规则程序集已加载: QEX.HotUpdate.Gameplay（", LogLevel.Info));
    }

    [Fact]
    public async Task ClientChecksTheCacheThenDownloadsWithProgressAndLoadsItsAssembly()
    {
        await using var env = await ContentEnvironment.StartAsync();
        using var log = new LogCapture();
        using var driver = new RoutineDriver();
        Preferences.DeleteAll();
        driver.Run(ResourceBootstrapper.Initialize());

        // The server package alone is in the cache: the client check reports what the client package lacks.
        HotUpdateRelease? release = null;
        driver.Run(ResourceBootstrapper.FetchRemoteRelease(r => release = r));
        Assert.NotNull(release);
        Assert.True(ResourceBootstrapper.RemoteEnabled);
        bool? ok = null;
        var error = "";
        var serverProgress = new List<float>();
        // Progress for any package but the server one is stored as -1, which the range check below
        // rejects. That proves the client package stayed out of this download.
        driver.Run(ResourceBootstrapper.PrepareRemoteContent(release, includeClientPackage: false, download: true, (s, e) => (ok, error) = (s, e),
            (name, p, _, _) => serverProgress.Add(name == HotUpdatePackages.Server ? p : -1f)));
        Assert.True(ok, error);
        Assert.Equal(1f, serverProgress.Last());
        Assert.All(serverProgress, p => Assert.InRange(p, 0f, 1f));

        driver.Run(ResourceBootstrapper.PrepareRemoteContent(release, includeClientPackage: true, download: false, (s, e) => (ok, error) = (s, e)));
        // Asked after the check, which has by then opened the client package. The error must end
        // with this same number of files, so the text stays right when the content grows.
        var clientFiles = AssetPackages.GetPackage(HotUpdatePackages.Client)!.CreateResourceDownloader(1, 0, 5).TotalDownloadCount;
        Assert.False(ok);
        Assert.Equal(ResourceBootstrapper.CacheIncompletePrefix + clientFiles, error);
        Assert.Equal("", ResourceBootstrapper.AppliedVersion(HotUpdatePackages.Client));

        var progress = new List<(string Name, float Progress, long Done, long Total)>();
        // Resetting forgets the opened packages but keeps the cached files: the next run finds no
        // difference for the server package and reports progress for the client alone.
        driver.Run(ResourceBootstrapper.ResetRemotePackages());
        driver.Run(ResourceBootstrapper.PrepareRemoteContent(release, true, true, (s, e) => (ok, error) = (s, e), (n, p, d, t) => progress.Add((n, p, d, t))));
        Assert.True(ok, error);
        Assert.True(log.Has("[Resource] ServerPackage 无差异文件，直接使用缓存", LogLevel.Info));
        Assert.DoesNotContain(progress, p => p.Name == HotUpdatePackages.Server);
        // The last report must be complete in both forms, as a fraction of 1 and as equal byte
        // counts. The check for a total above zero rules out an empty download that would match
        // trivially.
        var last = progress.Last();
        Assert.Equal((HotUpdatePackages.Client, 1f), (last.Name, last.Progress));
        Assert.Equal(last.Total, last.Done);
        Assert.True(last.Total > 0);
        Assert.All(progress, p => Assert.InRange(p.Progress, 0f, 1f));
        Assert.Equal(ContentEnvironment.PackageVersion, ResourceBootstrapper.AppliedVersion(HotUpdatePackages.Client));

        // With everything cached, a check alone installs both packages again without downloading.
        var requests = env.RequestCount;
        driver.Run(ResourceBootstrapper.PrepareRemoteContent(release, true, false, (s, e) => (ok, error) = (s, e)));
        Assert.True(ok, error);
        // The check may still contact the server twice for the two packages. Fetching any content
        // file again would raise the count.
        Assert.Equal(requests + 2, env.RequestCount);

        // The client package is now the default provider, while gameplay locations still resolve
        // to a separate provider for the server package.
        Assert.IsType<BundlePackageProvider>(ResLoader.Provider);
        Assert.IsType<BundlePackageProvider>(ResLoader.Resolve("Assets/Gameplay/Maps/Mirage.prefab"));
        Assert.NotSame(ResLoader.Provider, ResLoader.Resolve("Assets/Gameplay/Maps/Mirage.prefab"));
        Assert.NotNull(ResLoader.LoadSync<WearMask>("Assets/Bundles/Config/WearMaskConfig.asset"));

        // The metadata loader remembers success for the process, so its failures are shown first.
        AssertMetadataFailures(driver, Path.Combine(env.Root, "bad-aot"));
        bool? aot = null;
        driver.Run(AotMetadataLoader.EnsureLoaded((s, e) => (aot, error) = (s, e)));
        Assert.True(aot, error);
        Assert.True(HotUpdateRuntime.HasMetadata("QEX.Gameplay"));

        // Type.GetType returns null when it cannot find the assembly, so this shows that the
        // client code is not loaded yet. The same lookup after loading must succeed.
        Assert.Null(Type.GetType("Replay.ReplayBootstrap, QEX.HotUpdate.Client"));
        bool? loaded = null;
        driver.Run(ClientHotAssembly.EnsureLoaded((s, e) => (loaded, error) = (s, e)));
        Assert.True(loaded, error);
        Assert.NotNull(Type.GetType("Replay.ReplayBootstrap, QEX.HotUpdate.Client"));

        // Once loaded, a further call finishes within its first MoveNext, so callers can ask again
        // without losing a frame.
        var again = ClientHotAssembly.EnsureLoaded((s, e) => (loaded, error) = (s, e));
        Assert.False(again.MoveNext());
        Assert.True(loaded);
    }

    [Fact]
    public async Task PreparationFailuresNameThePackage()
    {
        await using var env = await ContentEnvironment.StartAsync();
        using var driver = new RoutineDriver();
        // Reads the remote configuration first. Without it, each preparation below would stop at
        // the configuration error instead of the one under test.
        driver.Run(ResourceBootstrapper.FetchRemoteRelease(_ => { }));
        var protocol = new ProtocolVersion(1, 7, 1);
        var gameplay = ContentVersion.Parse("1.7.1-g3");
        bool? ok = null;
        var error = "";

        // The release lists no client package although one is requested. Provider and routes stay
        // as they were, so the refusal comes before the server package is installed.
        var serverOnly = HotUpdateRelease.CreateServer(protocol, gameplay, ContentEnvironment.PackageVersion, "");
        driver.Run(ResourceBootstrapper.PrepareRemoteContent(serverOnly, true, true, (s, e) => (ok, error) = (s, e)));
        Assert.Equal((false, "release.json 缺少 ClientPackage"), (ok, error));
        Assert.IsType<ResourcesResProvider>(ResLoader.Provider);
        Assert.Empty(ResLoader.Routes);

        // A version that was never published, so the manifest request gets a 404. The client
        // package is left out, which keeps the previous error from hiding this one.
        var unpublished = HotUpdateRelease.CreateServer(protocol, gameplay, "2020-01-01-1", "");
        driver.Run(ResourceBootstrapper.PrepareRemoteContent(unpublished, false, true, (s, e) => (ok, error) = (s, e)));
        Assert.False(ok);
        Assert.StartsWith("ServerPackage: 远程清单更新失败: HTTP/404", error);

        // The package version does exist on the server; only the protocol differs, 1.8.0 against
        // the 1.7.1 that the environment set as the app version.
        var otherProtocol = HotUpdateRelease.CreateServer(new ProtocolVersion(1, 8, 0), ContentVersion.Parse("1.8.0-g1"), ContentEnvironment.PackageVersion, "");
        driver.Run(ResourceBootstrapper.PrepareRemoteContent(otherProtocol, false, true, (s, e) => (ok, error) = (s, e)));
        Assert.Equal("协议不兼容: release=1.8.0 本机=1.7.1", error);
    }

    /// <summary>
    /// Each case breaks one of the two conditions: the first is enabled but uses http, the second
    /// uses https but is disabled.
    /// </summary>
    [Theory]
    [InlineData("{\"enabled\":true,\"baseUrl\":\"http://127.0.0.1:1\"}")]
    [InlineData("{\"enabled\":false,\"baseUrl\":\"https://127.0.0.1:1\"}")]
    public async Task UpdatesAreOffWithoutAnHttpsBaseUrl(string remote)
    {
        await using var env = await ContentEnvironment.StartAsync();
        using var log = new LogCapture();
        using var driver = new RoutineDriver();
        // Puts the live server's host and port into the configuration, so the asserts do not pass
        // merely because nothing listens at the address.
        env.WriteRemoteConfig("hotupdate/remote.json", remote.Replace("127.0.0.1:1", new Uri(env.Server.BaseUrl).Authority));

        var called = false;
        HotUpdateRelease? release = null;
        driver.Run(ResourceBootstrapper.FetchRemoteRelease(r => (called, release) = (true, r)));
        Assert.True(called);
        Assert.Null(release);
        Assert.True(ResourceBootstrapper.RemoteConfigured);
        Assert.False(ResourceBootstrapper.RemoteEnabled);
        Assert.True(log.Has("[Resource] 远程配置 configured=True enabled=False baseUrl=无", LogLevel.Info));
        Assert.Equal(0, env.RequestCount);
    }

    /// <summary>
    /// Runs the metadata loader against a folder of deliberately bad input. Call it before the
    /// first successful load in the process, since the loader would then have nothing left to fail
    /// on.
    /// </summary>
    private static void AssertMetadataFailures(RoutineDriver driver, string folder)
    {
        // Pairs the text of aot.json, or null for no file, with the exact error. In the third case
        // the first entry is a valid DLL, so the error must name the second. The path
        // "a/../b.dll.bytes" is refused for its form, although it would resolve inside the folder.
        var cases = new (string? AotJson, string Error)[]
        {
            (null, "缺少 AOT 元数据清单 " + Path.Combine(folder, "aot", "android") + "/aot.json"),
            ("{\"metadata\":[\"a/../b.dll.bytes\"]}", "aot.json 含非法路径: a/../b.dll.bytes"),
            ("{\"metadata\":[\"QEX.Engine.dll.bytes\",\"missing.dll.bytes\"]}", "缺少 AOT 元数据 missing.dll.bytes"),
            ("{\"metadata\":[\"empty.dll.bytes\"]}", "empty.dll: empty.dll 元数据为空"),
            ("{\"metadata\":[\"notmanaged.dll.bytes\"]}", "notmanaged.dll: notmanaged.dll 补充元数据失败: BadImageFormat"),
        };
        var shipped = Application.StreamingAssetsPath;
        Application.StreamingAssetsPath = folder;
        try
        {
            var root = Path.Combine(folder, "aot", "android");
            Directory.CreateDirectory(root);
            File.Copy(Path.Combine(AppContext.BaseDirectory, "QEX.Engine.dll"), Path.Combine(root, "QEX.Engine.dll.bytes"));
            File.WriteAllBytes(Path.Combine(root, "empty.dll.bytes"), Array.Empty<byte>());
            File.WriteAllText(Path.Combine(root, "notmanaged.dll.bytes"), "not a PE image");
            foreach (var (aotJson, expected) in cases)
            {
                var manifest = Path.Combine(root, "aot.json");
                // File.Delete does nothing when the file is absent, as in the first case.
                if (aotJson == null) File.Delete(manifest);
                else File.WriteAllText(manifest, aotJson);
                // Declared inside the loop, so the outcome of one case cannot satisfy the next.
                bool? ok = null;
                var error = "";
                driver.Run(AotMetadataLoader.EnsureLoaded((s, e) => (ok, error) = (s, e)));
                Assert.Equal((false, expected), (ok, error));
                // A failure must not be remembered as loaded, otherwise the following cases and
                // the real load would be skipped.
                Assert.False(AotMetadataLoader.IsLoaded);
            }
        }
        finally
        {
            // Puts the built folder back even when an assert fails; the successful load that
            // follows reads its metadata from there.
            Application.StreamingAssetsPath = shipped;
        }
    }

    /// <summary>
    /// Receives the values of the config asset. The test asks only that an instance comes back and
    /// does not check the numbers.
    /// </summary>
    public sealed class WearMask
    {
        public float scaleMin;
        public float scaleMax;
    }
}

/*
 * Drives the content start-up through its failure paths without a content server: remote
 * configuration that is missing or disabled, loaders with no provider, assets that are absent or
 * throw, and unusable assembly images. The constructor gives each test an empty streaming folder
 * and a reset ResLoader, and Dispose puts the old folder back. Routines run either on a
 * RoutineDriver or through Frames, which counts their yields. The class belongs to the collection
 * that runs first, because several asserts hold only while neither hot-update assembly is loaded
 * in the process.
 */
using Boot;
using Code.HotUpdate;
using Code.Resource;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Content.Tests;

[Collection(CollectionsByName.FreshProcess)]
public sealed class BootstrapEdgeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qex-boot-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder from before the
    /// switch.
    /// </summary>
    private readonly string _previousStreaming = Application.StreamingAssetsPath;
    private readonly LogCapture _log = new();

    public BootstrapEdgeTests()
    {
        Directory.CreateDirectory(_folder);
        Application.StreamingAssetsPath = _folder;
        ResLoader.Reset();
    }

    public void Dispose()
    {
        _log.Dispose();
        ResLoader.Reset();
        Application.StreamingAssetsPath = _previousStreaming;
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Counts the yields until the routine ends. Yielded values are dropped, so a nested routine
    /// handed out by the outer one would count as one frame and never run.
    /// </summary>
    private static int Frames(IEnumerator<object?> routine)
    {
        var frames = 0;
        while (routine.MoveNext()) frames++;
        return frames;
    }

    [Fact]
    public void PreparingWithoutAFetchedReleaseLeavesProvidersAlone()
    {
        using var driver = new RoutineDriver();
        Directory.CreateDirectory(Path.Combine(_folder, "hotupdate"));
        File.WriteAllText(Path.Combine(_folder, "hotupdate", "remote.json"), "{\"enabled\":false}");
        // With updates disabled the fetch ends without a usable remote source, which is the state
        // that both preparations below must refuse.
        driver.Run(ResourceBootstrapper.FetchRemoteRelease(_ => { }));

        // Installed after the fetch and compared by reference later, so replacing the provider
        // would show even if the new one had the same type.
        var sentinel = new ResourcesResProvider();
        ResLoader.Initialize(sentinel);
        var release = HotUpdateRelease.Parse("{\"protocolVersion\":\"1.7.1\",\"gameplayVersion\":\"1.7.1-g3\"}");
        string? error = null;
        driver.Run(ResourceBootstrapper.PrepareRemoteContent(release, true, true, (_, e) => error = e));
        Assert.Equal("远程资源配置不可用", error);
        Assert.Same(sentinel, ResLoader.Provider);
        driver.Run(ResourceBootstrapper.PrepareRemoteContent(null, true, true, (_, e) => error = e));
        Assert.Equal("远程资源配置不可用", error);
    }

    [Fact]
    public void MissingBootConfigurationCountsAsReadAndDisabled()
    {
        using var driver = new RoutineDriver();
        var called = false;
        // The file does not exist in the empty folder. The flag turns true only if the callback
        // runs and receives null, so one value proves both.
        driver.Run(ResourceBootstrapper.FetchRemoteRelease("server/remote.json", r => called = r == null));
        Assert.True(called);
        Assert.True(ResourceBootstrapper.RemoteConfigured);
        Assert.False(ResourceBootstrapper.RemoteEnabled);
        Assert.True(_log.Has("[Resource] 读取远程配置失败: ", LogLevel.Warning));

        var result = "";
        // Joins the flag and the message, so a single comparison covers both: false with an error
        // text reads "False" followed by that text.
        driver.Run(ServerPackageBootstrapper.Initialize((ok, e) => result = ok + e));
        Assert.Equal("False获取 release.json 失败", result);
    }

    [Fact]
    public void HotAssemblyLoadersWaitForTheLoaderThenGiveUp()
    {
        string? error = null;
        // The constructor's reset leaves no provider, so each loader yields once per frame until
        // it gives up. The exact counts, 301 and 600, pin how long each one waits, so changing a
        // wait means changing the number here.
        Assert.Equal(301, Frames(ClientHotAssembly.EnsureLoaded((_, e) => error = e)));
        Assert.Equal("等待资源包初始化超时", error);
        Assert.False(ClientHotAssembly.IsLoaded);

        Assert.Equal(600, Frames(GameplayRuleAssembly.EnsureLoaded()));
        Assert.True(_log.Has("[HotUpdate] ResLoader 未就绪，玩法规则 DLL 无法加载", LogLevel.Error));
        Assert.False(GameplayRuleAssembly.IsLoaded);
    }

    [Fact]
    public void ServerPackageWithoutRulesAssemblyIsSkipped()
    {
        // This provider is ready but has neither DLL. The rules loader treats that as a skip,
        // ending on its first step with an info line, while the client loader reports an error.
        ResLoader.Initialize(new ResourcesResProvider());
        Assert.Equal(0, Frames(GameplayRuleAssembly.EnsureLoaded()));
        Assert.True(_log.Has("[HotUpdate] ServerPackage 里没有 Assets/Gameplay/HotDll/QEX.HotUpdate.Gameplay.dll.bytes，跳过规则 DLL", LogLevel.Info));

        string? error = null;
        Frames(ClientHotAssembly.EnsureLoaded((_, e) => error = e));
        Assert.Equal("ClientPackage 里缺少 Assets/Bundles/HotCode/QEX.HotUpdate.Client.dll.bytes", error);
    }

    [Fact]
    public void AnUnexpectedExceptionInAStepEndsTheRoutineThroughItsCallback()
    {
        using var driver = new RoutineDriver();
        ResLoader.Initialize(new ThrowingProvider());
        var results = new List<string>();

        driver.Run(ClientHotAssembly.EnsureLoaded((ok, e) => results.Add(ok + " " + e)));
        // This loader takes no callback, so the entry added by Then is the evidence that it ended
        // normally instead of letting the exception out.
        driver.Run(Then(GameplayRuleAssembly.EnsureLoaded(), () => results.Add("rules assembly done")));
        var previous = ShippedPackages.Folder;
        // A null character is not allowed in a path, so file access throws. The text of that
        // exception belongs to the runtime, so the last assert only asks for some message after
        // "False".
        ShippedPackages.Folder = "bad\0folder";
        try
        {
            driver.Run(ShippedPackages.Install((ok, e) => results.Add(ok + " " + e)));
        }
        finally
        {
            ShippedPackages.Folder = previous;
        }

        // Three routines and three entries: each one ended exactly once.
        Assert.Equal(3, results.Count);
        Assert.Equal(["False 读取热更 DLL 失败: not here", "rules assembly done"], results[..2]);
        Assert.Matches("^False .+", results[2]);
        Assert.True(_log.Has("[HotUpdate] 玩法规则 DLL 加载失败: not here", LogLevel.Error));
        Assert.False(ClientHotAssembly.IsLoaded || GameplayRuleAssembly.IsLoaded);
    }

    [Fact]
    public void AGuardedRoutineReportsOnceAndLetsACallbackFaultThrough()
    {
        var reports = new List<string>();
        // FailAfter yields null twice and then yields a nested routine that throws. The count of 2
        // shows that Reporting steps the nested routine itself instead of handing it out as a
        // third frame, and turns its fault into one report.
        var waits = Frames(StartupRoutine.Reporting((ok, e) => reports.Add(ok + " " + e), _ => FailAfter(2, new KeyNotFoundException("deep"))));
        Assert.Equal((2, "False deep"), (waits, Assert.Single(reports)));

        // Here the callback itself throws. The exception must reach whoever steps the routine;
        // treating it as a failed step would call the same callback a second time.
        var reported = StartupRoutine.Reporting((_, _) => throw new InvalidCastException("caller"), report => ReportThen(report));
        Assert.Equal("caller", Assert.Throws<InvalidCastException>(() => Frames(reported)).Message);
    }

    private static IEnumerator<object?> FailAfter(int frames, Exception fault)
    {
        for (var i = 0; i < frames; i++) yield return null;
        yield return Throw(fault);
    }

    private static IEnumerator<object?> Throw(Exception fault)
    {
        throw fault;
#pragma warning disable CS0162
        // Never reached, but a yield makes this method an iterator, so the throw waits for the
        // first MoveNext instead of happening at the call.
        yield break;
#pragma warning restore CS0162
    }

    private static IEnumerator<object?> ReportThen(Action<bool, string> report)
    {
        report(true, "");
        yield break;
    }

    /// <summary>
    /// Relies on a driver that runs a yielded routine to its end before resuming this one; under
    /// Frames, next would run without it.
    /// </summary>
    private static IEnumerator<object?> Then(IEnumerator<object?> routine, Action next)
    {
        yield return routine;
        next();
    }

    /// <summary>A provider that knows every location and fails every load with an error the loaders do not expect.</summary>
    private sealed class ThrowingProvider : IResProvider
    {
        public T? LoadSync<T>(string location) where T : class => throw new KeyNotFoundException("not here");
        /// <summary>
        /// Throws at the call instead of returning a faulted task, so the error surfaces inside the
        /// loader's own step.
        /// </summary>
        public Task<T?> LoadAsync<T>(string location) where T : class => throw new KeyNotFoundException("not here");
        public Task<GameObject?> InstantiateAsync(string location, Transform? parent) => throw new KeyNotFoundException("not here");
        public void Release(object? asset) { }
    }

    [Fact]
    public void HostRefusesEmptyImagesAndFindsNoMissingEntry()
    {
        var host = new HotAssemblyHost();
        Assert.Equal("热更程序集为空", Assert.Throws<ArgumentException>(() => host.LoadAssembly(Array.Empty<byte>())).Message);
        Assert.Throws<BadImageFormatException>(() => host.LoadAssembly(new byte[] { 1, 2, 3 }));
        var assembly = typeof(BootstrapEdgeTests).Assembly;
        // Assert.Throws wants the exact type. MissingMethodException derives from
        // MissingMemberException, so these two lines tell a missing type from a missing method.
        Assert.Throws<MissingMemberException>(() => host.InvokeEntry(assembly, "No.Such.Type", "Run"));
        Assert.Throws<MissingMethodException>(() => host.InvokeEntry(assembly, typeof(BootstrapEdgeTests).FullName!, "NoSuchMethod"));
    }

    [Fact]
    public void RemoteServicesJoinFileNamesUnderTheRoot()
    {
        // Both trailing slashes are dropped before the name is joined with a single one. A null
        // root counts as empty and gives "/x".
        var services = new PackageRemoteServices("https://cdn.example.com/ServerPackage/2024-05-01-3//");
        Assert.Equal("https://cdn.example.com/ServerPackage/2024-05-01-3/manifest.json", services.GetRemoteMainURL("manifest.json"));
        Assert.Equal(services.GetRemoteMainURL("a.bytes"), services.GetRemoteFallbackURL("a.bytes"));
        Assert.Equal("/x", new PackageRemoteServices(null).GetRemoteMainURL("x"));
    }
}

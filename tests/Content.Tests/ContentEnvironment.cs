/*
 * Builds the content into a temporary folder, serves it from a local https server and points the
 * process-wide engine settings at both. StartAsync does all the setup and DisposeAsync removes the
 * packages, resets the loader, restores the saved settings and stops the server. Those settings
 * are static, so only one environment may live at a time.
 */
using Boot;
using Code.HotUpdate;
using QEX.ContentBuilder;
using QEX.Engine;
using QEX.Engine.Packages;
using QEX.Tests.LocalContentServer;

namespace QEX.Content.Tests;

/// <summary>
/// The repository's content built into a temporary folder and served over https on 127.0.0.1, with the
/// app's folders, preferences and package cache pointed at that folder.
/// </summary>
internal sealed class ContentEnvironment : IAsyncDisposable
{
    public const string PackageVersion = "2026-12-27-1";

    private readonly string _previousStreaming = Application.StreamingAssetsPath;
    private readonly string _previousResources = BuiltInResources.RootPath;
    private readonly string _previousVersion = Application.Version;

    private ContentEnvironment(string root, LocalHttpsContentServer server, ContentBuildResult build)
    {
        Root = root;
        Server = server;
        Build = build;
    }

    public string Root { get; }
    public LocalHttpsContentServer Server { get; }
    public ContentBuildResult Build { get; }

    public static async Task<ContentEnvironment> StartAsync()
    {
        GameStartup.EnsureStarted();
        var root = Path.Combine(Path.GetTempPath(), "qex-e2e-" + Guid.NewGuid().ToString("N"));
        var output = Path.Combine(root, "out");
        // The server starts before the build, because the build needs its address for BaseUrl. The
        // folder it serves is filled afterwards.
        var server = await LocalHttpsContentServer.StartAsync(Path.Combine(output, "cdn"));
        var build = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = FindContentFolder(),
            OutputRoot = output,
            PackageVersion = PackageVersion,
            BaseUrl = server.BaseUrl + "/",
            PublishedAt = "test",
        });
        // Constructed before the assignments below, because its field initialisers save the
        // current settings for DisposeAsync to restore.
        var env = new ContentEnvironment(root, server, build);
        Application.StreamingAssetsPath = build.StreamingAssetsFolder;
        Application.Version = "1.7.1";
        BuiltInResources.RootPath = build.ResourcesFolder;
        Preferences.FilePath = Path.Combine(root, "prefs.json");
        AssetPackages.CacheRoot = Path.Combine(root, "cache");
        // The server supplies the handlers, so requests accept its own certificate.
        HttpTransport.UseHandler(server.CreatePinnedHandler);
        ResLoader.Reset();
        GameplayVersionState.Reset();
        return env;
    }

    public void WriteRemoteConfig(string relativePath, string json) =>
        File.WriteAllText(Path.Combine(Build.StreamingAssetsFolder, relativePath), json);

    /// <summary>
    /// Grows for the life of the server, so compare it with an earlier reading to count the
    /// requests of one step.
    /// </summary>
    public int RequestCount => Server.Requests.Count;

    /// <summary>
    /// Climbs from the test binaries towards the drive root. A folder named content counts only if
    /// it holds the build file, so an unrelated one on the way up is passed over.
    /// </summary>
    internal static string FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ContentBuild.BuildFileName))) return candidate;
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var name in new[] { HotUpdatePackages.Client, HotUpdatePackages.Server })
        {
            // A test may have opened neither package or just one, so a missing one is skipped.
            // Removing the rest lets the next environment open them afresh.
            var package = AssetPackages.GetPackage(name);
            if (package == null) continue;
            package.DestroyAsync();
            AssetPackages.RemovePackage(name);
        }
        ResLoader.Reset();
        HttpTransport.UseHandler(() => new SocketsHttpHandler());
        Application.StreamingAssetsPath = _previousStreaming;
        Application.Version = _previousVersion;
        BuiltInResources.RootPath = _previousResources;
        await Server.DisposeAsync();
        // An IOException, for instance from a file still in use, leaves the temporary folder
        // behind instead of failing the test.
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

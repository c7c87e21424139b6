using System.Text.Json.Nodes;
using Code.Resource;
using Manager;
using QEX.DevBackend;

namespace QEX.Gameplay.Tests.Server;

/// <summary>
/// What a dedicated server in a child process needs, all on 127.0.0.1: a local backend in the test, and the
/// server package the app ships laid out as a content server serves it, on an https server of its own whose
/// certificate the child trusts through its settings. Each server gets its own data folder (package cache).
/// </summary>
public sealed class MatchServerEnvironment : IAsyncDisposable
{
    public const string Key = "match-server-test-key";

    private readonly string _root;
    private readonly List<MatchServerProcess> _processes = new();

    private MatchServerEnvironment(string root, DevBackendServer backend, ContentFolderServer content)
    {
        _root = root;
        Backend = backend;
        Content = content;
    }

    public DevBackendServer Backend { get; }
    public ContentFolderServer Content { get; }

    public string ConfigFolder => Path.Combine(_root, "config");

    /// <summary>The data folder of the server started as number <paramref name="process"/> (0 for the first).</summary>
    public string DataFolder(int process) => Path.Combine(_root, "data-" + process);

    /// <summary>Starts both; <paramref name="configure"/> may set more of the backend's options than its key.</summary>
    public static async Task<MatchServerEnvironment> StartAsync(Action<DevBackendOptions>? configure = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "qex-server-" + Guid.NewGuid().ToString("N"));
        var shipped = Path.Combine(AppContext.BaseDirectory, "packages");
        var release = File.ReadAllText(Path.Combine(shipped, "release.json"));
        var version = JsonNode.Parse(release)!["packages"]!["ServerPackage"]!["version"]!.GetValue<string>();
        var cdn = Path.Combine(root, "cdn");
        var package = Path.Combine(cdn, "ServerPackage", version);
        Directory.CreateDirectory(package);
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "ServerPackage"))) File.Copy(file, Path.Combine(package, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(cdn, "release.json"), release);

        var content = await ContentFolderServer.StartAsync(cdn);
        var options = new DevBackendOptions { SecretKey = Key };
        configure?.Invoke(options);
        var backend = await DevBackendServer.StartAsync(options);
        var environment = new MatchServerEnvironment(root, backend, content);
        content.WriteRemoteConfigs(environment.ConfigFolder);
        return environment;
    }

    /// <summary>What a server's environment holds to reach this backend and content server (no data folder).</summary>
    public Dictionary<string, string> ServerSettings => new()
    {
        [WebSocketConnection.UriVariable] = Backend.WebSocketUri,
        [WebSocketConnection.SecretKeyVariable] = Key,
        [ContentServerSettings.RemoteConfigFolderVariable] = ConfigFolder,
        [ContentServerSettings.CertificatePinVariable] = Content.CertificateSha256,
    };

    /// <summary>Where the backend's launched servers keep their logs and data folders.</summary>
    public string LaunchFolder => Path.Combine(_root, "launched");

    /// <summary>Starts a dedicated server with these options after "-batchmode".</summary>
    public MatchServerProcess Start(params string[] arguments) => Add(settings => new MatchServerProcess(settings, arguments));

    /// <summary>Starts a dedicated server on the stepped console host, its clock moved by the test.</summary>
    public MatchServerProcess StartStepped(params string[] arguments) => Add(settings => MatchServerProcess.Stepped(settings, arguments));

    private MatchServerProcess Add(Func<Dictionary<string, string>, MatchServerProcess> start)
    {
        var settings = ServerSettings;
        settings["QEX_DATA_DIR"] = DataFolder(_processes.Count);
        var process = start(settings);
        _processes.Add(process);
        return process;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var process in _processes) process.Dispose();
        await Backend.DisposeAsync();
        await Content.DisposeAsync();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}

using System.Runtime.InteropServices;
using QEX.DevBackend;

// A local backend for development: dotnet run --project tools/DevBackend -- --port 8080 [--matches file.json] [--content folder --config-out folder]
// [--shutdown-after-upload true] [--launch-servers <path of QEX.dll> --server-ports 5600-5700 --public-address 127.0.0.1 --seed 1]
// [--state lobby.json] [--dev-accounts false] [--trade-lock-minutes 60]; QEX_DEV_PASSWORD, QEX_AD_REWARD_KEY and the ad placements are settings.
// The certification key comes from the configuration (--Backend:SecretKey or QEX_BACKEND_KEY).
var configuration = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args).Build();
var options = new DevBackendOptions
{
    SecretKey = configuration["Backend:SecretKey"] ?? configuration["QEX_BACKEND_KEY"] ?? "",
    StoreUploadSecret = configuration["QEX_STORE_UPLOAD_SECRET"],
    StoreClientId = configuration["QEX_STORE_CLIENT_ID"],
    StoreClientToken = configuration["QEX_STORE_CLIENT_TOKEN"],
    Port = int.TryParse(configuration["port"], out var port) ? port : 0,
    ShutDownAfterUpload = configuration["shutdown-after-upload"] is "true" or "1",
    Seed = int.TryParse(configuration["seed"], out var seed) ? seed : 1,
    StatePath = configuration["state"] is { Length: > 0 } state ? Path.GetFullPath(state) : null,
    AdRewards = new AdRewardOptions
    {
        Key = configuration["QEX_AD_REWARD_KEY"],
        KeyCoinPlacement = configuration["QEX_AD_KEY_COIN_PLACEMENT"] ?? AdRewardOptions.DefaultKeyCoinPlacement,
        DoubleExpPlacement = configuration["QEX_AD_DOUBLE_EXP_PLACEMENT"] ?? AdRewardOptions.DefaultDoubleExpPlacement,
    },
    Economy = new EconomyTuning
    {
        TradeLock = TimeSpan.FromMinutes(int.TryParse(configuration["trade-lock-minutes"], out var tradeLock) && tradeLock >= 0 ? tradeLock : 60),
    },
};
if (options.SecretKey.Length == 0) Console.Error.WriteLine("No certification key is configured: no client can be certified.");

await using var server = await DevBackendServer.StartAsync(options);
if (configuration["matches"] is { Length: > 0 } matches) server.Matches.Load(matches);
if (configuration["accounts"] is { Length: > 0 } accounts) server.Accounts.Load(accounts);
if (configuration["dev-accounts"] is not ("false" or "0"))
{
    // No password is built in: the setting's, or a fresh one printed for this run.
    var devPassword = configuration["QEX_DEV_PASSWORD"] is { Length: > 0 } configured
        ? configured
        : Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));
    DevAccounts.Seed(server, devPassword);
    Console.WriteLine(configuration["QEX_DEV_PASSWORD"] is { Length: > 0 } ? DevAccounts.Describe("from QEX_DEV_PASSWORD") : DevAccounts.Describe(devPassword));
}
server.Log += Console.WriteLine;
Console.WriteLine("Backend WebSocket: " + server.WebSocketUri);
Console.WriteLine("Backend HTTP: " + server.HttpAddress);

// A built content folder (its "cdn" output) served over https with a certificate of its own; the game trusts
// it through the settings printed below, which also point it at the boot configurations written here.
ContentFolderServer? content = null;
var configFolder = Path.GetFullPath(configuration["config-out"] ?? Path.Combine(Path.GetTempPath(), "qex-remote-config"));
if (configuration["content"] is { Length: > 0 } folder)
{
    content = await ContentFolderServer.StartAsync(folder, int.TryParse(configuration["content-port"], out var contentPort) ? contentPort : 0);
    content.WriteRemoteConfigs(configFolder);
    Console.WriteLine("Content server: " + content.BaseUrl);
    Console.WriteLine("QEX_REMOTE_CONFIG_DIR=" + configFolder);
    Console.WriteLine("QEX_CONTENT_CERT_SHA256=" + content.CertificateSha256);
}

// Formed matches get a dedicated server of their own, fed from the content server above.
MatchServerLauncher? launcher = null;
if (configuration["launch-servers"] is { Length: > 0 } app)
{
    if (content == null)
    {
        Console.Error.WriteLine("--launch-servers needs --content: a launched server takes its package from the content server.");
        return 2;
    }
    var ports = (configuration["server-ports"] ?? "5600-5700").Split('-');
    if (ports.Length != 2 || !int.TryParse(ports[0], out var firstPort) || !int.TryParse(ports[1], out var lastPort) || firstPort > lastPort)
    {
        Console.Error.WriteLine("--server-ports takes a range such as 5600-5700.");
        return 2;
    }
    var settings = new Dictionary<string, string>
    {
        ["QEX_BACKEND_URI"] = server.WebSocketUri,
        ["QEX_BACKEND_KEY"] = options.SecretKey,
        ["QEX_REMOTE_CONFIG_DIR"] = configFolder,
        ["QEX_CONTENT_CERT_SHA256"] = content.CertificateSha256,
    };
    launcher = new MatchServerLauncher(Path.GetFullPath(app), settings, Path.Combine(Path.GetTempPath(), "qex-match-servers"), firstPort, lastPort);
    launcher.Log += Console.WriteLine;
    server.Lobby.Launcher = launcher;
    server.Lobby.PublicAddress = configuration["public-address"] ?? "127.0.0.1";
    Console.WriteLine("Match servers: " + app + ", ports " + firstPort + "-" + lastPort);
}

var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    done.TrySetResult();
};
// A script that started the backend in the background stops it with SIGTERM: SIGINT is ignored there.
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    done.TrySetResult();
});
await done.Task;
launcher?.Dispose();
if (content != null) await content.DisposeAsync();
return 0;

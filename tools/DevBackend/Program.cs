using QEX.DevBackend;

// A local backend for development: dotnet run --project tools/DevBackend -- --port 8080 [--matches file.json] [--content folder --config-out folder]
// [--shutdown-after-upload true]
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
};
if (options.SecretKey.Length == 0) Console.Error.WriteLine("No certification key is configured: no client can be certified.");

await using var server = await DevBackendServer.StartAsync(options);
if (configuration["matches"] is { Length: > 0 } matches) server.Matches.Load(matches);
if (configuration["accounts"] is { Length: > 0 } accounts) server.Accounts.Load(accounts);
Console.WriteLine("Backend WebSocket: " + server.WebSocketUri);
Console.WriteLine("Backend HTTP: " + server.HttpAddress);

// A built content folder (its "cdn" output) served over https with a certificate of its own; the game trusts
// it through the settings printed below, which also point it at the boot configurations written here.
ContentFolderServer? content = null;
if (configuration["content"] is { Length: > 0 } folder)
{
    content = await ContentFolderServer.StartAsync(folder, int.TryParse(configuration["content-port"], out var contentPort) ? contentPort : 0);
    var configFolder = Path.GetFullPath(configuration["config-out"] ?? Path.Combine(Path.GetTempPath(), "qex-remote-config"));
    content.WriteRemoteConfigs(configFolder);
    Console.WriteLine("Content server: " + content.BaseUrl);
    Console.WriteLine("QEX_REMOTE_CONFIG_DIR=" + configFolder);
    Console.WriteLine("QEX_CONTENT_CERT_SHA256=" + content.CertificateSha256);
}

var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    done.TrySetResult();
};
await done.Task;
if (content != null) await content.DisposeAsync();

using QEX.DevBackend;

// A local backend for development: dotnet run --project tools/DevBackend -- --port 8080
// The certification key comes from the configuration (--Backend:SecretKey or QEX_BACKEND_KEY).
var configuration = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args).Build();
var options = new DevBackendOptions
{
    SecretKey = configuration["Backend:SecretKey"] ?? configuration["QEX_BACKEND_KEY"] ?? "",
    Port = int.TryParse(configuration["port"], out var port) ? port : 0,
};
if (options.SecretKey.Length == 0) Console.Error.WriteLine("No certification key is configured: no client can be certified.");

await using var server = await DevBackendServer.StartAsync(options);
Console.WriteLine("Backend WebSocket: " + server.WebSocketUri);
Console.WriteLine("Backend HTTP: " + server.HttpAddress);
var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    done.TrySetResult();
};
await done.Task;

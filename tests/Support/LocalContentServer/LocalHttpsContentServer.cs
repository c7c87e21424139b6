using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using QEX.DevBackend;

namespace QEX.Tests.LocalContentServer;

/// <summary>
/// Serves a folder over https on 127.0.0.1 at an ephemeral port, with a self-signed certificate made at
/// start: the local backend's content server. Clients trust exactly that certificate through
/// <see cref="CreatePinnedHandler"/>; certificate validation stays on for everything else.
/// </summary>
public sealed class LocalHttpsContentServer : IAsyncDisposable
{
    private LocalHttpsContentServer(ContentFolderServer server) => Server = server;

    public ContentFolderServer Server { get; }
    public X509Certificate2 Certificate => Server.Certificate;
    public string BaseUrl => Server.BaseUrl;

    /// <summary>Request paths in arrival order.</summary>
    public ConcurrentQueue<string> Requests => Server.Requests;

    /// <summary>Rewrites a response body by request path; for tests that serve damaged files.</summary>
    public Func<string, byte[], byte[]>? Tamper
    {
        get => Server.Tamper;
        set => Server.Tamper = value;
    }

    public static async Task<LocalHttpsContentServer> StartAsync(string root) => new(await ContentFolderServer.StartAsync(root));

    /// <summary>A handler whose certificate check accepts this server's certificate and nothing else.</summary>
    public HttpMessageHandler CreatePinnedHandler() => Server.CreatePinnedHandler();

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}

using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace QEX.DevBackend;

/// <summary>
/// Serves a built content folder (release manifest and packages) over https on 127.0.0.1, with a
/// self-signed certificate made at start. Clients trust exactly that certificate by its SHA-256
/// (<see cref="CertificateSha256"/>, or <see cref="CreatePinnedHandler"/>); their checks stay on.
/// </summary>
public sealed class ContentFolderServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _root;

    private ContentFolderServer(WebApplication app, string root, X509Certificate2 certificate, string baseUrl)
    {
        _app = app;
        _root = root;
        Certificate = certificate;
        BaseUrl = baseUrl;
    }

    public X509Certificate2 Certificate { get; }

    /// <summary>e.g. https://127.0.0.1:41234, without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The certificate's SHA-256 in hexadecimal, the pin a client is given.</summary>
    public string CertificateSha256 => Convert.ToHexString(Certificate.GetCertHash(HashAlgorithmName.SHA256));

    /// <summary>Request paths in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Rewrites a response body by request path; for tests that serve damaged files.</summary>
    public Func<string, byte[], byte[]>? Tamper { get; set; }

    /// <summary>Fails a request by path with this status instead of serving it (null: serve).</summary>
    public Func<string, int?>? Refuse { get; set; }

    public static async Task<ContentFolderServer> StartAsync(string root, int port = 0)
    {
        var certificate = CreateCertificate();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port, listen => listen.UseHttps(certificate)));
        var app = builder.Build();
        ContentFolderServer? server = null;
        app.Run(context => server!.ServeAsync(context));
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new ContentFolderServer(app, Path.GetFullPath(root), certificate, "https://127.0.0.1:" + new Uri(address).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return server;
    }

    /// <summary>A handler whose certificate check accepts this server's certificate and nothing else.</summary>
    public HttpMessageHandler CreatePinnedHandler()
    {
        var pinned = Certificate.GetCertHash(HashAlgorithmName.SHA256);
        return new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                    certificate != null && certificate.GetCertHash(HashAlgorithmName.SHA256).AsSpan().SequenceEqual(pinned),
            },
        };
    }

    /// <summary>
    /// Writes "server/remote.json" and "hotupdate/remote.json" under the folder, naming this server, for a
    /// game started with that folder as its boot configuration folder.
    /// </summary>
    public void WriteRemoteConfigs(string folder)
    {
        var json = "{\"enabled\": true, \"channel\": \"prod\", \"channels\": {\"prod\": \"" + BaseUrl + "\"}, \"baseUrl\": \"" + BaseUrl + "\"}";
        foreach (var path in new[] { "server", "hotupdate" })
        {
            Directory.CreateDirectory(Path.Combine(folder, path));
            File.WriteAllText(Path.Combine(folder, path, "remote.json"), json);
        }
    }

    private async Task ServeAsync(HttpContext context)
    {
        var path = Uri.UnescapeDataString(context.Request.Path.Value ?? "/").TrimStart('/');
        Requests.Enqueue(path);
        if (Refuse?.Invoke(path) is { } status)
        {
            context.Response.StatusCode = status;
            return;
        }
        var full = Path.GetFullPath(Path.Combine(_root, path));
        if (path.Contains("..", StringComparison.Ordinal) || !full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(full).ConfigureAwait(false);
        if (Tamper != null) bytes = Tamper(path, bytes);
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes).ConfigureAwait(false);
    }

    private static X509Certificate2 CreateCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new("1.3.6.1.5.5.7.3.1") }, false));
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        Certificate.Dispose();
    }
}

using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace QEX.Tests.LocalContentServer;

/// <summary>
/// Serves a folder over https on 127.0.0.1 at an ephemeral port, with a self-signed certificate made at
/// start. Clients trust exactly that certificate through <see cref="CreatePinnedHandler"/>; certificate
/// validation stays on for everything else.
/// </summary>
public sealed class LocalHttpsContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _root;

    private LocalHttpsContentServer(WebApplication app, string root, X509Certificate2 certificate, string baseUrl)
    {
        _app = app;
        _root = root;
        Certificate = certificate;
        BaseUrl = baseUrl;
    }

    public X509Certificate2 Certificate { get; }
    public string BaseUrl { get; }

    /// <summary>Request paths in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Rewrites a response body by request path; for tests that serve damaged files.</summary>
    public Func<string, byte[], byte[]>? Tamper { get; set; }

    public static async Task<LocalHttpsContentServer> StartAsync(string root)
    {
        var certificate = CreateCertificate();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate)));
        var app = builder.Build();
        LocalHttpsContentServer? server = null;
        app.Run(context => server!.ServeAsync(context));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        server = new LocalHttpsContentServer(app, Path.GetFullPath(root), certificate, "https://127.0.0.1:" + port);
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

    private async Task ServeAsync(HttpContext context)
    {
        var path = Uri.UnescapeDataString(context.Request.Path.Value ?? "/").TrimStart('/');
        Requests.Enqueue(path);
        var full = Path.GetFullPath(Path.Combine(_root, path));
        if (path.Contains("..", StringComparison.Ordinal) || !full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(full);
        if (Tamper != null) bytes = Tamper(path, bytes);
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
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
        await _app.StopAsync();
        await _app.DisposeAsync();
        Certificate.Dispose();
    }
}

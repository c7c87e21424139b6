/*
 * Uploads a package in two HTTP steps. RunAsync checks the options, the file and the base address,
 * then sends a signed GET for the upload parameters; SendPackageAsync streams the file with the
 * method, address and headers from the answer. Both addresses must pass TryAllowedUri before
 * anything is sent to them. Success and a dry run return 0, while refusals return what
 * console.Fail gives.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Code.TapTap;

namespace QEX.Publish;

/// <summary>
/// "apk upload": checks the package, asks the store's open API for upload parameters with a signed request,
/// then sends the package where the answer says. The secret comes only from its setting and is never printed.
/// </summary>
internal sealed class ApkUpload(Func<string, string?> environment, SharedConsole console)
{
    public async Task<int> RunAsync(CommandOptions options)
    {
        var file = options.Required(2, "file");
        var appId = options.Value("--app-id") ?? throw new ArgumentException("--app-id is missing", "appId");
        var clientId = options.Value("--client-id") ?? throw new ArgumentException("--client-id is missing", "clientId");
        if (!TapTapApkUploadLogic.ValidateApkForUpload(file, out var invalid)) return console.Fail(invalid!);
        // The slash at the end keeps the base's own path when the request path is joined to it:
        // with a base path of /api, a relative "v1/x" becomes /api/v1/x, but without the slash it
        // would replace "api".
        if (environment(PublishTool.StoreUriVariable) is not { Length: > 0 } baseText || !TryAllowedUri(baseText.TrimEnd('/') + "/", out var baseUri))
            return console.Fail(PublishTool.StoreUriVariable + " must name the store's open API over https (http only on a loopback address)");

        var pathAndQuery = TapTapApkUploadLogic.BuildUploadParamsPath(clientId, appId, TapTapApkUploadLogic.SanitizeFileName(file));
        console.Out("GET " + baseUri + pathAndQuery.TrimStart('/'));
        // A dry run stops before the secret is read, so it works with none set.
        if (options.Has("--dry-run")) return 0;
        if (environment(PublishTool.SecretVariable) is not { Length: > 0 } secret) return console.Fail(PublishTool.SecretVariable + " is not set");

        var headers = new Dictionary<string, string?>
        {
            ["X-Tap-Nonce"] = TapTapApkUploadLogic.GenerateNonce(),
            ["X-Tap-Ts"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
        };
        // The nonce and timestamp must be in the dictionary by now because the signature is
        // computed from it, and the same values are then sent. The signed path leaves out any path
        // of the base address.
        headers["X-Tap-Sign"] = TapTapApkUploadLogic.ComputeSignature("GET", pathAndQuery, headers, "", secret);

        // With redirects off, no request can be led on to an address that TryAllowedUri has not
        // seen.
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromMinutes(10) };
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(baseUri, pathAndQuery.TrimStart('/')));
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        string answer;
        try
        {
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            // The status is not checked here, so the body of a refused request also reaches the
            // parser, which supplies the error shown.
            answer = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            return console.Fail("TapTap 请求失败: " + e.Message);
        }
        if (!TapTapApkUploadLogic.TryParseUploadParams(answer, out var upload, out var error)) return console.Fail(error!);
        if (!TryAllowedUri(upload!.Url, out var target)) return console.Fail("the store named an upload address that is neither https nor loopback http: " + upload.Url);
        return await SendPackageAsync(http, file, upload, target).ConfigureAwait(false);
    }

    private async Task<int> SendPackageAsync(HttpClient http, string file, TapTapUploadParams upload, Uri target)
    {
        console.Out(upload.Method.ToUpperInvariant() + " " + target);
        await using var stream = File.OpenRead(file);
        using var request = new HttpRequestMessage(new HttpMethod(upload.Method.ToUpperInvariant()), target) { Content = new StreamContent(stream) };
        // The request's header collection refuses content headers such as Content-Type by
        // returning false; those go on the content instead.
        foreach (var (name, value) in upload.Headers)
            if (!request.Headers.TryAddWithoutValidation(name, value)) request.Content.Headers.TryAddWithoutValidation(name, value);
        try
        {
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return console.Fail("package upload failed: HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
        }
        catch (HttpRequestException e)
        {
            return console.Fail("package upload failed: " + e.Message);
        }
        // Sending has read the stream to its end, so it is rewound to hash the whole file. The
        // request owns the stream through its content and is disposed only when the method ends,
        // so the stream is still open.
        stream.Position = 0;
        console.Out("uploaded " + Path.GetFileName(file) + " sha256 " + Convert.ToHexStringLower(await SHA256.HashDataAsync(stream).ConfigureAwait(false)));
        return 0;
    }

    /// <summary>
    /// Accepts https to any host and http only to this machine, by name or by IP address; other
    /// schemes and relative text are refused.
    /// </summary>
    private static bool TryAllowedUri(string text, out Uri uri)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out uri!)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip));
    }
}

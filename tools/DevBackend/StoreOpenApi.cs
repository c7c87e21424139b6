/*
 * Runs a two-step upload: a signed request obtains a random token inside an address, and a PUT to
 * that address delivers the package. HandleAsync chooses the step by path, and callers are
 * expected to ask Handles first. The steps share _pendingUploads, which maps a token to the file
 * name from the signed request, so the PUT needs no signature of its own. Nonces, tokens and
 * packages live in memory for the lifetime of the instance, in concurrent dictionaries because
 * requests can overlap.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace QEX.DevBackend;

/// <summary>
/// A stand-in of the store's open API for package uploads: "/apk/v1/upload-params" checks the request's
/// signature with its own copy of the secret, a time stamp within 5 minutes and an unused nonce, then names a
/// one-off address on this server where the package is PUT and kept.
/// </summary>
public sealed class StoreOpenApi(string? uploadSecret)
{
    public const string UploadParamsPath = "/apk/v1/upload-params";
    private const string PackagePath = "/apk/v1/package/";
    private static readonly TimeSpan StampWindow = TimeSpan.FromMinutes(5);
    /// <summary>
    /// Used as a set; the byte value carries nothing. Entries are not removed, so a nonce works
    /// once per instance.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> _usedNonces = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _pendingUploads = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte[]> _packages = new(StringComparer.Ordinal);

    /// <summary>Uploaded packages by the file name their request named.</summary>
    public IReadOnlyDictionary<string, byte[]> Packages => _packages;

    public static bool Handles(HttpRequest request) =>
        request.Path == UploadParamsPath || request.Path.StartsWithSegments(PackagePath.TrimEnd('/'), StringComparison.Ordinal);

    public async Task HandleAsync(HttpContext context, string httpAddress)
    {
        var request = context.Request;
        if (request.Path == UploadParamsPath) await AnswerUploadParamsAsync(context, httpAddress).ConfigureAwait(false);
        else await TakePackageAsync(context).ConfigureAwait(false);
    }

    private async Task AnswerUploadParamsAsync(HttpContext context, string httpAddress)
    {
        var request = context.Request;
        // Checked first because Sign needs a key; without one the answer is 503, whatever the
        // request holds.
        if (string.IsNullOrEmpty(uploadSecret))
        {
            await RefuseAsync(context, 503, "store uploads are not configured").ConfigureAwait(false);
            return;
        }
        // Header names compare without case, so the lookups below work however the client wrote
        // them.
        var headers = request.Headers.Where(h => h.Key.StartsWith("x-tap-", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        // The query is part of the signed text, so changing file_name after signing breaks the
        // signature.
        var pathAndQuery = request.Path + request.QueryString.ToString();
        var expected = Sign(request.Method, pathAndQuery, headers, uploadSecret);
        var given = headers.GetValueOrDefault("x-tap-sign") ?? "";
        // A missing signature becomes an empty string and fails here, since the expected value is
        // never empty. The comparison takes constant time for equal lengths, so it does not show
        // how many leading characters matched.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given)))
        {
            await RefuseAsync(context, 401, "signature mismatch").ConfigureAwait(false);
            return;
        }
        // FromUnixTimeSeconds throws outside its range, so the stamp is first clamped to between 0
        // and the last second of year 9999; an absurd value then simply falls outside the window.
        // Duration drops the sign, so a clock 5 minutes ahead is treated like one 5 minutes
        // behind.
        if (!long.TryParse(headers.GetValueOrDefault("x-tap-ts"), out var stamp)
            || (DateTimeOffset.UtcNow - DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(stamp, 0, 253402300799))).Duration() > StampWindow)
        {
            await RefuseAsync(context, 401, "time stamp outside the allowed window").ConfigureAwait(false);
            return;
        }
        // Comes last so that a request refused for its signature or stamp does not use up its
        // nonce. TryAdd is atomic, so of two simultaneous requests with one nonce only one passes.
        if (headers.GetValueOrDefault("x-tap-nonce") is not { Length: > 0 } nonce || !_usedNonces.TryAdd(nonce, 0))
        {
            await RefuseAsync(context, 401, "nonce missing or already used").ConfigureAwait(false);
            return;
        }
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        _pendingUploads[token] = request.Query["file_name"].ToString();
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(JsonSerializer.Serialize(new
        {
            success = true,
            data = new { url = httpAddress + PackagePath + token, method = "PUT", headers = new Dictionary<string, string> { ["Content-Type"] = "application/vnd.android.package-archive" } },
        })).ConfigureAwait(false);
    }

    private async Task TakePackageAsync(HttpContext context)
    {
        var token = context.Request.Path.Value![PackagePath.Length..];
        // The method is tested before TryRemove, so a GET leaves the token usable. Removal happens
        // before the body is read, so an interrupted PUT has spent its token and needs a new
        // signed request.
        if (!HttpMethods.IsPut(context.Request.Method) || !_pendingUploads.TryRemove(token, out var fileName))
        {
            context.Response.StatusCode = 404;
            return;
        }
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body).ConfigureAwait(false);
        // A later upload under the same file name replaces the earlier one.
        _packages[fileName] = body.ToArray();
    }

    /// <summary>The store's own signing rule: method, path and query, the sorted lower-case x-tap- headers but the signature, the body.</summary>
    private static string Sign(string method, string pathAndQuery, Dictionary<string, string> headers, string secret)
    {
        // The signature cannot cover itself, so its header is left out. Ordinal sorting makes the
        // text independent of the order in which headers arrive.
        var lines = headers.Where(h => !string.Equals(h.Key, "x-tap-sign", StringComparison.OrdinalIgnoreCase))
            .Select(h => h.Key.ToLowerInvariant() + ":" + h.Value).Order(StringComparer.Ordinal);
        // For example
        // "POST\n/apk/v1/upload-params?file_name=a.apk\nx-tap-nonce:n1\nx-tap-ts:1700000000\n\n";
        // the client must build exactly the same bytes, closing newlines included.
        var text = method.ToUpperInvariant() + "\n" + pathAndQuery + "\n" + string.Join("\n", lines) + "\n\n";
        return Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text)));
    }

    private static async Task RefuseAsync(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(JsonSerializer.Serialize(new { success = false, error = new { message } })).ConfigureAwait(false);
    }
}

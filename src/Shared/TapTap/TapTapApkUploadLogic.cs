/*
 * Checks a package before upload, prepares the signed request for upload parameters and turns the
 * reply into a result or an error text. ValidateApkForUpload gates the file and reaches the ZIP
 * and signing-block readers through IsApkSigned. For the request, SanitizeFileName makes the name,
 * BuildUploadParamsPath puts it into the query, and ComputeSignature signs that path together with
 * the headers and body. TryParseUploadParams then reads the reply. The methods share only
 * constants and fixed tables, so the caller carries every value from one step to the next.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Code.TapTap;

/// <summary>
/// The pieces of a store package upload: the package checks, the upload name, the signed request for upload
/// parameters and the reading of its answer. It sends nothing; the signing secret is always passed in.
/// </summary>
public static class TapTapApkUploadLogic
{
    public const string UploadParamsPath = "/apk/v1/upload-params";
    public const int MaxBaseNameLength = 64;
    public const string FallbackBaseName = "app";
    public const string NonceChars = "0123456789abcdefghijklmnopqrstuvwxyz";

    private const int EndOfCentralDirectorySize = 22;
    /// <summary>
    /// The record has 22 fixed bytes and a comment whose 16-bit length allows 65535 more, so its
    /// start lies within the last 65557 bytes.
    /// </summary>
    private const int MaxEndOfCentralDirectorySearch = EndOfCentralDirectorySize + ushort.MaxValue;
    private const int MagicScanLength = 1 << 20;
    private static readonly byte[] SigningBlockMagic = "APK Sig Block 42"u8.ToArray();
    private static readonly string[] V1SignatureEndings = [".SF", ".RSA", ".DSA", ".EC"];

    /// <summary>
    /// The checks run from cheapest to dearest, and the first failure sets the error text; error is
    /// null exactly when the result is true.
    /// </summary>
    public static bool ValidateApkForUpload(string? apkPath, out string? error)
    {
        if (string.IsNullOrEmpty(apkPath) || !File.Exists(apkPath))
        {
            error = "APK 文件不存在: " + apkPath;
            return false;
        }
        if (!string.Equals(Path.GetExtension(apkPath), ".apk", StringComparison.OrdinalIgnoreCase))
        {
            error = "只能上传 .apk 文件: " + apkPath;
            return false;
        }
        if (!IsApkSigned(apkPath))
        {
            error = "APK 未签名，TapTap 只接受已签名的安装包。\n请检查 Project Settings > Player > Publishing Settings 的签名配置后重新打包。";
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>
    /// Either kind of signature is enough, and the signing block is looked for only when no V1
    /// entry was found. What is tested is the presence of signature data.
    /// </summary>
    public static bool IsApkSigned(string? apkPath) =>
        !string.IsNullOrEmpty(apkPath) && File.Exists(apkPath) && (HasV1Signature(apkPath) || HasSigningBlock(apkPath));

    /// <summary>
    /// Looks for an entry under META-INF/ with one of the signature endings, ignoring case. A file
    /// that cannot be opened or is not a ZIP gives false instead of an exception, which lets
    /// IsApkSigned go on to the signing block.
    /// </summary>
    public static bool HasV1Signature(string? apkPath)
    {
        try
        {
            using var zip = ZipFile.OpenRead(apkPath ?? "");
            return zip.Entries.Any(e => e.FullName.StartsWith("META-INF/", StringComparison.OrdinalIgnoreCase)
                && V1SignatureEndings.Any(end => e.Name.EndsWith(end, StringComparison.OrdinalIgnoreCase)));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// The signing block ends right before the central directory. Only a package whose central directory
    /// cannot be found is searched for the magic in its last megabyte: with a directory, a stored file that
    /// happens to hold the magic must not pass an unsigned package.
    /// </summary>
    public static bool HasSigningBlock(string? apkPath)
    {
        try
        {
            using var file = File.OpenRead(apkPath ?? "");
            var offset = FindCentralDirectoryOffset(file);
            if (offset >= 0)
            {
                // The magic needs 16 bytes in front of the directory, and an offset past the end
                // of the file cannot be real. For an offset of 4096, bytes 4080 to 4095 are
                // compared.
                if (offset < SigningBlockMagic.Length || offset > file.Length) return false;
                var before = new byte[SigningBlockMagic.Length];
                file.Position = offset - SigningBlockMagic.Length;
                return ReadExactly(file, before, before.Length) && BytesEqual(before, SigningBlockMagic);
            }
            var tail = new byte[(int)Math.Min(file.Length, MagicScanLength)];
            file.Position = file.Length - tail.Length;
            return ReadExactly(file, tail, tail.Length) && tail.AsSpan().IndexOf(SigningBlockMagic) >= 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The central directory's offset from the end-of-central-directory record whose comment length fits exactly; -1 without one.</summary>
    public static long FindCentralDirectoryOffset(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var length = (int)Math.Min(stream.Length, MaxEndOfCentralDirectorySearch);
        if (length < EndOfCentralDirectorySize) return -1;
        var tail = new byte[length];
        stream.Position = stream.Length - length;
        if (!ReadExactly(stream, tail, length)) return -1;
        // Searches backwards, so the candidate nearest the end is tried first. The signature bytes
        // may also occur by chance, so the comment length must reach exactly to the end of the
        // file: with a 5-byte comment the record starts 27 bytes before the end, and 27 - 22 = 5.
        for (var at = length - EndOfCentralDirectorySize; at >= 0; at--)
        {
            if (tail[at] != 0x50 || tail[at + 1] != 0x4B || tail[at + 2] != 0x05 || tail[at + 3] != 0x06) continue;
            var commentLength = tail[at + 20] | tail[at + 21] << 8;
            if (commentLength != length - at - EndOfCentralDirectorySize) continue;
            // The offset is stored little-endian. With a top byte of 0x80 or more the int is
            // negative; the cast to uint turns it back into an offset of 2 GiB or more, which
            // keeps it distinct from the -1 for "not found".
            return (uint)(tail[at + 16] | tail[at + 17] << 8 | tail[at + 18] << 16 | tail[at + 19] << 24);
        }
        return -1;
    }

    /// <summary>
    /// Stream.Read may return fewer bytes than asked for, so it is repeated until count is reached.
    /// False means the stream ended early, with the buffer only partly filled.
    /// </summary>
    public static bool ReadExactly(Stream stream, byte[] buffer, int count)
    {
        var read = 0;
        while (read < count)
        {
            var n = stream.Read(buffer, read, count - read);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    /// <summary>
    /// Null equals nothing here, not even another null.
    /// </summary>
    public static bool BytesEqual(byte[]? left, byte[]? right) =>
        left != null && right != null && left.AsSpan().SequenceEqual(right);

    /// <summary>
    /// Drops any folder part and the .apk ending, then turns each run of disallowed characters or
    /// underscores into one underscore. "C:\build\My Game (1).apk" becomes "My_Game_1.apk"; a name
    /// with no allowed character becomes "app.apk". The length limit applies before the ending is
    /// added back, so a result has at most 68 characters.
    /// </summary>
    public static string SanitizeFileName(string? fileName)
    {
        var name = (fileName ?? "").Trim();
        name = name[(name.LastIndexOfAny(['/', '\\']) + 1)..];
        if (name.EndsWith(".apk", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        var cleaned = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            var kept = IsAllowedFileNameChar(c) ? c : '_';
            if (kept == '_' && cleaned.Length > 0 && cleaned[^1] == '_') continue;
            cleaned.Append(kept);
        }
        var baseName = cleaned.ToString().Trim('_');
        if (baseName.Length == 0) baseName = FallbackBaseName;
        if (baseName.Length > MaxBaseNameLength) baseName = baseName[..MaxBaseNameLength];
        return baseName + ".apk";
    }

    public static bool IsAllowedFileNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-';

    /// <summary>
    /// The values are escaped here, and BuildSignParts takes the path as it stands, so a change to
    /// the parameter order or escaping also changes the signature.
    /// </summary>
    public static string BuildUploadParamsPath(string? clientId, string? appId, string? fileName) =>
        UploadParamsPath + "?app_id=" + Uri.EscapeDataString(appId ?? "") + "&file_name=" + Uri.EscapeDataString(fileName ?? "")
        + "&client_id=" + Uri.EscapeDataString(clientId ?? "");

    /// <summary>
    /// Joins method, path, headers and body with line feeds, and ends with one. Only x-tap- headers
    /// count, without x-tap-sign, which cannot be part of its own input. Names are lowercased
    /// before the ordinal sort, so neither their casing nor their order in the input matters:
    /// X-Tap-Ts: 5 and X-Tap-Nonce: ab give "x-tap-nonce:ab", then "x-tap-ts:5". Without such
    /// headers or a body their lines stay, empty.
    /// </summary>
    public static string BuildSignParts(string? method, string? pathAndQuery, IEnumerable<KeyValuePair<string, string?>>? headers, string? body)
    {
        var lines = (headers ?? [])
            .Where(h => !string.IsNullOrEmpty(h.Key) && h.Key.StartsWith("x-tap-", StringComparison.OrdinalIgnoreCase)
                && !string.Equals(h.Key, "x-tap-sign", StringComparison.OrdinalIgnoreCase))
            .Select(h => h.Key.ToLowerInvariant() + ":" + (h.Value ?? ""))
            .ToList();
        lines.Sort(StringComparer.Ordinal);
        return (method ?? "").ToUpperInvariant() + "\n" + (pathAndQuery ?? "") + "\n" + string.Join("\n", lines) + "\n" + (body ?? "") + "\n";
    }

    public static string ComputeSignatureFromParts(string? signParts, string? serverSecret) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(serverSecret ?? ""), Encoding.UTF8.GetBytes(signParts ?? "")));

    public static string ComputeSignature(string? method, string? pathAndQuery, IEnumerable<KeyValuePair<string, string?>>? headers, string? body, string? serverSecret) =>
        ComputeSignatureFromParts(BuildSignParts(method, pathAndQuery, headers, body), serverSecret);

    public static string GenerateNonce()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        var nonce = new char[8];
        // The remainder keeps the index within the 36 characters: byte 47 gives index 11, the
        // letter b.
        for (var i = 0; i < 8; i++) nonce[i] = NonceChars[bytes[i] % NonceChars.Length];
        return new string(nonce);
    }

    /// <summary>
    /// The caller chooses the source of randomness; a Random with a fixed seed repeats the same
    /// nonces.
    /// </summary>
    public static string GenerateNonce(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var nonce = new char[8];
        for (var i = 0; i < 8; i++) nonce[i] = NonceChars[random.Next(NonceChars.Length)];
        return new string(nonce);
    }

    /// <summary>
    /// Returns true with a result and no error, or false with an error and no result. Malformed
    /// JSON is reported through error, not thrown.
    /// </summary>
    public static bool TryParseUploadParams(string? json, out TapTapUploadParams? result, out string? error)
    {
        result = null;
        error = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "TapTap 返回空响应";
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            // Thrown to reach the catch below, so a valid answer of another kind, such as an
            // array, is reported like unreadable JSON.
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the answer is not a JSON object");
            // Only the JSON literal true counts as success; 1 or "true" leads to the error branch.
            if (!root.TryGetProperty("success", out var success) || success.ValueKind != JsonValueKind.True)
            {
                error = ExtractError(root, json);
                return false;
            }
            if (root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                && Text(data, "url") is { Length: > 0 } url && Text(data, "method") is { Length: > 0 } method
                && data.TryGetProperty("headers", out var headers) && headers.ValueKind == JsonValueKind.Object)
            {
                var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                // Header names ignore case and a later duplicate replaces the earlier one. Null
                // becomes an empty string, and a number such as 123 keeps its raw text. The values
                // are stored as strings, so they outlive the disposed document.
                foreach (var header in headers.EnumerateObject())
                    map[header.Name] = header.Value.ValueKind switch
                    {
                        JsonValueKind.String => header.Value.GetString() ?? "",
                        JsonValueKind.Null or JsonValueKind.Undefined => "",
                        _ => header.Value.GetRawText(),
                    };
                result = new TapTapUploadParams { Url = url, Method = method, Headers = map };
                return true;
            }
            error = "TapTap 响应缺少 data.url / data.method / data.headers: " + Truncate(json, 500);
            return false;
        }
        catch (JsonException e)
        {
            error = "解析 TapTap 响应失败: " + e.Message + "\n" + Truncate(json, 500);
            return false;
        }
    }

    /// <summary>
    /// Prefers the text inside a nested error object to one at the top level, and message to msg;
    /// without any it shows the start of the raw answer.
    /// </summary>
    public static string ExtractError(JsonElement root, string? json)
    {
        string? found = null;
        if (root.ValueKind == JsonValueKind.Object)
        {
            if (root.TryGetProperty("error", out var inner) && inner.ValueKind == JsonValueKind.Object)
                found = Text(inner, "message") ?? Text(inner, "msg");
            found ??= Text(root, "message") ?? Text(root, "msg");
        }
        return "TapTap 请求失败: " + (string.IsNullOrEmpty(found) ? Truncate(json, 500) : found);
    }

    /// <summary>
    /// The ellipsis comes on top of max, so a cut at 500 gives 501 characters.
    /// </summary>
    public static string? Truncate(string? text, int max) =>
        string.IsNullOrEmpty(text) || text.Length <= max ? text : text[..max] + "…";

    /// <summary>
    /// The element must be a JSON object, since TryGetProperty throws on other kinds; the callers
    /// check that first. A missing or non-string value gives null.
    /// </summary>
    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}

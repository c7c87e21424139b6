using Code.Replay;
using QEX.Engine;

namespace Replay;

/// <summary>
/// Fetches a replay for the cache: written under a temporary name and renamed only once its SHA-256 matches
/// the ticket's, so a broken or tampered download never counts as downloaded. Only http(s) addresses, and no
/// more bytes than the ticket announces (256 MiB without a size).
/// </summary>
public static class ReplayDownload
{
    public const long MaxBytesWithoutSize = 256L * 1024 * 1024;
    public const string TemporarySuffix = ".part";

    /// <summary>Null when the file is in place; otherwise why not (nothing is left behind).</summary>
    public static async Task<string?> DownloadAsync(string? url, string? expectedChecksum, long expectedSize, string destination, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return "下载地址无效";
        var limit = expectedSize > 0 ? expectedSize : MaxBytesWithoutSize;
        var temporary = destination + TemporarySuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            using (var response = await HttpTransport.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false))
            {
                if (!response.IsSuccessStatusCode) return "下载失败: http " + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (response.Content.Headers.ContentLength > limit) return "下载内容超过预期大小";
                await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                await using var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None);
                var buffer = new byte[81920];
                long total = 0;
                for (int read; (read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0;)
                {
                    total += read;
                    if (total > limit) return "下载内容超过预期大小";
                    await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                }
            }
            if (!string.IsNullOrWhiteSpace(expectedChecksum)
                && !string.Equals(ReplayChecksum.Sha256FileHex(temporary), expectedChecksum.Trim(), StringComparison.OrdinalIgnoreCase))
                return "录像校验失败";
            File.Move(temporary, destination, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            return "下载失败: " + e.Message;
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }
}

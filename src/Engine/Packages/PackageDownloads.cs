using System.Security.Cryptography;

namespace QEX.Engine.Packages;

/// <summary>Fetches package files over https with a time-out, never reading more than the expected size.</summary>
internal static class PackageDownloads
{
    private const long MaxManifestBytes = 16 * 1024 * 1024;

    /// <summary>The body of an https GET (a manifest), at most 16 MB.</summary>
    public static async Task<byte[]> FetchAsync(string url, TimeSpan timeout, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        await ReadBodyAsync(url, timeout, MaxManifestBytes, cancel, chunk => buffer.WriteAsync(chunk, cancel)).ConfigureAwait(false);
        return buffer.ToArray();
    }

    /// <summary>
    /// Writes the body of an https GET to a file as it arrives, hashing it on the way, and fails unless it
    /// has the entry's size and SHA-256. A longer body fails early; every chunk is reported through
    /// <paramref name="received"/>. The caller owns the file, whole or partial, afterwards.
    /// </summary>
    public static async Task DownloadToFileAsync(string url, TimeSpan timeout, PackageFileEntry expected, string path, CancellationToken cancel, Action<long> received)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long length = 0;
        // Unbuffered: chunks go straight to the file, so nothing but the chunk itself is held in memory.
        await using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: true))
        {
            await ReadBodyAsync(url, timeout, expected.Size, cancel, async chunk =>
            {
                hash.AppendData(chunk.Span);
                await file.WriteAsync(chunk, cancel).ConfigureAwait(false);
                length += chunk.Length;
                received(chunk.Length);
            }).ConfigureAwait(false);
        }
        var sha = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (length != expected.Size || !string.Equals(sha, expected.Sha256, StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"SHA-256 mismatch for {expected.Name}: expected {expected.Sha256} ({expected.Size} bytes), got {sha} ({length} bytes)");
    }

    private static async Task ReadBodyAsync(string url, TimeSpan timeout, long limit, CancellationToken cancel, Func<ReadOnlyMemory<byte>, ValueTask> sink)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !HttpTransport.IsRemoteAllowed(uri))
            throw new InvalidOperationException("Only https package URLs are allowed: " + url);
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeoutSource.CancelAfter(timeout);
        try
        {
            using var response = await HttpTransport.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeoutSource.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP/{(int)response.StatusCode} {url}");
            await using var stream = await response.Content.ReadAsStreamAsync(timeoutSource.Token).ConfigureAwait(false);
            var chunk = new byte[81920];
            long total = 0;
            int read;
            while ((read = await stream.ReadAsync(chunk, timeoutSource.Token).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (total > limit) throw new InvalidDataException("File is larger than its manifest entry: " + url);
                await sink(chunk.AsMemory(0, read)).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException("Request timeout: " + url);
        }
    }
}

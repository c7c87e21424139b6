namespace QEX.Engine.Packages;

/// <summary>Fetches package files over https with a time-out, never reading more than the expected size.</summary>
internal static class PackageDownloads
{
    private const long MaxManifestBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The body of an https GET. With an expected size, a longer body fails early; every received chunk is
    /// reported through <paramref name="received"/>.
    /// </summary>
    public static async Task<byte[]> FetchAsync(string url, TimeSpan timeout, PackageFileEntry? expected, CancellationToken cancel, Action<long>? received = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !HttpTransport.IsRemoteAllowed(uri))
            throw new InvalidOperationException("Only https package URLs are allowed: " + url);
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeoutSource.CancelAfter(timeout);
        try
        {
            using var response = await HttpTransport.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeoutSource.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP/{(int)response.StatusCode} {url}");
            var limit = expected?.Size ?? MaxManifestBytes;
            await using var stream = await response.Content.ReadAsStreamAsync(timeoutSource.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, timeoutSource.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > limit) throw new InvalidDataException("File is larger than its manifest entry: " + url);
                buffer.Write(chunk, 0, read);
                received?.Invoke(read);
            }
            return buffer.ToArray();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException("Request timeout: " + url);
        }
    }
}

namespace QEX.Engine;

/// <summary>Reads remote bodies up to 16 MB, so an oversized or endless answer costs bounded memory.</summary>
public static class HttpBodyLimit
{
    public const int MaxBytes = 16 * 1024 * 1024;
    public const string TooLargeMessage = "Response is larger than 16 MB";

    /// <summary>The whole body; throws <see cref="InvalidDataException"/> with <see cref="TooLargeMessage"/> past the cap.</summary>
    public static async Task<byte[]> ReadAsync(HttpContent content, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.Headers.ContentLength > MaxBytes) throw new InvalidDataException(TooLargeMessage);
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBytes) throw new InvalidDataException(TooLargeMessage);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}

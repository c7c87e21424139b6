using System.IO.Compression;

namespace Code.Replay;

/// <summary>Whole replay files to and from one gzip stream.</summary>
public static class ReplayCompression
{
    /// <summary>Decompressed replays above this size are refused rather than filling memory.</summary>
    public const int MaxDecompressedBytes = 256 * 1024 * 1024;

    private const string TooLarge = "Replay data is too large.";

    public static byte[] Compress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(data);
        return output.ToArray();
    }

    public static byte[] Decompress(byte[] data) => Decompress(data, MaxDecompressedBytes);

    /// <summary>
    /// Measures the data first and then inflates it once into its exact size: refusing an oversized replay
    /// costs one small buffer, and a fitting one is never copied while it grows.
    /// </summary>
    internal static byte[] Decompress(byte[] data, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(data);
        var output = new byte[DecompressedLength(data, maxBytes)];
        using var gzip = Open(data);
        gzip.ReadExactly(output);
        return output;
    }

    private static int DecompressedLength(byte[] data, int maxBytes)
    {
        using var gzip = Open(data);
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            if (total > maxBytes) throw new InvalidDataException(TooLarge);
        }
        return (int)total;
    }

    private static GZipStream Open(byte[] data) => new(new MemoryStream(data, writable: false), CompressionMode.Decompress);
}

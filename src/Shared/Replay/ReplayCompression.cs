using System.IO.Compression;

namespace Code.Replay;

/// <summary>Whole replay files to and from one gzip stream.</summary>
public static class ReplayCompression
{
    /// <summary>Decompressed replays above this size are refused rather than filling memory.</summary>
    public const int MaxDecompressedBytes = 256 * 1024 * 1024;

    public static byte[] Compress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(data);
        return output.ToArray();
    }

    public static byte[] Decompress(byte[] data) => Decompress(data, MaxDecompressedBytes);

    internal static byte[] Decompress(byte[] data, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var input = new MemoryStream(data, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > maxBytes) throw new InvalidDataException("Replay data is too large.");
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }
}

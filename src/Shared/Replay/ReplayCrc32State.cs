/*
 * Holds the CRC register between Append calls, so pieces fed in order give the same checksum as
 * the joined bytes; start with Create, because a default struct has a zero register.
 */
namespace Code.Replay;

/// <summary>A running CRC-32, fed piece by piece while a file is written.</summary>
public struct ReplayCrc32State
{
    private uint _crc;

    public static ReplayCrc32State Create() => new() { _crc = 0xFFFFFFFFu };

    public void Append(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Subtracting count avoids the overflow that offset + count could cause.
        if (offset < 0 || count < 0 || offset > bytes.Length - count)
            throw new ArgumentOutOfRangeException(nameof(offset), "Offset and count do not describe a range of the array.");
        Append(bytes.AsSpan(offset, count));
    }

    internal void Append(ReadOnlySpan<byte> bytes)
    {
        var table = ReplayCrc32.Table;
        var crc = _crc;
        foreach (var b in bytes) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        _crc = crc;
    }

    /// <summary>
    /// Inverts a copy, so appending can go on afterwards.
    /// </summary>
    public readonly uint Value => ~_crc;
}

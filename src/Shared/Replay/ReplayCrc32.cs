/*
 * Computes a CRC-32 over a byte range with one ReplayCrc32State, whose Append looks up each byte
 * in the table built here once.
 */
namespace Code.Replay;

/// <summary>The reflected CRC-32 that gzip uses (polynomial 0xEDB88320).</summary>
public static class ReplayCrc32
{
    internal static readonly uint[] Table = BuildTable();

    public static uint Compute(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Compute(bytes, 0, bytes.Length);
    }

    public static uint Compute(byte[] bytes, int offset, int count)
    {
        var state = ReplayCrc32State.Create();
        state.Append(bytes, offset, count);
        return state.Value;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Eight shifts, low bit first: n = 128 becomes 1 after seven, and the eighth gives
            // 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}

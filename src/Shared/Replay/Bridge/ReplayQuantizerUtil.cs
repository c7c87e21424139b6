using System.Buffers.Binary;

namespace Code.Replay.Bridge;

/// <summary>Positions out of event blobs.</summary>
public static class ReplayQuantizerUtil
{
    /// <summary>The "pos" at the start of a blob; (0, 0) when the blob holds fewer than 4 bytes.</summary>
    public static void ReadPosition(byte[]? blob, out float x, out float y)
    {
        x = 0;
        y = 0;
        if (blob == null || blob.Length < 4) return;
        x = ReplayQuantizer.DequantizePosition(BinaryPrimitives.ReadInt16LittleEndian(blob));
        y = ReplayQuantizer.DequantizePosition(BinaryPrimitives.ReadInt16LittleEndian(blob.AsSpan(2)));
    }
}

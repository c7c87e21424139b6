using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Code.Replay;

namespace Replay;

/// <summary>
/// The blobs of the recorder's events. Every blob fits the writer's 65535 bytes by construction: texts are cut
/// at a UTF-8 character boundary, direction lists and outlines at their limits.
/// </summary>
public static class ReplayEventBlobs
{
    public const int MaxBlobBytes = ushort.MaxValue;

    /// <summary>A smoke outline above this many points would not fit its blob and is not written.</summary>
    public const int MaxSmokeShapePoints = 16383;

    private const int PositionBytes = 4;
    private const int PlayerUiFixedBytes = 14;

    public static byte[] Position(Vector3 position)
    {
        var blob = new byte[PositionBytes];
        WritePosition(blob, position.X, position.Y);
        return blob;
    }

    /// <summary>"pos" then the UTF-8 name, cut to fit.</summary>
    public static byte[] PositionAndText(Vector3 position, string text)
    {
        var name = Utf8Cut(text, MaxBlobBytes - PositionBytes);
        var blob = new byte[PositionBytes + name.Length];
        WritePosition(blob, position.X, position.Y);
        name.CopyTo(blob, PositionBytes);
        return blob;
    }

    /// <summary>The UTF-8 text cut to fit a blob; null for an empty text (the event then carries no blob).</summary>
    public static byte[]? Text(string? text) => string.IsNullOrEmpty(text) ? null : Utf8Cut(text, MaxBlobBytes);

    /// <summary>One quantized angle per direction, in order.</summary>
    public static byte[] Angles(IReadOnlyList<Vector2> directions)
    {
        var count = Math.Min(directions.Count, MaxBlobBytes / 2);
        var blob = new byte[2 * count];
        for (var i = 0; i < count; i++) BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(2 * i), AngleOf(directions[i]));
        return blob;
    }

    /// <summary>"pos" of the hit point, then the angle of the hit direction.</summary>
    public static byte[] Hurt(Vector2 point, Vector2 direction)
    {
        var blob = new byte[PositionBytes + 2];
        WritePosition(blob, point.X, point.Y);
        BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(PositionBytes), AngleOf(direction));
        return blob;
    }

    public static byte[] PlayerIndex(int index)
    {
        var blob = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(blob, (ushort)index);
        return blob;
    }

    /// <summary>The point count, then each point's "pos"; null outside 1..<see cref="MaxSmokeShapePoints"/> points.</summary>
    public static byte[]? SmokeShape(int count, Func<int, Vector2> point)
    {
        if (count < 1 || count > MaxSmokeShapePoints) return null;
        var blob = new byte[2 + PositionBytes * count];
        BinaryPrimitives.WriteUInt16LittleEndian(blob, (ushort)count);
        for (var i = 0; i < count; i++)
        {
            var p = point(i);
            WritePosition(blob.AsSpan(2 + PositionBytes * i), p.X, p.Y);
        }
        return blob;
    }

    /// <summary>Armour, the four bits, clip, reserve and the three counts (each clamped), then the carried items' text.</summary>
    public static byte[] PlayerUi(in PlayerUiSnapshot ui)
    {
        var items = Utf8Cut(ui.items, MaxBlobBytes - PlayerUiFixedBytes);
        var blob = new byte[PlayerUiFixedBytes + items.Length];
        blob[0] = (byte)Math.Clamp(ui.armor, 0, 255);
        blob[1] = (byte)((ui.helmet ? 1 : 0) | (ui.kit ? 2 : 0) | (ui.alive ? 4 : 0) | (ui.disconnected ? 8 : 0));
        var span = blob.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], ClampU16(ui.ammo));
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], ClampU16(ui.reserve));
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], ClampU16(ui.kills));
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], ClampU16(ui.deaths));
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], ClampU16(ui.assists));
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], (ushort)items.Length);
        items.CopyTo(blob, PlayerUiFixedBytes);
        return blob;
    }

    /// <summary>The UTF-8 bytes of the text, at most <paramref name="maxBytes"/>, never ending inside a character.</summary>
    public static byte[] Utf8Cut(string? text, int maxBytes)
    {
        if (string.IsNullOrEmpty(text) || maxBytes <= 0) return [];
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length <= maxBytes) return bytes;
        var end = maxBytes;
        // Back over continuation bytes (10xxxxxx) to the start of the character that does not fit.
        while (end > 0 && (bytes[end] & 0xC0) == 0x80) end--;
        return bytes[..end];
    }

    public static ushort AngleOf(Vector2 direction) => ReplayQuantizer.QuantizeAngle(MathF.Atan2(direction.Y, direction.X));

    public static ushort ClampU16(int value) => (ushort)Math.Clamp(value, 0, ushort.MaxValue);

    private static void WritePosition(Span<byte> blob, float x, float y)
    {
        BinaryPrimitives.WriteInt16LittleEndian(blob, ReplayQuantizer.QuantizePosition(x));
        BinaryPrimitives.WriteInt16LittleEndian(blob[2..], ReplayQuantizer.QuantizePosition(y));
    }
}

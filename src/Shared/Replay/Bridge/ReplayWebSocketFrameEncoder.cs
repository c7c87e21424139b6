/*
 * Builds the byte arrays that the server writes to a viewer's socket. Each public method picks the
 * first byte, which is the final-fragment bit 0x80 plus the opcode, and prepares the payload.
 * Frame then adds the length field and copies the payload behind it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Code.Replay.Bridge;

/// <summary>Complete, unmasked, unfragmented server frames.</summary>
public static class ReplayWebSocketFrameEncoder
{
    private const int MaxControlPayload = 125;
    /// <summary>
    /// The 125-byte limit for control frames less the 2 bytes of the status code.
    /// </summary>
    private const int MaxCloseReasonBytes = 123;

    public static byte[] Text(string? text) => Frame(0x81, Encoding.UTF8.GetBytes(text ?? ""));

    public static byte[] Binary(byte[]? payload) => Frame(0x82, payload ?? []);

    public static byte[] Ping(byte[]? payload) => Frame(0x89, Control(payload));

    public static byte[] Pong(byte[]? payload) => Frame(0x8A, Control(payload));

    /// <summary>
    /// A longer reason is cut, because an oversized control frame breaks the protocol. Without a
    /// reason the payload is just the status code.
    /// </summary>
    public static byte[] Close(ushort statusCode, string? reason = null)
    {
        var reasonBytes = Encoding.UTF8.GetBytes(reason ?? "");
        var reasonLength = Math.Min(reasonBytes.Length, MaxCloseReasonBytes);
        var payload = new byte[2 + reasonLength];
        BinaryPrimitives.WriteUInt16BigEndian(payload, statusCode);
        Buffer.BlockCopy(reasonBytes, 0, payload, 2, reasonLength);
        return Frame(0x88, payload);
    }

    internal static byte[] Frame(byte firstByte, byte[] payload)
    {
        // The shortest length form that fits is used: 200 bytes need a 4-byte header, with 126 and
        // then 0x00 0xC8 after the first byte.
        var header = payload.Length < 126 ? 2 : payload.Length < 65536 ? 4 : 10;
        var frame = new byte[header + payload.Length];
        frame[0] = firstByte;
        if (header == 2) frame[1] = (byte)payload.Length;
        else if (header == 4)
        {
            frame[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)payload.Length);
        }
        else
        {
            frame[1] = 127;
            BinaryPrimitives.WriteUInt64BigEndian(frame.AsSpan(2), (ulong)payload.Length);
        }
        Buffer.BlockCopy(payload, 0, frame, header, payload.Length);
        return frame;
    }

    private static byte[] Control(byte[]? payload) =>
        payload == null ? [] : payload.Length <= MaxControlPayload ? payload : payload[..MaxControlPayload];
}

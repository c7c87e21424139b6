/*
 * Accumulates raw socket bytes through Feed and cuts them into WebSocket messages through TryNext.
 * TryNext parses the frame at the front of the buffer, removes it once it is complete, and either
 * returns a message or adds the payload to the open fragmented message. The caller repeats TryNext
 * until it reports NeedMoreData, then feeds more bytes. A protocol or size error is meant to end
 * the connection, as the decoder does not resynchronise.
 */
using System.Buffers.Binary;

namespace Code.Replay.Bridge;

/// <summary>
/// Turns the bytes a viewer sends into messages: unmasks client frames, reassembles fragmented messages
/// and lets control frames through between fragments. One per connection; not thread-safe.
/// </summary>
public sealed class ReplayWebSocketFrameDecoder
{
    /// <summary>
    /// Limits both the declared length of a single frame and the total of a reassembled message.
    /// </summary>
    public const int MaxMessageSize = 65536;

    private byte[] _buffer = new byte[4096];
    /// <summary>
    /// Count of unread bytes, which always start at index 0 of the buffer.
    /// </summary>
    private int _length;
    /// <summary>
    /// Non-null exactly while a fragmented message is open; its opcode is kept beside it because
    /// continuation frames carry none of their own.
    /// </summary>
    private MemoryStream? _fragments;
    private ReplayWebSocketOpcode _fragmentOpcode = ReplayWebSocketOpcode.Continuation;

    public void Feed(byte[]? data, int count, int offset = 0)
    {
        if (data == null || count <= 0) return;
        if (_length + count > _buffer.Length)
        {
            // Doubling keeps repeated feeds cheap: 5000 unread bytes in total turn a 4096-byte
            // buffer into 8192. The buffer does not shrink again.
            var size = _buffer.Length;
            while (size < _length + count) size *= 2;
            Array.Resize(ref _buffer, size);
        }
        Buffer.BlockCopy(data, offset, _buffer, _length, count);
        _length += count;
    }

    public ReplayWebSocketDecodeStatus TryNext(out ReplayWebSocketMessage message)
    {
        message = default;
        while (true)
        {
            if (_length < 2) return ReplayWebSocketDecodeStatus.NeedMoreData;
            var fin = (_buffer[0] & 0x80) != 0;
            var opcode = (ReplayWebSocketOpcode)(_buffer[0] & 0x0F);
            var masked = (_buffer[1] & 0x80) != 0;
            // The three reserved bits belong to extensions, and the handshake answer agrees to
            // none.
            if ((_buffer[0] & 0x70) != 0) return ReplayWebSocketDecodeStatus.ProtocolError;

            // Values 0 to 125 are the length itself, while 126 and 127 announce a 2-byte or 8-byte
            // big-endian length. Second byte 0xFE followed by 0x01 0x00 is masked, with length 256
            // and a 4-byte header.
            var length = (ulong)(_buffer[1] & 0x7F);
            var header = 2;
            if (length == 127)
            {
                if (_length < 10) return ReplayWebSocketDecodeStatus.NeedMoreData;
                length = BinaryPrimitives.ReadUInt64BigEndian(_buffer.AsSpan(2));
                header = 10;
            }
            else if (length == 126)
            {
                if (_length < 4) return ReplayWebSocketDecodeStatus.NeedMoreData;
                length = BinaryPrimitives.ReadUInt16BigEndian(_buffer.AsSpan(2));
                header = 4;
            }
            // Checked while still an unsigned 64-bit value, so the later cast to int cannot
            // overflow, and before waiting for a payload that would only grow the buffer.
            if (length > MaxMessageSize) return ReplayWebSocketDecodeStatus.TooLarge;

            var isControl = opcode is ReplayWebSocketOpcode.Close or ReplayWebSocketOpcode.Ping or ReplayWebSocketOpcode.Pong;
            var isData = opcode is ReplayWebSocketOpcode.Text or ReplayWebSocketOpcode.Binary;
            if (!isControl && !isData && opcode != ReplayWebSocketOpcode.Continuation) return ReplayWebSocketDecodeStatus.ProtocolError;
            if (isControl && (length > 125 || !fin)) return ReplayWebSocketDecodeStatus.ProtocolError;
            if (opcode == ReplayWebSocketOpcode.Continuation && _fragments == null) return ReplayWebSocketDecodeStatus.ProtocolError;
            if (!masked) return ReplayWebSocketDecodeStatus.ProtocolError;
            // A new data frame may not start while a fragmented message is open; only
            // continuations and control frames may follow.
            if (isData && _fragments != null) return ReplayWebSocketDecodeStatus.ProtocolError;

            var size = (int)length;
            var frameLength = header + 4 + size;
            // Nothing has been consumed yet, so the same header is simply parsed again after the
            // next Feed.
            if (_length < frameLength) return ReplayWebSocketDecodeStatus.NeedMoreData;

            var payload = new byte[size];
            // The 4-byte mask sits right after the header and repeats over the payload: byte 5 is
            // XORed with mask byte 1.
            for (var i = 0; i < size; i++) payload[i] = (byte)(_buffer[header + 4 + i] ^ _buffer[header + (i & 3)]);
            // Moves the following frames to the front; BlockCopy handles the overlapping ranges
            // correctly.
            Buffer.BlockCopy(_buffer, frameLength, _buffer, 0, _length - frameLength);
            _length -= frameLength;

            // A control frame returns here without touching the fragments, so a ping in the middle
            // of a message does not disturb it.
            if (isControl || (isData && fin))
            {
                message = new ReplayWebSocketMessage(opcode, payload);
                return ReplayWebSocketDecodeStatus.Message;
            }
            if (isData)
            {
                _fragments = new MemoryStream();
                _fragments.Write(payload);
                _fragmentOpcode = opcode;
                continue;
            }

            if (_fragments!.Length + size > MaxMessageSize) return ReplayWebSocketDecodeStatus.TooLarge;
            _fragments.Write(payload);
            if (!fin) continue;
            message = new ReplayWebSocketMessage(_fragmentOpcode, _fragments.ToArray());
            _fragments = null;
            _fragmentOpcode = ReplayWebSocketOpcode.Continuation;
            return ReplayWebSocketDecodeStatus.Message;
        }
    }
}

/*
 * Plays a WebSocket viewer by hand over a loopback TCP socket, so that a test controls the exact
 * bytes sent and sees the exact bytes returned. A test usually calls Handshake first and ReadFrame
 * after it. Both parse from the shared _pending buffer, which Fill extends with whatever the
 * socket delivers. Bytes that arrive behind the HTTP head stay there for the first frame.
 */
using System.Net.Sockets;
using System.Text;

namespace QEX.Shared.Tests.Replay;

/// <summary>A hand-driven viewer connection for byte-exact server tests; every read times out instead of hanging.</summary>
internal sealed class RawViewer : IDisposable
{
    private readonly TcpClient _tcp = new();
    private readonly List<byte> _pending = [];

    public RawViewer(int port)
    {
        _tcp.Connect("127.0.0.1", port);
        _tcp.ReceiveTimeout = 10_000;
        Stream = _tcp.GetStream();
    }

    public NetworkStream Stream { get; }

    /// <summary>
    /// A null origin leaves the Origin line out altogether, while an empty string still sends the
    /// header with no value. The last CRLF is the blank line that ends the head.
    /// </summary>
    public static string Request(string? origin = null) =>
        "GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
        "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n" +
        (origin == null ? "" : "Origin: " + origin + "\r\n") + "\r\n";

    public void Write(string ascii) => Write(Encoding.ASCII.GetBytes(ascii));

    public void Write(byte[] bytes) => Stream.Write(bytes);

    /// <summary>Sends the upgrade request and returns the status line of the answer.</summary>
    public string Handshake(string? origin = null)
    {
        Write(Request(origin));
        return ReadHttpHead().Split("\r\n")[0];
    }

    public string ReadHttpHead()
    {
        while (true)
        {
            // ASCII decoding gives one character per byte, so an index found in the text is also
            // valid in _pending.
            var text = Encoding.ASCII.GetString([.. _pending]);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                _pending.RemoveRange(0, end + 4);
                return text[..end];
            }
            // On a time-out or a closed connection the partial text is returned and stays in
            // _pending.
            if (!Fill()) return text;
        }
    }

    /// <summary>The next server frame, or null when the connection ended.</summary>
    public (int Opcode, byte[] Payload)? ReadFrame()
    {
        while (true)
        {
            if (_pending.Count >= 2)
            {
                var length = _pending[1] & 0x7F;
                var header = 2;
                if (length == 126 && _pending.Count >= 4)
                {
                    length = (_pending[2] << 8) | _pending[3];
                    header = 4;
                }
                if (length < 126 && _pending.Count >= header + length)
                {
                    // For the bytes 81 02 68 69 the header is 2 and the length 2, which gives
                    // opcode 1 and the payload 68 69.
                    var frame = (_pending[0] & 0x0F, _pending.GetRange(header, length).ToArray());
                    _pending.RemoveRange(0, header + length);
                    return frame;
                }
            }
            if (!Fill()) return null;
        }
    }

    /// <summary>True when the server ends the connection without sending a byte; false on data or a read time-out.</summary>
    public bool IsClosedWithoutAnswer()
    {
        try
        {
            // Reads past _pending, so a byte that does arrive is consumed here and no later
            // ReadFrame will see it.
            return _pending.Count == 0 && Stream.Read(new byte[1]) == 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// The code is big-endian: 03 E8 gives 3 * 256 + 232 = 1000. The payload must hold at least two
    /// bytes.
    /// </summary>
    public static int CloseCode(byte[] payload) => (payload[0] << 8) | payload[1];

    private bool Fill()
    {
        var buffer = new byte[4096];
        int read;
        try
        {
            read = Stream.Read(buffer);
        }
        catch (IOException)
        {
            return false;
        }
        // Zero means the server closed its side; callers get the same false as for a time-out.
        if (read <= 0) return false;
        _pending.AddRange(buffer.AsSpan(0, read).ToArray());
        return true;
    }

    public void Dispose() => _tcp.Dispose();
}

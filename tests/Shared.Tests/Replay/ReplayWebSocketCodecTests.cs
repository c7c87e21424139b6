/*
 * Checks the byte-level half of the WebSocket bridge without a network: parsing the HTTP upgrade
 * request, decoding client frames and encoding server frames as RFC 6455 lays them out. Parse
 * wraps the handshake parser, and ClientFrame builds masked client frames, also malformed ones,
 * which the server tests use as well. The decoder is stateful: bytes go in through Feed in any
 * portions, and TryNext then takes out one whole message, a request for more data, or an error.
 */
using System.Text;
using Code.Replay.Bridge;
using Xunit;

namespace QEX.Shared.Tests.Replay;

public class ReplayWebSocketCodecTests
{
    /// <summary>
    /// A complete request ending in its blank line, with the sample key from the RFC. Tests cut it
    /// short or append to it.
    /// </summary>
    private const string Request =
        "GET /bridge HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
        "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";

    /// <summary>
    /// Gathers the out parameters in a tuple. ASCII encoding replaces any other character by a
    /// question mark but still writes one byte for it, so byte counts match the string length here.
    /// </summary>
    private static (bool ok, ReplayWebSocketRequest? request, int consumed, string? error) Parse(string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        var ok = ReplayWebSocketHandshake.TryParseRequest(bytes, bytes.Length, out var request, out var consumed, out var error);
        return (ok, request, consumed, error);
    }

    [Fact]
    public void SampleKeyOfTheRfcGivesItsAcceptValue()
    {
        // The accept value is the Base64 SHA-1 of the key joined with the RFC's fixed GUID; this
        // pair is the RFC's own example.
        Assert.Equal("s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", ReplayWebSocketHandshake.ComputeAccept("dGhlIHNhbXBsZSBub25jZQ=="));
        Assert.Equal(
            "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: abc\r\n\r\n",
            Encoding.ASCII.GetString(ReplayWebSocketHandshake.BuildResponse("abc")));
        Assert.Equal("HTTP/1.1 503 Service Unavailable\r\nConnection: close\r\nContent-Length: 0\r\n\r\n",
            Encoding.ASCII.GetString(ReplayWebSocketHandshake.BuildHttpError(503, "Service Unavailable")));
    }

    [Fact]
    public void RequestParsesOnlyOnceItsBlankLineArrivedAndReportsWhatFollows()
    {
        // Cuts at 0, 7, 14 and so on all end before the last byte, so even an empty buffer counts
        // as incomplete, not as an error.
        for (var cut = 0; cut < Request.Length; cut += 7) Assert.Equal("incomplete", Parse(Request[..cut]).error);

        // Two extra bytes stand for a frame sent right behind the request. The consumed count must
        // stop at the blank line, so that the caller can hand the rest to the decoder.
        var (ok, request, consumed, _) = Parse(Request + "\x81\x85");
        Assert.True(ok);
        Assert.Equal(Request.Length, consumed);
        Assert.Equal(new ReplayWebSocketRequest("/bridge", "dGhlIHNhbXBsZSBub25jZQ==", null), request);

        // Without a limit, a header that never ends would stay "incomplete" and keep the caller
        // buffering.
        var tooLong = "GET / HTTP/1.1\r\nX: " + new string('a', 8200);
        Assert.Equal("request header too large", Parse(tooLong).error);
    }

    /// <summary>
    /// The first row is valid despite its mixed case and its Connection list. The others break one
    /// check each, or several where order matters: the POST row also lacks Connection, yet the
    /// method is what gets reported.
    /// </summary>
    [Theory]
    [InlineData("get / HTTP/1.1\r\nupgrade: WebSocket\r\nCONNECTION: keep-alive, Upgrade\r\nsec-websocket-version: 13\r\nsec-websocket-key: k\r\nOrigin: http://localhost:3000\r\n\r\n", null)]
    [InlineData("POST / HTTP/1.1\r\nUpgrade: websocket\r\n\r\n", "method must be GET")]
    [InlineData("GET /\r\nUpgrade: websocket\r\n\r\n", "malformed request line")]
    [InlineData("\r\n\r\n", "empty request")]
    [InlineData("GET / HTTP/1.1\r\nConnection: Upgrade\r\n\r\n", "missing Upgrade: websocket")]
    [InlineData("GET / HTTP/1.1\r\nUpgrade: websocket\r\nConnection: close\r\n\r\n", "missing Connection: Upgrade")]
    [InlineData("GET / HTTP/1.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 8\r\nSec-WebSocket-Key: k\r\n\r\n", "unsupported Sec-WebSocket-Version")]
    [InlineData("GET / HTTP/1.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: \r\n\r\n", "missing Sec-WebSocket-Key")]
    public void RequestChecksRunInOrder(string text, string? error)
    {
        var parsed = Parse(text);
        Assert.Equal(error, parsed.error);
        Assert.Equal(error == null, parsed.ok);
        if (parsed.ok) Assert.Equal("http://localhost:3000", parsed.request!.Origin);
    }

    /// <summary>
    /// The first byte carries the final-fragment bit 0x80, the reserved bits and the opcode. The
    /// announced length may differ from the payload, to build a header that promises more than
    /// follows.
    /// </summary>
    internal static byte[] ClientFrame(int firstByte, byte[] payload, bool masked = true, int? announced = null)
    {
        var length = announced ?? payload.Length;
        var frame = new List<byte> { (byte)firstByte };
        var mask = masked ? 0x80 : 0;
        // Lengths below 126 fit in the second byte. The marker 126 means two more length bytes and
        // 127 means eight, high byte first: 300 becomes 126, 0x01, 0x2C.
        if (length < 126) frame.Add((byte)(mask | length));
        else if (length < 65536)
        {
            frame.Add((byte)(mask | 126));
            frame.Add((byte)(length >> 8));
            frame.Add((byte)length);
        }
        else
        {
            frame.Add((byte)(mask | 127));
            // The cast to long is needed, because an int shift uses just the low five bits of its
            // count and 56 would act as 24.
            for (var shift = 56; shift >= 0; shift -= 8) frame.Add((byte)((long)length >> shift));
        }
        byte[] key = [0x37, 0xfa, 0x21, 0x3d];
        if (masked) frame.AddRange(key);
        // Masking XORs each byte with the four key bytes in turn; doing it again restores the
        // payload. The loop follows the real payload, not the announced length.
        for (var i = 0; i < payload.Length; i++) frame.Add(masked ? (byte)(payload[i] ^ key[i % 4]) : payload[i]);
        return [.. frame];
    }

    private static ReplayWebSocketDecodeStatus Next(ReplayWebSocketFrameDecoder decoder, out ReplayWebSocketMessage message) =>
        decoder.TryNext(out message);

    [Fact]
    public void MaskedTextSplitAcrossFeedsDecodesOnceWhole()
    {
        var decoder = new ReplayWebSocketFrameDecoder();
        var frame = ClientFrame(0x81, "Hello"u8.ToArray());
        // Feed takes the count before the offset. The frame has 11 bytes (2 header, 4 key, 5
        // text), so the first 4 end inside the mask key.
        decoder.Feed(frame, 4, 0);
        Assert.Equal(ReplayWebSocketDecodeStatus.NeedMoreData, Next(decoder, out _));
        decoder.Feed(frame, frame.Length - 4, 4);
        Assert.Equal(ReplayWebSocketDecodeStatus.Message, Next(decoder, out var message));
        Assert.Equal((ReplayWebSocketOpcode.Text, "Hello"), (message.Opcode, Encoding.UTF8.GetString(message.Payload)));
        // A message is handed out once; afterwards the decoder is back to waiting.
        Assert.Equal(ReplayWebSocketDecodeStatus.NeedMoreData, Next(decoder, out _));
    }

    [Fact]
    public void PingBetweenFragmentsComesFirstAndTheTextWhole()
    {
        var decoder = new ReplayWebSocketFrameDecoder();
        // The counts are 2 header bytes, 4 key bytes and the payload: 8 for two letters, 7 for
        // one.
        decoder.Feed(ClientFrame(0x01, "ab"u8.ToArray()), 8, 0);
        decoder.Feed(ClientFrame(0x89, "p"u8.ToArray()), 7, 0);
        decoder.Feed(ClientFrame(0x00, "cd"u8.ToArray()), 8, 0);
        decoder.Feed(ClientFrame(0x80, "e"u8.ToArray()), 7, 0);

        // The ping is complete before the last fragment is, so it comes out first. It must not end
        // or join the text being assembled around it.
        Assert.Equal(ReplayWebSocketDecodeStatus.Message, Next(decoder, out var ping));
        Assert.Equal(ReplayWebSocketOpcode.Ping, ping.Opcode);
        Assert.Equal(ReplayWebSocketDecodeStatus.Message, Next(decoder, out var text));
        Assert.Equal((ReplayWebSocketOpcode.Text, "abcde"), (text.Opcode, Encoding.UTF8.GetString(text.Payload)));
    }

    /// <summary>
    /// The errors in turn: a ping over 125 bytes, a missing mask, a reserved bit, the unassigned
    /// opcodes 3 and 11, a continuation with nothing to continue, and a fragmented ping. The last
    /// row is exactly at the size limit of 65536 and passes.
    /// </summary>
    [Theory]
    [InlineData(0x89, 126, true, ReplayWebSocketDecodeStatus.ProtocolError)]
    [InlineData(0x89, 125, true, ReplayWebSocketDecodeStatus.Message)]
    [InlineData(0x81, 3, false, ReplayWebSocketDecodeStatus.ProtocolError)]
    [InlineData(0xC1, 3, true, ReplayWebSocketDecodeStatus.ProtocolError)]
    [InlineData(0x83, 3, true, ReplayWebSocketDecodeStatus.ProtocolError)]
    [InlineData(0x8B, 3, true, ReplayWebSocketDecodeStatus.ProtocolError)]
    [InlineData(0x80, 3, true, ReplayWebSocketDecodeStatus.ProtocolError)]
    [InlineData(0x09, 3, true, ReplayWebSocketDecodeStatus.ProtocolError)]
    [InlineData(0x82, 65536, true, ReplayWebSocketDecodeStatus.Message)]
    public void FramesAreCheckedBeforeTheyAreDecoded(int firstByte, int length, bool masked, ReplayWebSocketDecodeStatus expected)
    {
        var decoder = new ReplayWebSocketFrameDecoder();
        var frame = ClientFrame(firstByte, new byte[length], masked);
        decoder.Feed(frame, frame.Length, 0);
        Assert.Equal(expected, Next(decoder, out var message));
        if (expected == ReplayWebSocketDecodeStatus.Message) Assert.Equal(length, message.Payload.Length);
    }

    [Fact]
    public void OversizedFramesAndMessagesAreRefusedBeforeTheirPayload()
    {
        var decoder = new ReplayWebSocketFrameDecoder();
        // One byte over the limit is announced and no payload follows, so an answer of TooLarge
        // shows that the header alone was enough.
        var header = ClientFrame(0x81, [], announced: 65537);
        decoder.Feed(header, header.Length, 0);
        Assert.Equal(ReplayWebSocketDecodeStatus.TooLarge, Next(decoder, out _));

        var fragments = new ReplayWebSocketFrameDecoder();
        // Each fragment is within the limit, but 40000 + 25537 = 65537 is one over, so the limit
        // has to apply to the assembled message.
        foreach (var frame in new[] { ClientFrame(0x01, new byte[40000]), ClientFrame(0x80, new byte[25537]) })
            fragments.Feed(frame, frame.Length, 0);
        Assert.Equal(ReplayWebSocketDecodeStatus.TooLarge, Next(fragments, out _));

        var textDuringFragments = new ReplayWebSocketFrameDecoder();
        // A new text may not start while another is unfinished; fragments have to continue with
        // opcode 0.
        foreach (var frame in new[] { ClientFrame(0x01, [1]), ClientFrame(0x81, [2]) })
            textDuringFragments.Feed(frame, frame.Length, 0);
        Assert.Equal(ReplayWebSocketDecodeStatus.ProtocolError, Next(textDuringFragments, out _));
    }

    [Theory]
    [InlineData(125, 2)]
    [InlineData(126, 4)]
    [InlineData(65535, 4)]
    [InlineData(65536, 10)]
    public void EncodedHeadersGrowWithThePayload(int length, int header)
    {
        // Server frames carry no mask, so their headers are the bare 2, 4 or 10 bytes, changing at
        // 126 and 65536. The first byte 0x82 marks a final binary frame.
        var frame = ReplayWebSocketFrameEncoder.Binary(new byte[length]);
        Assert.Equal(header + length, frame.Length);
        Assert.Equal(0x82, frame[0]);
    }

    [Fact]
    public void ControlFramesAreCutToTheirLimits()
    {
        Assert.Equal(new byte[] { 0x81, 2, (byte)'h', (byte)'i' }, ReplayWebSocketFrameEncoder.Text("hi"));
        // Control payloads may have at most 125 bytes, so the excess is cut off instead of sent or
        // refused.
        Assert.Equal(2 + 125, ReplayWebSocketFrameEncoder.Ping(new byte[300]).Length);
        Assert.Equal(new byte[] { 0x8A, 0 }, ReplayWebSocketFrameEncoder.Pong(null));
        // The close code comes first, high byte first: 1000 is 0x03E8.
        Assert.Equal(new byte[] { 0x88, 2, 0x03, 0xE8 }, ReplayWebSocketFrameEncoder.Close(1000));
        // The code takes 2 of the 125 bytes, which leaves 123 of the 200 reason characters.
        var close = ReplayWebSocketFrameEncoder.Close(1009, new string('x', 200));
        Assert.Equal((0x88, 125, 0x03, 0xF1), (close[0], close[1], close[2], close[3]));
    }
}

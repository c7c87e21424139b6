/*
 * Runs the WebSocket bridge server on real loopback sockets and checks handshakes, connection
 * limits, origin rules, close codes, queues and shutdown. The test class is created anew for each
 * test, so each one has its own started server, which Dispose stops. Tests talk to it through
 * RawViewer, which sends and reads raw bytes. The server works on its own threads, so a test polls
 * through Eventually, Registered or Receive before it relies on server state. Connect performs the
 * handshake first where a test needs a working viewer.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Code.Replay.Bridge;
using Xunit;
using static QEX.Shared.Tests.Replay.ReplayWebSocketCodecTests;

namespace QEX.Shared.Tests.Replay;

public sealed class ReplayWebSocketServerTests : IDisposable
{
    private readonly ReplayWebSocketServer _server;

    public ReplayWebSocketServerTests()
    {
        // Port 0 lets the system pick a free port, read back through Port, so tests can run side
        // by side. The list names one extra origin that the origin test expects to be accepted.
        _server = new ReplayWebSocketServer(0, null, ["https://viewer.example"]);
        // The error text doubles as the assert message, so a failed start explains itself.
        Assert.True(_server.Start(out var error), error);
    }

    public void Dispose() => _server.Stop();

    /// <summary>
    /// Returns once the 101 answer has been read. The caller owns the viewer and has to dispose it.
    /// </summary>
    private RawViewer Connect(string? origin = null)
    {
        var viewer = new RawViewer(_server.Port);
        Assert.Equal("HTTP/1.1 101 Switching Protocols", viewer.Handshake(origin));
        return viewer;
    }

    /// <summary>Waits for a condition that network threads make true; bounded so a fault fails instead of hanging.</summary>
    internal static void Eventually(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            // The deadline is checked after the condition, so a condition already true passes
            // without waiting.
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Waits for exactly this many viewers, not at least as many, so it also serves to wait for one
    /// to leave. The result is the last entry of the snapshot.
    /// </summary>
    private ReplayWebSocketServer.Client Registered(int count)
    {
        Eventually(() => _server.SnapshotClients().Length == count, count + " registered viewers");
        return _server.SnapshotClients()[^1];
    }

    /// <summary>
    /// TryReceive returns at once when nothing has arrived, hence the polling. Success takes the
    /// text out of the queue, so the next call gets the following one.
    /// </summary>
    private static string Receive(ReplayWebSocketServer.Client client)
    {
        string? text = null;
        Eventually(() => client.TryReceive(out text), "a received text");
        return text!;
    }

    [Fact]
    public void HandshakeAnswersWithTheAcceptKeyAndTheBroadcastArrives()
    {
        // Uses a plain connection instead of Connect because the whole response head is needed,
        // not just its status line.
        using var viewer = new RawViewer(_server.Port);
        viewer.Write(RawViewer.Request());
        var head = viewer.ReadHttpHead();
        Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", head);
        var client = Registered(1);
        Assert.Equal(1, client.Id);
        Assert.StartsWith("127.0.0.1:", client.Remote);

        // The viewer has to be registered by now, as a broadcast goes to the viewers present when
        // it is sent.
        _server.Broadcast("{\"type\":\"hello\"}");
        Assert.Equal((1, "{\"type\":\"hello\"}"), Text(viewer.ReadFrame()));

        viewer.Write(ClientFrame(0x81, "{\"type\":\"play\"}"u8.ToArray()));
        Assert.Equal("{\"type\":\"play\"}", Receive(client));
    }

    [Fact]
    public void NinthViewerIsTurnedAwayWhileAnIdleConnectionDoesNotCount()
    {
        using var idle = new RawViewer(_server.Port);
        // ToList forces the connections to be made here; without it the sequence would run later,
        // and again on each enumeration.
        var viewers = Enumerable.Range(0, 8).Select(_ => Connect()).ToList();
        Registered(8);
        using (var ninth = new RawViewer(_server.Port))
            Assert.Equal("HTTP/1.1 503 Service Unavailable", ninth.Handshake());

        // The viewer closes with 0x03E8, which is 1000, and gets the same code back. Its place is
        // then free, and waiting for 7 ensures the replacement does not arrive too early.
        viewers[0].Write(ClientFrame(0x88, [0x03, 0xE8]));
        Assert.Equal(1000, RawViewer.CloseCode(viewers[0].ReadFrame()!.Value.Payload));
        Registered(7);
        using (var replacement = Connect()) Registered(8);
        foreach (var v in viewers) v.Dispose();
    }

    [Fact]
    public void ParallelHandshakesCannotExceedEightViewers()
    {
        // All ten requests are written before any answer is read, so the handshakes overlap and
        // the limit has to hold while they compete for the last places.
        var viewers = Enumerable.Range(0, 10).Select(_ => new RawViewer(_server.Port)).ToList();
        foreach (var v in viewers) v.Write(RawViewer.Request());
        var statuses = viewers.Select(v => v.ReadHttpHead().Split("\r\n")[0]).ToList();
        Assert.Equal(8, statuses.Count(s => s == "HTTP/1.1 101 Switching Protocols"));
        Assert.Equal(2, statuses.Count(s => s == "HTTP/1.1 503 Service Unavailable"));
        // Asserted without waiting: a viewer whose 101 answer has been read is expected to be in
        // the list already.
        Assert.Equal(8, _server.SnapshotClients().Length);
        foreach (var v in viewers) v.Dispose();
    }

    [Fact]
    public void StartedHandshakesAreBounded()
    {
        var started = Enumerable.Range(0, ReplayWebSocketServer.MaxPendingHandshakes).Select(_ => new RawViewer(_server.Port)).ToList();
        // One line without the closing blank line turns a connection into a started but unfinished
        // handshake.
        foreach (var v in started) v.Write("GET / HTTP/1.1\r\n");
        // The server counts these on its own threads, so the extra viewer must wait until the
        // limit is really reached.
        Eventually(() => _server.PendingHandshakes == ReplayWebSocketServer.MaxPendingHandshakes, "every started handshake");
        using (var extra = new RawViewer(_server.Port))
            Assert.Equal("HTTP/1.1 503 Service Unavailable", extra.Handshake());
        // Skips the 16 characters of the line already sent, counting its line break, so the rest
        // completes this handshake. That frees a place for the next viewer.
        started[0].Write(RawViewer.Request()[16..]);
        Assert.StartsWith("HTTP/1.1 101", started[0].ReadHttpHead());
        using (var next = new RawViewer(_server.Port))
            Assert.Equal("HTTP/1.1 101 Switching Protocols", next.Handshake());
        foreach (var v in started) v.Dispose();
    }

    [Fact]
    public void SilentConnectionsDoNotLockViewersOut()
    {
        // There are four more connections than the handshake limit, but none has sent a byte, so
        // they do not count towards it and a real viewer still gets in.
        var silent = Enumerable.Range(0, ReplayWebSocketServer.MaxPendingHandshakes + 4).Select(_ => new RawViewer(_server.Port)).ToList();
        using (var viewer = Connect()) Registered(1);
        Assert.Equal(0, _server.PendingHandshakes);
        foreach (var v in silent) v.Dispose();
    }

    [Fact]
    public void SilentConnectionsAreClosedSoonAndTheOldestMakesRoom()
    {
        // Set before connecting, so that it applies to the next connection. With 200 milliseconds
        // the silent one is closed well within the test.
        _server.SilentTimeout = TimeSpan.FromMilliseconds(200);
        using (var quiet = new RawViewer(_server.Port)) Assert.True(quiet.IsClosedWithoutAnswer());

        // The long timeout rules out closing by time, so the first connection can be closed just
        // for being the oldest of one too many.
        _server.SilentTimeout = TimeSpan.FromMinutes(1);
        var silent = Enumerable.Range(0, ReplayWebSocketServer.MaxSilentConnections + 1).Select(_ => new RawViewer(_server.Port)).ToList();
        Assert.True(silent[0].IsClosedWithoutAnswer());
        // The newest connection was let in and can still complete its handshake.
        Assert.Equal("HTTP/1.1 101 Switching Protocols", silent[^1].Handshake());
        foreach (var v in silent) v.Dispose();
    }

    [Fact]
    public void HeaderInPiecesSucceedsAndAnEarlyFrameIsDecoded()
    {
        using var viewer = new RawViewer(_server.Port);
        var request = RawViewer.Request();
        // The pauses make it likely that the server sees the header in separate reads and has to
        // join them.
        viewer.Write(request[..20]);
        Thread.Sleep(30);
        viewer.Write(request[20..60]);
        Thread.Sleep(30);
        // The end of the header and the first frame go out in one write. Bytes read past the blank
        // line must reach the decoder, or "early" would be lost.
        viewer.Write([.. Encoding.ASCII.GetBytes(request[60..]), .. ClientFrame(0x81, "early"u8.ToArray())]);
        Assert.StartsWith("HTTP/1.1 101", viewer.ReadHttpHead());
        Assert.Equal("early", Receive(Registered(1)));
    }

    [Theory]
    [InlineData("POST / HTTP/1.1\r\nUpgrade: websocket\r\n\r\n", "HTTP/1.1 400 Bad Request")]
    [InlineData("GET / HTTP/1.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 12\r\nSec-WebSocket-Key: k\r\n\r\n", "HTTP/1.1 400 Bad Request")]
    public void BadRequestsAreAnswered400(string request, string status)
    {
        using var viewer = new RawViewer(_server.Port);
        viewer.Write(request);
        Assert.Equal(status, viewer.ReadHttpHead().Split("\r\n")[0]);
        // A refused request must not leave an entry among the viewers.
        Assert.Empty(_server.SnapshotClients());
    }

    [Fact]
    public void UnendedHeaderIsAnswered431()
    {
        using var viewer = new RawViewer(_server.Port);
        // The header passes the size limit without a blank line, which has its own status, apart
        // from the 400 for malformed requests.
        viewer.Write("GET / HTTP/1.1\r\nX-Long: " + new string('a', 8300));
        Assert.Equal("HTTP/1.1 431 Request Header Fields Too Large", viewer.ReadHttpHead().Split("\r\n")[0]);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("null", true)]
    [InlineData("http://127.0.0.1:5173", true)]
    [InlineData("https://localhost", true)]
    [InlineData("http://[::1]:8080", true)]
    [InlineData("https://viewer.example", true)]
    [InlineData("https://evil.example", false)]
    [InlineData("http://127.0.0.1.evil.example", false)]
    [InlineData("http://localhost.evil.example:80", false)]
    [InlineData("file://", false)]
    public void ForeignOriginsAreRefused403(string? origin, bool allowed)
    {
        using var viewer = new RawViewer(_server.Port);
        Assert.Equal(allowed ? "HTTP/1.1 101 Switching Protocols" : "HTTP/1.1 403 Forbidden", viewer.Handshake(origin));
    }

    [Fact]
    public void PingBetweenTwoFragmentsIsAnsweredThenTheTextQueued()
    {
        using var viewer = Connect();
        var client = Registered(1);
        // A ping of 125 bytes is the largest a control frame allows, and the pong has to return
        // the same bytes.
        var ping = Enumerable.Range(0, 125).Select(i => (byte)i).ToArray();
        // All three frames go out in one write, so the server has to answer the ping while the
        // text is still half assembled.
        viewer.Write([.. ClientFrame(0x01, "frag-"u8.ToArray()), .. ClientFrame(0x89, ping), .. ClientFrame(0x80, "ment"u8.ToArray())]);

        var pong = viewer.ReadFrame()!.Value;
        Assert.Equal(0x0A, pong.Opcode);
        Assert.Equal(ping, pong.Payload);
        Assert.Equal("frag-ment", Receive(client));
    }

    /// <summary>
    /// The first row announces 65537 bytes, one over the limit, and closes with 1009. The second is
    /// a ping announcing 126 bytes and the third a text without a mask; both break the protocol and
    /// close with 1002.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x81, 0xFF, 0, 0, 0, 0, 0, 1, 0, 1 }, 1009)]
    [InlineData(new byte[] { 0x89, 0xFE, 0, 126, 1, 2, 3, 4 }, 1002)]
    [InlineData(new byte[] { 0x81, 0x02, 0x61, 0x62 }, 1002)]
    public void BrokenFramesCloseWithTheirCode(byte[] bytes, int code)
    {
        using var viewer = Connect();
        var client = Registered(1);
        viewer.Write(bytes);
        var close = viewer.ReadFrame()!.Value;
        Assert.Equal((8, code), (close.Opcode, RawViewer.CloseCode(close.Payload)));
        // Nothing may follow the close frame; null means that the connection has ended.
        Assert.Null(viewer.ReadFrame());
        Eventually(() => client.IsClosed && _server.SnapshotClients().Length == 0, "the viewer to be dropped");
    }

    [Fact]
    public void InvalidUtf8ClosesWith1007()
    {
        using var viewer = Connect();
        // 0xC3 opens a two-byte character, but 0x28 is not a valid second byte. The frame itself
        // is well formed, so the fault shows up when the text is decoded.
        viewer.Write(ClientFrame(0x81, [0x61, 0xC3, 0x28]));
        var close = viewer.ReadFrame()!.Value;
        Assert.Equal(1007, RawViewer.CloseCode(close.Payload));
        // The reason follows the two bytes of the close code.
        Assert.Equal("invalid utf8", Encoding.UTF8.GetString(close.Payload, 2, close.Payload.Length - 2));
    }

    [Fact]
    public void ReceivedTextsWaitAtMost64()
    {
        using var viewer = Connect();
        var client = Registered(1);
        var frames = Enumerable.Range(0, 70).SelectMany(i => ClientFrame(0x81, Encoding.ASCII.GetBytes("m" + i))).ToArray();
        // The ping at the end serves as a marker: frames are handled in order, so its pong shows
        // that all 70 texts have been processed and the queue can be counted without waiting.
        viewer.Write([.. frames, .. ClientFrame(0x89, [])]);
        Assert.Equal(0x0A, viewer.ReadFrame()!.Value.Opcode);
        var texts = new List<string>();
        while (client.TryReceive(out var text)) texts.Add(text!);
        // A full receive queue keeps what it has and drops newcomers, m64 to m69 here.
        Assert.Equal(Enumerable.Range(0, 64).Select(i => "m" + i), texts);
    }

    [Fact]
    public void SendQueueKeepsTheNewest32Frames()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The client has no server and an unconnected socket, and nothing here starts a writer, so
        // the frames stay queued and can be inspected.
        var client = new ReplayWebSocketServer.Client(null, socket, 99);
        for (var i = 0; i < 33; i++) Assert.True(client.SendFrame([(byte)i]));
        // Unlike the receive queue, this one drops the oldest: of the frames 0 to 32, frame 0 is
        // gone. SendFrame still reports true for the call that pushed it out.
        Assert.Equal(Enumerable.Range(1, 32).Select(i => (byte)i), client.QueuedFrames().Select(f => f[0]));
        Assert.Equal("?", client.Remote);
        client.Close();
        // After Close both ways of sending return false instead of throwing.
        Assert.False(client.SendFrame([1]));
        Assert.False(client.Send("late"));
    }

    [Fact]
    public void ThreadsCarryTheirNamesAndStopEndsEverything()
    {
        using var viewer = Connect();
        var client = Registered(1);
        // Background threads do not keep the process alive, so a server that was not stopped
        // cannot block its exit.
        Assert.Equal(("ReplayWsAccept", true), (_server.AcceptThread!.Name, _server.AcceptThread.IsBackground));
        Assert.Equal(("ReplayWsClient" + client.Id, true), (client.ReaderThread!.Name, client.ReaderThread.IsBackground));
        // The writer thread may appear later than the registration, so it is waited for, unlike
        // the reader.
        Eventually(() => client.WriterThread != null, "the writer thread");
        Assert.Equal(("ReplayWsWriter" + client.Id, true), (client.WriterThread!.Name, client.WriterThread.IsBackground));

        _server.Stop();
        Assert.False(_server.IsRunning);
        Assert.Empty(_server.SnapshotClients());
        Assert.True(client.IsClosed);
        Assert.Null(viewer.ReadFrame());
        // A second Stop must do nothing, and Dispose will call it once more after the restart
        // below.
        _server.Stop();

        // A stopped server can be started again. Connect reads Port afresh, so it works even if
        // the system assigns a different one.
        Assert.True(_server.Start(out _));
        using var again = Connect();
    }

    [Fact]
    public void StartReportsABusyPort()
    {
        // The port is held by the running server, so binding has to fail. Start reports that
        // through its result and error text, not by an exception.
        using var other = new ReplayWebSocketServer(_server.Port, IPAddress.Loopback);
        Assert.False(other.Start(out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.False(other.IsRunning);
    }

    /// <summary>
    /// A null frame, meaning a closed connection, throws here and fails the test at the point of
    /// reading.
    /// </summary>
    private static (int, string) Text((int Opcode, byte[] Payload)? frame) =>
        (frame!.Value.Opcode, Encoding.UTF8.GetString(frame.Value.Payload));
}

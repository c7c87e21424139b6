/*
 * Accepts viewer connections, upgrades them to WebSocket and exchanges text messages with them
 * through queues. The accept thread holds new sockets until their first bytes arrive, then Admit
 * gives each a Client with its own reader thread. The reader completes the handshake, registers
 * the client, starts a writer thread and decodes frames into the received queue. Callers broadcast
 * or send into bounded send queues, which the writers drain, and poll TryReceive for input. Stop
 * ends the accept loop and closes the registered clients, and each reader unregisters its own
 * client on the way out.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Code.Replay.Bridge;

/// <summary>
/// The bridge's own WebSocket server: at most <see cref="MaxClients"/> viewers, text messages only. The main
/// thread meets the network threads only through each viewer's queues and never blocks on the network.
/// </summary>
public sealed class ReplayWebSocketServer : IDisposable
{
    public const int MaxClients = 8;

    /// <summary>Connections whose handshake has begun; more are answered 503 so slow requests cannot pile up threads.</summary>
    internal const int MaxPendingHandshakes = 16;

    /// <summary>
    /// Connections that have sent nothing yet wait on the accept thread, without a thread of their own and
    /// without counting as pending; past this number the oldest of them is dropped.
    /// </summary>
    internal const int MaxSilentConnections = 64;

    /// <summary>
    /// Upper bound for CloseSocket, which can run on the accept thread and so must not hold it for
    /// long.
    /// </summary>
    private const int LingerMilliseconds = 200;

    private readonly int _requestedPort;
    private readonly IPAddress _bindAddress;
    private readonly ReplayBridgeOriginPolicy _originPolicy;
    private readonly object _clientsLock = new();
    private readonly List<Client> _clients = [];
    /// <summary>
    /// Also the identity test for the accept loop: once this field is null or holds another
    /// listener, the old loop ends.
    /// </summary>
    private volatile TcpListener? _listener;
    private Thread? _acceptThread;
    private volatile bool _running;
    private int _nextClientId;
    /// <summary>
    /// Raised on the accept thread and lowered on the reader threads too, hence the interlocked
    /// access.
    /// </summary>
    private int _pendingHandshakes;

    public ReplayWebSocketServer(int port) : this(port, null) { }

    /// <summary>
    /// Without an address the server listens on loopback only, so other machines cannot connect.
    /// </summary>
    public ReplayWebSocketServer(int port, IPAddress? bindAddress, IEnumerable<string>? allowedOrigins = null)
    {
        _requestedPort = port;
        _bindAddress = bindAddress ?? IPAddress.Loopback;
        _originPolicy = new ReplayBridgeOriginPolicy(allowedOrigins);
    }

    public bool IsRunning => _running;

    /// <summary>
    /// The port really bound, read back after the start; it differs from the requested one when
    /// that was 0 and the system chose.
    /// </summary>
    public int Port { get; private set; }

    internal Thread? AcceptThread => _acceptThread;

    internal int PendingHandshakes => Volatile.Read(ref _pendingHandshakes);

    /// <summary>How long a connection may stay silent before it is closed; a viewer sends its request at once.</summary>
    internal TimeSpan SilentTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Returns true at once when already running. A failure, such as a port in use, is reported
    /// through error, and Stop clears what was set up so that Start can be called again.
    /// </summary>
    public bool Start(out string? error)
    {
        error = null;
        if (_running) return true;
        try
        {
            _listener = new TcpListener(_bindAddress, _requestedPort);
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _running = true;
            // The thread gets its own reference, because a restart may replace the field before
            // the old loop looks at it.
            var listener = _listener;
            _acceptThread = new Thread(() => AcceptLoop(listener)) { Name = "ReplayWsAccept", IsBackground = true };
            _acceptThread.Start();
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            Stop();
            return false;
        }
    }

    /// <summary>
    /// Clears the flag before closing the listener, so that the accept loop takes the resulting
    /// exception as the end and not as an error to retry. Calling it on a stopped server does
    /// nothing.
    /// </summary>
    public void Stop()
    {
        if (!_running && _listener == null) return;
        _running = false;
        try
        {
            _listener?.Stop();
        }
        catch (SocketException)
        {
        }
        _listener = null;
        // Works on a copy outside the lock, since closing a client can wait on its socket and the
        // readers need the lock to unregister.
        foreach (var client in SnapshotClients()) client.Close();
        lock (_clientsLock) _clients.Clear();
        var accept = _acceptThread;
        _acceptThread = null;
        // The wait is bounded, and skipped on the accept thread itself, which could not wait for
        // its own end.
        if (accept != null && accept != Thread.CurrentThread) accept.Join(300);
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Returns a copy, so callers can loop without the lock while viewers come and go; a client in
    /// it may already be closed.
    /// </summary>
    public Client[] SnapshotClients()
    {
        lock (_clientsLock) return [.. _clients];
    }

    public void Broadcast(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        BroadcastFrame(ReplayWebSocketFrameEncoder.Text(text));
    }

    /// <summary>
    /// One array goes into the queue of every viewer, so it must not be changed after the call.
    /// </summary>
    public void BroadcastFrame(byte[]? frame)
    {
        if (frame == null || frame.Length == 0) return;
        foreach (var client in SnapshotClients()) client.SendFrame(frame);
    }

    /// <summary>
    /// Serves one listener; a loop left from before a restart ends with its own listener. A connection gets
    /// its reader thread, and a place among the pending handshakes, only once its first bytes have arrived.
    /// </summary>
    private void AcceptLoop(TcpListener listener)
    {
        // Used by the accept thread alone and therefore without a lock. New entries go to the end,
        // so index 0 is the oldest.
        var silent = new List<(Socket Socket, long Deadline)>();
        var readable = new List<Socket>();
        try
        {
            while (_running && ReferenceEquals(listener, _listener))
            {
                readable.Clear();
                readable.Add(listener.Server);
                foreach (var (socket, _) in silent) readable.Add(socket);
                try
                {
                    // Select cuts the list down to the sockets that are ready, which is why it is
                    // rebuilt each round. The timeout of 100,000 microseconds lets the loop notice
                    // a stop and expired deadlines ten times a second.
                    Socket.Select(readable, null, null, 100_000);
                }
                catch (Exception) when (_running && ReferenceEquals(listener, _listener))
                {
                    // Keeps a lasting error from turning the loop into a busy spin.
                    Thread.Sleep(50);
                    continue;
                }
                catch (Exception)
                {
                    return;
                }

                foreach (var socket in readable)
                {
                    if (ReferenceEquals(socket, listener.Server))
                    {
                        if (!TryAccept(listener, silent)) return;
                        continue;
                    }
                    // Taken off the list first, because Admit passes the socket on and the
                    // clean-up below must no longer close it.
                    silent.RemoveAll(s => ReferenceEquals(s.Socket, socket));
                    Admit(socket);
                }
                var now = Environment.TickCount64;
                // ToList makes a copy, since the body removes entries from the list being
                // searched.
                foreach (var expired in silent.Where(s => s.Deadline <= now).ToList())
                {
                    silent.Remove(expired);
                    expired.Socket.Close();
                }
            }
        }
        finally
        {
            foreach (var (socket, _) in silent) socket.Close();
        }
    }

    /// <summary>False when the listener has gone.</summary>
    private bool TryAccept(TcpListener listener, List<(Socket Socket, long Deadline)> silent)
    {
        Socket socket;
        try
        {
            socket = listener.AcceptSocket();
        }
        catch (Exception) when (_running && ReferenceEquals(listener, _listener))
        {
            // A single failed accept, for instance when the peer has already gone, does not end
            // the loop.
            return true;
        }
        catch (Exception)
        {
            return false;
        }

        // An early refusal that saves a thread; the binding check is in TryRegister, as places can
        // fill up during the handshake.
        if (SnapshotClients().Length >= MaxClients)
        {
            RefuseAndClose(socket, 503, "Service Unavailable");
            return true;
        }
        if (silent.Count >= MaxSilentConnections)
        {
            silent[0].Socket.Close();
            silent.RemoveAt(0);
        }
        // The deadline is in milliseconds of the system tick count: the default of 2 seconds adds
        // 2000.
        silent.Add((socket, Environment.TickCount64 + (long)SilentTimeout.TotalMilliseconds));
        return true;
    }

    private void Admit(Socket socket)
    {
        // Counts first and compares afterwards, so the check and the claim are one step. With 16
        // pending, the next connection gets 17, gives the place back and is refused. An admitted
        // client gives it back in LeavePending.
        if (Interlocked.Increment(ref _pendingHandshakes) > MaxPendingHandshakes)
        {
            Interlocked.Decrement(ref _pendingHandshakes);
            RefuseAndClose(socket, 503, "Service Unavailable");
            return;
        }
        var client = new Client(this, socket, Interlocked.Increment(ref _nextClientId));
        client.StartReader();
    }

    /// <summary>Takes a place among the viewers, or false when all are taken.</summary>
    private bool TryRegister(Client client)
    {
        // The count and the running flag are tested under the same lock as the insertion, so two
        // handshakes cannot both take the last place.
        lock (_clientsLock)
        {
            if (_clients.Count >= MaxClients || !_running) return false;
            _clients.Add(client);
            return true;
        }
    }

    private void Unregister(Client client)
    {
        lock (_clientsLock) _clients.Remove(client);
    }

    /// <summary>
    /// The answer is a courtesy: if sending fails because the peer has gone, the socket is closed
    /// all the same.
    /// </summary>
    private static void RefuseAndClose(Socket socket, int status, string reason)
    {
        try
        {
            socket.Send(ReplayWebSocketHandshake.BuildHttpError(status, reason));
        }
        catch (Exception)
        {
        }
        CloseSocket(socket);
    }

    /// <summary>
    /// Ends our side first and reads away what the peer still sends for a moment: closing with unread data
    /// resets the connection, and the peer could lose the answer or close frame just sent.
    /// </summary>
    private static void CloseSocket(Socket socket)
    {
        try
        {
            if (socket.Connected)
            {
                socket.Shutdown(SocketShutdown.Send);
                var sink = new byte[4096];
                var until = Environment.TickCount64 + LingerMilliseconds;
                // Ends when the peer closes (Receive returns 0), when nothing arrives for 50 ms,
                // or when the linger time is over, whichever comes first.
                while (Environment.TickCount64 < until && socket.Poll(50_000, SelectMode.SelectRead) && socket.Receive(sink) > 0)
                {
                }
            }
        }
        catch (Exception)
        {
        }
        try
        {
            socket.Close();
        }
        catch (Exception)
        {
        }
    }

    /// <summary>One viewer: a reader thread (handshake, then frames) and a writer thread draining the send queue.</summary>
    public sealed class Client
    {
        /// <summary>
        /// Texts waiting for TryReceive; at this number newly arriving ones are dropped.
        /// </summary>
        public const int MaxPendingCommands = 64;
        /// <summary>
        /// Frames waiting for the writer; at this number SendFrame discards the oldest to make
        /// room.
        /// </summary>
        public const int SendQueueCapacity = 32;

        private const int HandshakeBufferSize = 8196;
        // The writer's last frames and its lingering close take a moment; a writer still busy long past
        // that is held in a send by a viewer that stopped reading.
        private static readonly TimeSpan WriterGrace = TimeSpan.FromSeconds(5);
        private const int ReadChunk = 4096;
        private static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(5);
        /// <summary>
        /// Throws on malformed bytes instead of replacing them, which lets HandleMessage answer
        /// with close code 1007.
        /// </summary>
        private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        private readonly ReplayWebSocketServer? _server;
        private readonly Socket _socket;
        private readonly ReplayWebSocketFrameDecoder _decoder = new();
        private readonly BlockingCollection<byte[]> _sendQueue = new(new ConcurrentQueue<byte[]>(), SendQueueCapacity);
        private readonly ConcurrentQueue<string> _received = new();
        private Thread? _writerThread;
        /// <summary>
        /// An int and not a bool so that Close can set it with Interlocked.Exchange; 1 means
        /// closed.
        /// </summary>
        private int _closed;
        /// <summary>
        /// True while this client holds one place in the server's pending count; a client without a
        /// server never does.
        /// </summary>
        private bool _countedAsPending;

        internal Client(ReplayWebSocketServer? server, Socket socket, int id)
        {
            _server = server;
            _socket = socket;
            Id = id;
            Remote = RemoteText(socket);
            _countedAsPending = server != null;
        }

        public int Id { get; }

        public string Remote { get; }

        /// <summary>Kept for the bridge driver; the server never reads it.</summary>
        public bool HelloSent { get; set; }

        public bool IsClosed => Volatile.Read(ref _closed) != 0;

        internal Thread? ReaderThread { get; private set; }

        internal Thread? WriterThread => Volatile.Read(ref _writerThread);

        public bool Send(string? text) => SendFrame(ReplayWebSocketFrameEncoder.Text(text));

        /// <summary>
        /// Queues a frame without blocking; true means queued, not delivered. With 32 frames
        /// waiting, the first TryAdd fails, the oldest frame is removed and the next attempt
        /// succeeds, so a slow viewer loses old frames and does not hold up the caller. The
        /// attempts are bounded because other threads may refill the queue in between.
        /// </summary>
        public bool SendFrame(byte[]? frame)
        {
            if (frame == null || IsClosed) return false;
            try
            {
                for (var attempt = 0; attempt < SendQueueCapacity; attempt++)
                {
                    if (_sendQueue.TryAdd(frame)) return true;
                    _sendQueue.TryTake(out _);
                }
            }
            catch (InvalidOperationException)
            {
            }
            return false;
        }

        /// <summary>
        /// Takes the oldest waiting text without blocking; false and null when there is none.
        /// </summary>
        public bool TryReceive(out string? text)
        {
            var got = _received.TryDequeue(out var value);
            text = value;
            return got;
        }

        internal byte[][] QueuedFrames() => _sendQueue.ToArray();

        internal void StartReader()
        {
            ReaderThread = new Thread(Run) { Name = "ReplayWsClient" + Id, IsBackground = true };
            ReaderThread.Start();
        }

        /// <summary>
        /// Can be called from any thread and more than once: the exchange lets only the first call
        /// through. Completing the queue refuses new frames but keeps those already in it. Before a
        /// writer exists, nobody else would close the socket, so it is closed here.
        /// </summary>
        internal void Close()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            try
            {
                _sendQueue.CompleteAdding();
            }
            catch (Exception)
            {
            }
            // The writer delivers what is queued (a close frame included) and closes gracefully.
            if (Volatile.Read(ref _writerThread) == null) CloseSocket(_socket);
        }

        private void Run()
        {
            try
            {
                if (!TryHandshake()) return;
                var writer = new Thread(WriteLoop) { Name = "ReplayWsWriter" + Id, IsBackground = true };
                // Published before the thread starts, so a Close from now on leaves the socket to
                // the writer, which still sends what is queued.
                Volatile.Write(ref _writerThread, writer);
                writer.Start();
                ReadLoop();
            }
            catch (Exception)
            {
            }
            finally
            {
                // Runs on every exit. Returns the pending place if the handshake failed before
                // doing so, then Close lets the writer finish, and the viewer's place is freed
                // before the possibly long wait for that writer.
                LeavePending();
                Close();
                _server?.Unregister(this);
                ReleaseStalledWriter();
            }
        }

        /// <summary>Waits on the reader's thread, never the caller's, for the writer to finish closing.</summary>
        private void ReleaseStalledWriter()
        {
            var writer = Volatile.Read(ref _writerThread);
            // Closing the socket makes a blocked Send fail, which ends the writer thread.
            if (writer != null && !writer.Join(WriterGrace)) _socket.Close();
        }

        /// <summary>
        /// Reads until the request is complete, then answers it. Returns true only after the client
        /// is registered and the 101 answer is sent; on false, Run closes the connection, after an
        /// HTTP error where one applies.
        /// </summary>
        private bool TryHandshake()
        {
            var buffer = new byte[HandshakeBufferSize];
            var length = 0;
            var deadline = DateTime.UtcNow + HandshakeTimeout;
            while (DateTime.UtcNow < deadline)
            {
                if (_server is not { IsRunning: true } || IsClosed) return false;
                // Waits at most 200 ms at a time, so a stop, a close or the 5-second deadline is
                // noticed even if the peer sends nothing more.
                if (!_socket.Poll(200_000, SelectMode.SelectRead)) continue;
                var read = _socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
                if (read <= 0) return false;
                length += read;

                if (ReplayWebSocketHandshake.TryParseRequest(buffer, length, out var request, out var consumed, out var error))
                {
                    if (!_server._originPolicy.IsAllowed(request!.Origin))
                    {
                        _socket.Send(ReplayWebSocketHandshake.BuildHttpError(403, "Forbidden"));
                        return false;
                    }
                    // The handshake place is given up before a viewer place is sought, as the two
                    // limits are counted separately.
                    LeavePending();
                    // From here broadcasts can reach the queue, but the writer starts only after
                    // this method returns, so no frame can overtake the 101 answer.
                    if (!_server.TryRegister(this))
                    {
                        _socket.Send(ReplayWebSocketHandshake.BuildHttpError(503, "Service Unavailable"));
                        return false;
                    }
                    _socket.Send(ReplayWebSocketHandshake.BuildResponse(ReplayWebSocketHandshake.ComputeAccept(request.SecWebSocketKey)));
                    // A viewer may send frames right behind its request. With 520 bytes read and
                    // 500 consumed, the last 20 go to the decoder; Feed ignores a count of 0.
                    _decoder.Feed(buffer, length - consumed, consumed);
                    return true;
                }
                // The first comparison is by text, so it must match the wording in
                // TryParseRequest, or the viewer gets 400 instead of 431.
                if (error == "request header too large" || (error == ReplayWebSocketHandshake.ErrorIncomplete && length == buffer.Length))
                {
                    _socket.Send(ReplayWebSocketHandshake.BuildHttpError(431, "Request Header Fields Too Large"));
                    return false;
                }
                if (error != ReplayWebSocketHandshake.ErrorIncomplete)
                {
                    _socket.Send(ReplayWebSocketHandshake.BuildHttpError(400, "Bad Request"));
                    return false;
                }
            }
            return false;
        }

        /// <summary>
        /// The flag makes a second call harmless: after a successful handshake the call in Run's
        /// finally block must not lower the count again.
        /// </summary>
        private void LeavePending()
        {
            if (!_countedAsPending || _server == null) return;
            _countedAsPending = false;
            Interlocked.Decrement(ref _server._pendingHandshakes);
        }

        /// <summary>
        /// Decodes before it waits, so frames that arrived together with the handshake are handled
        /// at once and not only after further bytes.
        /// </summary>
        private void ReadLoop()
        {
            var chunk = new byte[ReadChunk];
            while (_server is { IsRunning: true } && !IsClosed)
            {
                if (!ProcessDecoder()) return;
                // Wakes every half second to check whether the server or this client was closed.
                if (!_socket.Poll(500_000, SelectMode.SelectRead)) continue;
                var read = _socket.Receive(chunk, 0, chunk.Length, SocketFlags.None);
                if (read <= 0) return;
                _decoder.Feed(chunk, read, 0);
            }
        }

        /// <summary>
        /// Handles every complete message in the decoder. False ends the connection; a close frame
        /// queued just before still goes out, because Close leaves queued frames to the writer.
        /// </summary>
        private bool ProcessDecoder()
        {
            while (true)
            {
                switch (_decoder.TryNext(out var message))
                {
                    case ReplayWebSocketDecodeStatus.Message:
                        if (!HandleMessage(message)) return false;
                        break;
                    case ReplayWebSocketDecodeStatus.NeedMoreData:
                        return true;
                    case ReplayWebSocketDecodeStatus.ProtocolError:
                        SendFrame(ReplayWebSocketFrameEncoder.Close(1002, "protocol error"));
                        return false;
                    // The remaining status is TooLarge.
                    default:
                        SendFrame(ReplayWebSocketFrameEncoder.Close(1009, "message too large"));
                        return false;
                }
            }
        }

        /// <summary>
        /// Returns false when the connection should end.
        /// </summary>
        private bool HandleMessage(ReplayWebSocketMessage message)
        {
            switch (message.Opcode)
            {
                case ReplayWebSocketOpcode.Text:
                    string text;
                    try
                    {
                        text = StrictUtf8.GetString(message.Payload);
                    }
                    catch (ArgumentException)
                    {
                        SendFrame(ReplayWebSocketFrameEncoder.Close(1007, "invalid utf8"));
                        return false;
                    }
                    // Only this reader adds to the queue, so the count cannot pass the limit. A
                    // text beyond it is dropped and the connection stays open.
                    if (_received.Count < MaxPendingCommands) _received.Enqueue(text);
                    return true;
                case ReplayWebSocketOpcode.Close:
                    // Answers the peer's close with a normal closure before ending.
                    SendFrame(ReplayWebSocketFrameEncoder.Close(1000));
                    return false;
                case ReplayWebSocketOpcode.Ping:
                    SendFrame(ReplayWebSocketFrameEncoder.Pong(message.Payload));
                    return true;
                // Binary messages and pongs are ignored without ending the connection.
                default:
                    return true;
            }
        }

        private void WriteLoop()
        {
            try
            {
                // Blocks while the queue is empty and ends once Close has completed it and the
                // last frame has been taken.
                foreach (var frame in _sendQueue.GetConsumingEnumerable())
                {
                    // Send may accept only part of a frame, so the loop goes on from the first
                    // unsent byte.
                    var sent = 0;
                    while (sent < frame.Length) sent += _socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
                }
            }
            catch (Exception)
            {
            }
            finally
            {
                // Once started, the writer does the graceful close, after its last frame or after
                // a failed send.
                CloseSocket(_socket);
            }
        }

        /// <summary>
        /// Read once at construction, as the address may be unavailable after the socket closes;
        /// "?" stands for an unknown one.
        /// </summary>
        private static string RemoteText(Socket socket)
        {
            try
            {
                return socket.RemoteEndPoint?.ToString() ?? "?";
            }
            catch (Exception)
            {
                return "?";
            }
        }
    }
}

/*
 * Plays the part of a bridge viewer over a WebSocket, so tests can read what the bridge sends. A
 * background task assembles and parses messages into a concurrent queue, and Drain moves them to a
 * plain list on the caller's thread. Call Drain before looking at Messages or OfType, or newly
 * arrived messages will be missing.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace QEX.Gameplay.Tests.Live;

/// <summary>A bridge viewer on 127.0.0.1: every message it receives, parsed, in order; commands sent as text.</summary>
internal sealed class LiveViewer : IDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly ConcurrentQueue<JsonElement> _received = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _reader;

    public LiveViewer(int port)
    {
        _socket.ConnectAsync(new Uri("ws://127.0.0.1:" + port + "/"), _stop.Token).Wait(TimeSpan.FromSeconds(10));
        // The reader starts after the connection attempt because its loop runs only while the
        // socket is open and would otherwise end at once.
        _reader = Task.Run(Read);
    }

    public List<JsonElement> Messages { get; } = new();

    /// <summary>Moves what the reader has received into <see cref="Messages"/>.</summary>
    public void Drain()
    {
        while (_received.TryDequeue(out var message)) Messages.Add(message);
    }

    /// <summary>
    /// Evaluated lazily over the live list, so do not call Drain while enumerating; a message
    /// without a "type" property throws.
    /// </summary>
    public IEnumerable<JsonElement> OfType(string type) => Messages.Where(m => m.GetProperty("type").GetString() == type);

    public void Send(string text) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, endOfMessage: true, _stop.Token).Wait(TimeSpan.FromSeconds(5));

    private async Task Read()
    {
        // The buffer limits one read, not a message: longer ones are gathered in the stream until
        // their end is flagged.
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var result = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (result.MessageType == WebSocketMessageType.Close) return;
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                // Clone detaches the element from its document, so it stays usable on its own in
                // the queue.
                _received.Enqueue(JsonDocument.Parse(message.ToArray()).RootElement.Clone());
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    public void Dispose()
    {
        // Cancelling first ends the pending receive, so the reader can finish before its socket is
        // disposed.
        _stop.Cancel();
        _reader.Wait(TimeSpan.FromSeconds(2));
        _socket.Dispose();
    }
}

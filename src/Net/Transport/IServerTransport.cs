using System.Net;

namespace QEX.Net;

/// <summary>The server end of a transport: peers by id, packets in and out, polled from the main thread.</summary>
public interface IServerTransport : IDisposable
{
    bool IsRunning { get; }

    void Start();
    void Stop();

    /// <summary>Queues one packet; reliable packets arrive once and in order.</summary>
    void Send(int peerId, ReadOnlySpan<byte> packet, bool reliable);

    /// <summary>
    /// Ends a peer. Immediate: at once, with no event. Otherwise after its queued reliable packets were
    /// delivered, reported as a disconnect on a later update.
    /// </summary>
    void Disconnect(int peerId, bool immediate);

    /// <summary>The address a peer connected from; null for a peer in this process.</summary>
    IPAddress? RemoteAddress(int peerId);

    /// <summary>Ends a peer that abused the server at once, with no event; its address may not connect again for a while.</summary>
    void Ban(int peerId);

    /// <summary>Advances timers by the delta, receives, and reports events to the handler.</summary>
    void Update(float deltaSeconds, IServerTransportHandler handler);

    /// <summary>Puts queued packets on the wire now.</summary>
    void Flush();
}

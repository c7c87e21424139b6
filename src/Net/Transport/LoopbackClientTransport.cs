/*
 * Connects a client to a server in the same process through a shared LoopbackLink, whose two
 * queues carry the packets. Connect opens the link, and Update turns its flags and queued packets
 * into handler calls: connected first, then data, then the disconnect.
 */
namespace QEX.Net;

/// <summary>The in-process client end of a <see cref="LoopbackServerTransport"/>.</summary>
internal sealed class LoopbackClientTransport(LoopbackServerTransport server) : IClientTransport
{
    private LoopbackLink? _link;
    private bool _reportedConnected;

    public bool IsConnected => _link is { Accepted: true, ServerClosed: false, ClientClosed: false };

    public void Connect()
    {
        _reportedConnected = false;
        _link = server.Open();
    }

    public void Disconnect()
    {
        if (_link != null) _link.ClientClosed = true;
        _link = null;
    }

    public void Send(ReadOnlySpan<byte> packet, bool reliable)
    {
        if (_link is { ClientClosed: false, ServerClosed: false }) _link.ToServer.Enqueue(packet, reliable);
    }

    public void Update(float deltaSeconds, IClientTransportHandler handler)
    {
        var link = _link;
        if (link == null) return;
        if (!server.IsRunning && !link.Accepted)
        {
            _link = null;
            handler.OnDisconnected();
            return;
        }
        if (link.Accepted && !_reportedConnected)
        {
            _reportedConnected = true;
            handler.OnConnected();
        }
        // A handler call may disconnect or reconnect, which changes _link; comparing it with the
        // local copy stops delivery from the old link.
        while (_link == link && link.ToClient.TryDequeue(out var buffer, out var length, out var reliable))
        {
            handler.OnData(buffer.AsMemory(0, length), reliable);
            link.ToClient.Release(buffer);
        }
        // Checked after the queue is drained, so packets queued before the server closed still
        // arrive.
        if (_link == link && link.ServerClosed)
        {
            _link = null;
            handler.OnDisconnected();
        }
    }

    public void Flush() { }

    public void Dispose() => Disconnect();
}

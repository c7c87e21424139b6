using System.Net;

namespace QEX.Net;

/// <summary>
/// The in-process server end: clients made with <see cref="CreateClient"/> (the host's own client, or
/// test clients in other worlds of the same thread) exchange packets through queues, delivered on update.
/// </summary>
public sealed class LoopbackServerTransport : IServerTransport
{
    private readonly Dictionary<int, LoopbackLink> _links = new();
    private readonly Queue<LoopbackLink> _connecting = new();
    private readonly List<int> _closed = new();
    private readonly List<LoopbackLink> _updating = new();
    private int _nextPeerId;

    public bool IsRunning { get; private set; }

    public void Start() => IsRunning = true;

    public void Stop()
    {
        foreach (var link in _links.Values) link.CloseFromServer();
        _links.Clear();
        _connecting.Clear();
        _closed.Clear();
        IsRunning = false;
    }

    public IClientTransport CreateClient() => new LoopbackClientTransport(this);

    internal LoopbackLink? Open()
    {
        if (!IsRunning) return null;
        var link = new LoopbackLink(++_nextPeerId);
        _connecting.Enqueue(link);
        return link;
    }

    public void Send(int peerId, ReadOnlySpan<byte> packet, bool reliable)
    {
        if (_links.TryGetValue(peerId, out var link)) link.ToClient.Enqueue(packet, reliable);
    }

    public void Disconnect(int peerId, bool immediate)
    {
        if (!_links.Remove(peerId, out var link)) return;
        if (immediate) link.ToClient.Clear();
        else _closed.Add(peerId);
        link.CloseFromServer();
    }

    public IPAddress? RemoteAddress(int peerId) => null;

    /// <summary>In-process clients are not kept out: the peer is only ended.</summary>
    public void Ban(int peerId) => Disconnect(peerId, immediate: true);

    public void Update(float deltaSeconds, IServerTransportHandler handler)
    {
        foreach (var id in _closed) handler.OnPeerDisconnected(this, id);
        _closed.Clear();
        while (_connecting.TryDequeue(out var link))
        {
            if (link.ClientClosed) continue;
            _links[link.PeerId] = link;
            link.Accepted = true;
            handler.OnPeerConnected(this, link.PeerId);
        }
        // The handler may end links while it reads, so the links are walked from a copy.
        _updating.Clear();
        _updating.AddRange(_links.Values);
        foreach (var link in _updating)
        {
            while (link.ToServer.TryDequeue(out var buffer, out var length, out _))
            {
                handler.OnPeerData(this, link.PeerId, buffer.AsMemory(0, length));
                link.ToServer.Release(buffer);
                if (!_links.ContainsKey(link.PeerId)) break;
            }
            if (link.ClientClosed && _links.Remove(link.PeerId)) handler.OnPeerDisconnected(this, link.PeerId);
        }
        _updating.Clear();
    }

    public void Flush() { }

    public void Dispose() => Stop();
}

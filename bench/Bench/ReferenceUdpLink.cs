using LiteNetLib;
using QEX.Net;

namespace QEX.Bench;

/// <summary>
/// Carries the packets of <see cref="ReferenceStateEncoder"/> (their sizes, in zeros) over UDP connections of
/// their own on 127.0.0.1, one per client of the match, so the UDP library counts the replaced encoding's
/// bytes as it counts the server's: its headers, merged datagrams, acknowledgements and pings included.
/// Stepped by hand on the match's clock.
/// </summary>
public sealed class ReferenceUdpLink : IDisposable
{
    private readonly EventBasedNetListener _senderListener = new();
    private readonly NetManager _sender;
    private readonly List<NetManager> _sinks = new();
    private readonly Dictionary<NetworkConnection, LiteNetLib.NetPeer> _peers = new();
    private readonly byte[] _zeros = new byte[64 * 1024];

    public ReferenceUdpLink(IReadOnlyList<NetworkConnection> connections)
    {
        _sender = new NetManager(_senderListener) { AutoRecycle = true, IPv6Enabled = false, EnableStatistics = true };
        _senderListener.ConnectionRequestEvent += request => request.Accept();
        if (!_sender.StartInManualMode(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6None, 0))
            throw new InvalidOperationException("The reference's UDP sender did not start.");
        var joined = new List<LiteNetLib.NetPeer>();
        _senderListener.PeerConnectedEvent += joined.Add;
        foreach (var _ in connections)
        {
            var sink = new NetManager(new EventBasedNetListener()) { AutoRecycle = true, IPv6Enabled = false };
            sink.StartInManualMode(0);
            sink.Connect("127.0.0.1", _sender.LocalPort, "");
            _sinks.Add(sink);
        }
        for (var i = 0; i < 200 && joined.Count < connections.Count; i++) Update(0.01f);
        if (joined.Count < connections.Count) throw new InvalidOperationException("The reference's UDP sinks did not connect.");
        for (var i = 0; i < connections.Count; i++) _peers[connections[i]] = joined[i];
    }

    /// <summary>Bytes the library has sent for the reference so far.</summary>
    public long BytesSent => _sender.Statistics.BytesSent;

    /// <summary>Sends the packets the reference made of the last frame.</summary>
    public void Carry(ReferenceStateEncoder reference)
    {
        foreach (var (conn, queued) in reference.LastFrame)
        {
            if (!_peers.TryGetValue(conn, out var peer)) continue;
            foreach (var (bytes, reliable) in queued.Packets)
                peer.Send(_zeros, 0, bytes, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        }
    }

    public void Update(float seconds)
    {
        _sender.ManualUpdate(seconds * 1000f);
        _sender.PollEvents();
        foreach (var sink in _sinks)
        {
            sink.ManualUpdate(seconds * 1000f);
            sink.PollEvents();
        }
    }

    public void Dispose()
    {
        _sender.Stop();
        foreach (var sink in _sinks) sink.Stop();
    }
}

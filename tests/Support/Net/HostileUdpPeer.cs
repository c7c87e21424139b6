using LiteNetLib;
using QEX.Net;

namespace QEX.TestSupport;

/// <summary>
/// A client that speaks only the UDP library, not the game's network layer: it connects to a server on
/// 127.0.0.1 and sends whatever bytes it is given, of any size. Stepped by hand like the other peers.
/// </summary>
public sealed class HostileUdpPeer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private LiteNetLib.NetPeer? _peer;

    public HostileUdpPeer(int serverPort)
    {
        // Its own side reassembles and sends messages of any size the library can carry.
        _manager = new NetManager(_listener) { AutoRecycle = true, IPv6Enabled = false, MaxFragmentsCount = ushort.MaxValue };
        _listener.PeerConnectedEvent += peer => _peer = peer;
        _listener.PeerDisconnectedEvent += (_, _) =>
        {
            _peer = null;
            Disconnects++;
        };
        _listener.NetworkReceiveEvent += (_, reader, _, _) => BytesReceived += reader.AvailableBytes;
        if (!_manager.StartInManualMode(0)) throw new InvalidOperationException("Cannot open a UDP socket.");
        ServerPort = serverPort;
        Connect();
    }

    public int ServerPort { get; }
    public bool IsConnected => _peer != null;
    public int Disconnects { get; private set; }
    public long BytesReceived { get; private set; }

    /// <summary>Connects again, as an attacker does after being thrown out.</summary>
    public void Connect() => _manager.Connect("127.0.0.1", ServerPort, LiteNetTransport.ConnectionKey);

    public void Send(ReadOnlySpan<byte> packet, bool reliable) =>
        _peer?.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);

    public void Update(float deltaSeconds)
    {
        _manager.ManualUpdate(deltaSeconds * 1000f);
        _manager.PollEvents();
    }

    /// <summary>A packet as the game frames one: a tick, then <paramref name="count"/> copies of [type][length][body].</summary>
    public static byte[] Frames(byte type, ReadOnlySpan<byte> body, int count)
    {
        var w = new NetWriter();
        w.WriteUInt32(1);
        for (var i = 0; i < count; i++)
        {
            w.WriteByte(type);
            w.WriteInt32(body.Length);
            w.WriteBytes(body);
        }
        return w.ToArray();
    }

    public void Dispose() => _manager.Stop(false);
}

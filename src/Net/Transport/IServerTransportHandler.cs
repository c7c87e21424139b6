namespace QEX.Net;

/// <summary>What a server transport reports while it is updated.</summary>
public interface IServerTransportHandler
{
    void OnPeerConnected(IServerTransport transport, int peerId);
    void OnPeerDisconnected(IServerTransport transport, int peerId);
    /// <summary>A packet of the peer; its bytes are the transport's and valid only during the call.</summary>
    void OnPeerData(IServerTransport transport, int peerId, ReadOnlyMemory<byte> packet);

    /// <summary>The peer began a message of at least that many bytes, more than the transport reassembles; it was dropped unread.</summary>
    void OnPeerOversizedMessage(IServerTransport transport, int peerId, long bytes);
}

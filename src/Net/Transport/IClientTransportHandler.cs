namespace QEX.Net;

/// <summary>What a client transport reports while it is updated.</summary>
public interface IClientTransportHandler
{
    void OnConnected();
    void OnDisconnected();
    /// <summary>A packet from the server, sent reliably or not; its bytes are valid only during the call.</summary>
    void OnData(ReadOnlyMemory<byte> packet, bool reliable);
}

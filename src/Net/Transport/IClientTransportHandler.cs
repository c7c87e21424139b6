namespace QEX.Net;

/// <summary>What a client transport reports while it is updated.</summary>
public interface IClientTransportHandler
{
    void OnConnected();
    void OnDisconnected();
    void OnData(ReadOnlySpan<byte> packet);
}

namespace QEX.Net;

/// <summary>The client end of a transport: one connection to a server, polled from the main thread.</summary>
public interface IClientTransport : IDisposable
{
    bool IsConnected { get; }

    void Connect();
    void Disconnect();
    void Send(ReadOnlySpan<byte> packet, bool reliable);
    void Update(float deltaSeconds, IClientTransportHandler handler);
    void Flush();
}

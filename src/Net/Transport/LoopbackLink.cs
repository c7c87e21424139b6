namespace QEX.Net;

/// <summary>Both directions of one in-process connection.</summary>
internal sealed class LoopbackLink(int peerId)
{
    public int PeerId { get; } = peerId;
    public LoopbackQueue ToServer { get; } = new();
    public LoopbackQueue ToClient { get; } = new();
    public bool Accepted { get; set; }
    public bool ClientClosed { get; set; }

    /// <summary>Set when the server ended the link; the client sees it after the packets queued before it.</summary>
    public bool ServerClosed { get; private set; }

    public void CloseFromServer() => ServerClosed = true;
}

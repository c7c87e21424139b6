namespace QEX.Net;

/// <summary>State of a remote client's connection as the server sees it.</summary>
public enum RemoteConnectionState
{
    Stopped,
    Started,
}

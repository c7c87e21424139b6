namespace QEX.Net;

/// <summary>State of this process's server side or client side.</summary>
public enum LocalConnectionState
{
    Stopped,
    Starting,
    Started,
    Stopping,
}

namespace QEX.Net;

/// <summary>Who an observers RPC reaches besides every observing client.</summary>
[Flags]
public enum ObserversRpcOptions
{
    None = 0,

    /// <summary>Also runs at once on the calling server; the host's own client then gets no copy.</summary>
    RunLocally = 1,

    /// <summary>Skips the host's own client.</summary>
    ExcludeServer = 2,

    /// <summary>Skips the object's owner.</summary>
    ExcludeOwner = 4,
}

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

    /// <summary>
    /// Rides in each observer's next tick state instead of the reliable stream, repeated until the observer
    /// acknowledges a state that carried it; it still runs once, in call order among such calls, but not in
    /// order with reliable messages, and a call made as its object despawns may not run. For frequent small
    /// calls (a footstep); one larger than <see cref="StateSender.MaxEventBytes"/> goes reliably.
    /// </summary>
    WithTickState = 8,
}

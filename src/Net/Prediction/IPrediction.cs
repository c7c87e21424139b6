namespace QEX.Net;

/// <summary>What the prediction manager needs of every registered prediction.</summary>
internal interface IPrediction
{
    /// <summary>The object whose behaviour is predicted; a replay re-simulates it alone.</summary>
    NetworkObject? NetworkObject { get; }

    /// <summary>Applies the newest reconcile record from the server, if one waits; returns its tick.</summary>
    bool ApplyPendingReconcile(out uint tick);

    /// <summary>Re-runs the kept record of that tick, when there is one newer than the applied state.</summary>
    void Replay(uint tick);

    void ReceiveReplicate(NetReader reader, NetworkConnection sender);
    void ReceiveReconcile(NetReader reader);
    void Reset();
}

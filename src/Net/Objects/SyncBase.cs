using QEX.Engine;

namespace QEX.Net;

/// <summary>
/// A synchronised field of a <see cref="NetworkBehaviour"/>: written by the server, read by observers.
/// Declared as a readonly field; the behaviour finds its fields once per type, in declaration order.
/// </summary>
public abstract class SyncBase
{
    internal NetworkBehaviour? Behaviour { get; set; }
    internal int Index { get; set; }
    internal bool IsDirty { get; set; }

    /// <summary>Rides in the tick state instead of reliable messages (<see cref="SyncDelivery.TickState"/>).</summary>
    internal bool InTickState { get; private protected init; }

    internal abstract void WriteFull(NetWriter writer);
    internal abstract void WriteDelta(NetWriter writer);
    internal abstract void ReadFull(NetReader reader, bool hostClient);
    internal abstract void ReadDelta(NetReader reader, bool hostClient);
    internal abstract void RaiseInitialCallbacks();
    internal virtual void ClearDelta() => IsDirty = false;

    private bool ServerSpawned => Behaviour?.NetworkObject is { IsServerSpawned: true };

    /// <summary>
    /// Whether a write may happen here: always before the object is spawned, afterwards only on the server.
    /// Returns whether the change must be sent and raise server callbacks.
    /// </summary>
    private protected bool BeginWrite(out bool asServer)
    {
        asServer = ServerSpawned;
        if (asServer || Behaviour?.NetworkObject is not { IsClientSpawned: true }) return true;
        EngineLog.Warning($"[Network] {Behaviour.GetType().Name} on {Behaviour.Name}: synchronised values are written by the server only.");
        return false;
    }

    private protected void MarkDirty()
    {
        if (!ServerSpawned || IsDirty) return;
        IsDirty = true;
        Behaviour!.NetworkObject!.NetworkManager!.ServerManager.MarkDirty(Behaviour);
    }
}

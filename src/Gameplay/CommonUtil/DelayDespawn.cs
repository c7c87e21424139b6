/*
 * Server start records the current tick and the delay in ticks, and each later tick is checked
 * against them. Stop, destroy and expiry all end in Unsubscribe, which can be called repeatedly.
 */
using QEX.Net;

namespace CommonUtil;

/// <summary>Despawns its networked object on the server once <see cref="delayTime"/> seconds of network ticks have passed.</summary>
public sealed class DelayDespawn : NetworkBehaviour
{
    public float delayTime;

    private uint _startTick;
    private uint _delayTick;
    /// <summary>
    /// The manager actually subscribed to, kept so the handler is removed from that same one; null
    /// when not listening.
    /// </summary>
    private TimeManager? _subscribed;

    protected override void OnStartServer()
    {
        var time = TimeManager;
        if (time == null) return;
        _startTick = time.Tick;
        _delayTick = DelayDespawnMath.DelayTicks(delayTime, time.TickDelta);
        _subscribed = time;
        time.OnTick += OnTick;
    }

    protected override void OnStopServer() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    private void OnTick()
    {
        if (_subscribed == null || !DelayDespawnMath.IsDue(_subscribed.Tick, _startTick, _delayTick)) return;
        // Unsubscribing first makes expiry act once, even if the object is not server-spawned and
        // nothing is despawned.
        Unsubscribe();
        if (NetworkObject is { IsServerSpawned: true } nob) NetworkManager?.ServerManager.Despawn(nob);
    }

    private void Unsubscribe()
    {
        if (_subscribed != null) _subscribed.OnTick -= OnTick;
        _subscribed = null;
    }
}

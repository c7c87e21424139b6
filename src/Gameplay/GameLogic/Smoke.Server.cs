using QEX.Engine;
using QEX.Net;
using Replay;

namespace GameLogic;

// The server's side: the fire in range put out as the smoke starts, on its first tick, once the clients that
// hear it have the smoke (while it starts it has no observers yet).
public sealed partial class Smoke
{
    private TimeManager? _subscribed;

    protected override void OnStartServer()
    {
        _subscribed = TimeManager;
        if (_subscribed != null) _subscribed.OnTick += PutOutFire;
    }

    protected override void OnStopServer() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed != null) _subscribed.OnTick -= PutOutFire;
        _subscribed = null;
    }

    private void PutOutFire()
    {
        Unsubscribe();
        var found = new Collider2D[Math.Max(0, bufferArraySize)];
        var count = World.Physics.OverlapCircle(Transform.Position2D, extinguishRange, fireContactFilter, found);
        if (!Fire.DespawnFound(NetworkManager!.ServerManager, found, count)) return;
        _extinguishSoundPlayClientRpc();
        ReplayRecorder.TryRecordSound3D(extinguishSoundPlayerPrefab, Transform.Position);
    }
}

/*
 * Drives both network sides of a world from its engine loop, between NetworkManager's Awake and
 * OnDestroy.
 */
using QEX.Engine;

namespace QEX.Net;

/// <summary>Receives and ticks before the frame's updates, sends after late update.</summary>
internal sealed class NetworkLoopSystem(NetworkManager manager) : ILoopSystem
{
    public int Order => -100;

    public void Run(EngineWorld world, LoopPhase phase)
    {
        var delta = world.Time.UnscaledDeltaTime;
        switch (phase)
        {
            case LoopPhase.EarlyUpdate:
                // Receiving comes before the tick update, so ticks run with this frame's messages
                // already handled.
                manager.ServerManager.Receive(delta);
                manager.ClientManager.Receive(delta);
                manager.TimeManager.Update(delta);
                break;
            case LoopPhase.PostLateUpdate:
                // Queued messages leave every frame; tick state only when its tick is newer than
                // the last sent.
                manager.ServerManager.Send();
                manager.ClientManager.Send();
                break;
        }
    }
}

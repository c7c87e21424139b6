using QEX.Engine;

namespace QEX.Net.Tests;

/// <summary>
/// A networked object whose position, facing, level and label ride in the tick state, with a reliable
/// count and a call that rides with the state; it records what it sees.
/// </summary>
public sealed class StateProbe : NetworkBehaviour
{
    public static readonly Prefab Template = new("StateProbe", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<StateProbe>();
        o.AddComponent<NetworkTransform>();
    });

    public readonly SyncVar<float> Level = new(0f, SyncDelivery.TickState);
    public readonly SyncVar<string?> Label = new(null, SyncDelivery.TickState);
    public readonly SyncVar<int> Count = new(0);

    public readonly List<int> Steps = new();
    public readonly List<string> LevelChanges = new();
    public Action<int> Step = null!;

    protected override void OnNetworkInitializeEarly()
    {
        Step = RegisterObserversRpc<int>(Steps.Add, ObserversRpcOptions.WithTickState);
        Level.OnChange += (before, after, asServer) => LevelChanges.Add($"{before}->{after} {(asServer ? "server" : "client")}");
    }
}

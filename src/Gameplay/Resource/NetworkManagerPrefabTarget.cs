using QEX.Engine;
using QEX.Net;

namespace Code.Resource;

/// <summary>
/// The template registry's view of a <see cref="NetworkManager"/>: its spawnable-template list is the
/// manager's <see cref="NetworkManager.Templates"/>, which spawns match by template reference.
/// </summary>
public sealed class NetworkManagerPrefabTarget(NetworkManager manager) : INetworkPrefabTarget, ISpawnablePrefabs
{
    public NetworkManager Manager { get; } = manager ?? throw new ArgumentNullException(nameof(manager));

    public ISpawnablePrefabs SpawnablePrefabs => this;

    public int Count => Manager.Templates.Count;

    /// <summary>The network manager of the current world, if it has one.</summary>
    public static NetworkManagerPrefabTarget? FindCurrent() =>
        NetworkManager.Of(EngineWorld.Current) is { } manager ? new NetworkManagerPrefabTarget(manager) : null;

    public void AddObject(Prefab networkObject) => Manager.Templates.Register(networkObject);

    /// <summary>Nothing left to do: the manager's registry gives each template its id = position as it is added.</summary>
    public void InitializePrefabRange(int startIndex)
    {
    }
}

namespace Code.Resource;

/// <summary>What the template registry needs of the networking framework's manager: its spawnable-template list.</summary>
public interface INetworkPrefabTarget
{
    ISpawnablePrefabs? SpawnablePrefabs { get; }
}

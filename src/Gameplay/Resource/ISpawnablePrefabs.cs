using QEX.Engine;

namespace Code.Resource;

/// <summary>The networking framework's list of spawnable templates; a template's id is its position.</summary>
public interface ISpawnablePrefabs
{
    int Count { get; }

    /// <summary>Appends a template without initialising it.</summary>
    void AddObject(Prefab networkObject);

    /// <summary>Initialises the entries from <paramref name="startIndex"/> on, giving each its id = position.</summary>
    void InitializePrefabRange(int startIndex);
}

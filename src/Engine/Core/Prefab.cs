using System.Numerics;

namespace QEX.Engine;

/// <summary>
/// A template for objects: a name and a builder that adds the components and children. Instances are
/// named after the template with "(Clone)", and wake only once the builder has finished; a builder that
/// throws leaves no object behind.
/// </summary>
public sealed class Prefab(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Instantiate(Transform? parent = null) => Instantiate(Vector3.Zero, Quaternion.Identity, parent, EngineWorld.Current);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(position, rotation, parent, EngineWorld.Current);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent, EngineWorld world)
    {
        var obj = new GameObject(Name + "(Clone)", world) { Constructing = true, Template = this };
        if (parent != null) obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        try
        {
            using (world.MakeCurrent()) build(obj);
        }
        catch
        {
            // A template that fails to build leaves nothing half made behind, and none of it wakes.
            world.DestroyNow(obj);
            throw;
        }
        world.FinishConstruction(obj);
        return obj;
    }

    /// <summary>Builds a child object under <paramref name="parent"/> that wakes with the template's root.</summary>
    public static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name, parent.World);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }
}

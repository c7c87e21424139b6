/*
 * Builds scene objects around a Transform, which is the first component added and supplies the
 * parent and child links that the hierarchy queries walk. The constructor registers the object as
 * a root of the world's active scene, so a parent can only be set afterwards. Added components and
 * changes of effective activation are passed on to the World. Component lookups scan the list in
 * the order of adding and skip what is no longer alive.
 */
namespace QEX.Engine;

/// <summary>A named object of a scene: a transform plus components, with a tag, a layer and active state.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public GameObject(string name = "GameObject") : this(name, EngineWorld.Current) { }

    public GameObject(string name, EngineWorld world)
    {
        Name = name;
        World = world;
        Transform = new Transform { GameObject = this };
        _components.Add(Transform);
        // The transform bypasses AddComponent, so World.ComponentAdded is not called for it and it
        // is marked awoken by hand.
        Transform.Awoken = true;
        Scene = world.Scenes.ActiveScene;
        Scene.AddRoot(this);
    }

    public EngineWorld World { get; }
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>The template this object was instantiated from, if any (networked spawns name it by id).</summary>
    public Prefab? Template { get; internal set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            // Physics hears of a layer change as a move, and only if the transform has physics
            // users.
            if (Transform.PhysicsUsers > 0) World.Physics.NoteMoved(Transform);
        }
    }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Recurses up the parents, so one inactive or constructing ancestor switches off the whole
    /// branch. A child made by Prefab.Child stays inactive this way while its root is constructing,
    /// though its own flag is false.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !Constructing && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => _components;

    /// <summary>While a template builds an object, awake waits until every component is present.</summary>
    internal bool Constructing { get; set; }

    internal bool TornDown { get; set; }

    /// <summary>Where this object stands among its scene's root objects.</summary>
    internal int RootSlot { get; set; } = -1;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        // The world is told only when the effective state flips. Under an inactive parent,
        // SetActive(false) changes ActiveSelf, but ActiveInHierarchy is false before and after, so
        // no call is made.
        if (was != ActiveInHierarchy) World.ActivationChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyRequested) throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}.");
        // Owner and list are set before the world is told, so code run by ComponentAdded can
        // already reach the object and find the component.
        component.GameObject = this;
        _components.Add(component);
        World.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Each recursive call repeats this test, so an inactive child is skipped with its whole
        // subtree. The search is depth first, with the object's own components before its
        // children's.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        list.AddRange(GetComponents<T>());
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips rather than stops, because an ancestor of an inactive object can still be
            // active: with only the child switched off, the search goes on at its parent.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Moves a root object into another scene of the same world.</summary>
    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        // Only roots are in a scene's root list, so children just change their Scene. Removal must
        // come before the assignment, while Scene still names the old scene.
        if (Transform.Parent == null) Scene.RemoveRoot(this);
        Scene = scene;
        if (Transform.Parent == null) scene.AddRoot(this);
        foreach (var child in Transform.Children) child.GameObject.MoveToScene(scene);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Detached first, since moving a child alone would leave it in a different scene from its
        // parent.
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null);
        obj.MoveToScene(obj.World.Scenes.PersistentScene);
    }

    /// <summary>The first live, active object of that name in the current world.</summary>
    public static GameObject? Find(string name) => EngineWorld.Current.FindObject(name);
}

namespace QEX.Bench.Engine;

/// <summary>
/// The lists and searches the engine went through for every destroyed object before its lists were
/// indexed, on a model of the same scene: the world's component list searched and shifted per component,
/// the coroutine and invoke lists copied and searched per component, the collider list searched per
/// collider and per body, and the scene's roots and a parent's children searched per object. No hooks
/// and no physics library run here, so this is only the part of a destroy that grew with the square of the
/// scene. Kept as the benchmarks' reference.
/// </summary>
public sealed class ReferenceDestroyBookkeeping
{
    private readonly List<Part> _components = new();
    private readonly List<Node> _roots = new();
    private readonly List<Part> _coroutineOwners = new();
    private readonly List<Part> _invokeOwners = new();
    private readonly List<Part> _colliders = new();

    public List<Node> Nodes { get; } = new();

    /// <summary>The same objects, components and waits as <see cref="MapScene.Build"/>.</summary>
    public static ReferenceDestroyBookkeeping Build(int objects)
    {
        var model = new ReferenceDestroyBookkeeping();
        var rooms = new Node[MapScene.Rooms];
        for (var r = 0; r < MapScene.Rooms; r++) model.Nodes.Add(rooms[r] = model.Root());
        for (var i = MapScene.Rooms; i < objects; i++)
        {
            var node = MapScene.IsRoot(i, objects) ? model.Root() : model.Child(rooms[MapScene.RoomOf(i)]);
            var prop = model.Add(node, PartKind.Plain);
            if (MapScene.HasCollider(i)) model.Add(node, PartKind.Collider);
            if (MapScene.HasBody(i))
            {
                model.Add(node, PartKind.Body);
                model.Add(node, PartKind.Collider);
            }
            if (MapScene.HasWaits(i))
            {
                model._coroutineOwners.Add(prop);
                model._invokeOwners.Add(prop);
            }
            model.Nodes.Add(node);
        }
        return model;
    }

    public void UnloadScene()
    {
        foreach (var root in _roots.ToArray()) Destroy(root, detach: true);
    }

    public void Destroy(Node node, bool detach)
    {
        if (node.TornDown) return;
        node.TornDown = true;
        foreach (var part in node.Parts.ToArray())
            if (_components.Contains(part)) TearDown(part);
        foreach (var child in node.Children.ToArray()) Destroy(child, detach: false);
        if (!detach) return;
        if (node.Parent == null) _roots.Remove(node);
        else node.Parent.Children.Remove(node);
    }

    private void TearDown(Part part)
    {
        foreach (var owner in _coroutineOwners.ToArray())
            if (owner == part) _coroutineOwners.Remove(owner);
        _invokeOwners.RemoveAll(owner => owner == part);
        if (part.Kind == PartKind.Collider) _colliders.Remove(part);
        if (part.Kind == PartKind.Body)
            foreach (var collider in _colliders.ToArray())
                if (collider.Node == part.Node) part.Node.Rebuilds++;
        _components.Remove(part);
    }

    private Node Root()
    {
        var node = new Node(null);
        if (!_roots.Contains(node)) _roots.Add(node);
        return node;
    }

    private Node Child(Node parent)
    {
        var node = new Node(parent);
        parent.Children.Add(node);
        return node;
    }

    private Part Add(Node node, PartKind kind)
    {
        var part = new Part(node, kind);
        node.Parts.Add(part);
        _components.Add(part);
        if (kind == PartKind.Collider) _colliders.Add(part);
        return part;
    }

    public sealed class Node(Node? parent)
    {
        public Node? Parent { get; } = parent;
        public List<Node> Children { get; } = new();
        public List<Part> Parts { get; } = new();
        public bool TornDown { get; set; }
        public int Rebuilds { get; set; }
    }

    public sealed class Part(Node node, PartKind kind)
    {
        public Node Node { get; } = node;
        public PartKind Kind { get; } = kind;
    }

    public enum PartKind { Plain, Collider, Body }
}

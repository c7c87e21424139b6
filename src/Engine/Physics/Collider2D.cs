using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace QEX.Engine;

/// <summary>
/// Base of the 2D colliders: a shape on its object's layer, with an offset, optionally a trigger. It is in
/// the world's physics while enabled on an active object; it moves with the nearest <see cref="Rigidbody2D"/>
/// on its object or a parent, or stands as a static collider when there is none.
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2 _offset;
    private bool _isTrigger;
    private LayerMask _includeLayers;
    private LayerMask _excludeLayers;
    private readonly ColliderShape _worldShape = new();
    private int _worldShapeTransformVersion = -1;
    private int _worldShapeVersion = -1;
    private Rigidbody2D? _attachedRigidbody;

    public Vector2 Offset { get => _offset; set { _offset = value; ShapeChanged(); } }

    /// <summary>A trigger reports overlaps but never blocks bodies.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }

    /// <summary>Layers this collider always contacts, whatever the layer collision matrix says.</summary>
    public LayerMask IncludeLayers { get => _includeLayers; set { _includeLayers = value; ShapeChanged(); } }

    /// <summary>Layers this collider never contacts; wins over <see cref="IncludeLayers"/>.</summary>
    public LayerMask ExcludeLayers { get => _excludeLayers; set { _excludeLayers = value; ShapeChanged(); } }

    /// <summary>The body this collider moves with, or none for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get => _attachedRigidbody;
        internal set
        {
            if (_attachedRigidbody == value) return;
            _attachedRigidbody?.AttachedColliders.Remove(this);
            _attachedRigidbody = value;
            value?.AttachedColliders.Add(this);
        }
    }

    /// <summary>The world-space box around the shape.</summary>
    public Bounds2D Bounds
    {
        get
        {
            var shape = WorldShape;
            return new Bounds2D(shape.Min, shape.Max);
        }
    }

    /// <summary>Whether the point lies inside this collider (never for an edge chain or a disabled collider).</summary>
    public bool OverlapPoint(Vector2 point) => IsActiveAndEnabled && PhysicsGeometry.ContainsPoint(WorldShape, point);

    /// <summary>The point itself when inside, else the nearest point of the collider's outline.</summary>
    public Vector2 ClosestPoint(Vector2 point) => PhysicsGeometry.ClosestPoint(WorldShape, point);

    /// <summary>Colliders overlapping this one under the filter, lowest instance id first; the count written.</summary>
    public int Overlap(ContactFilter2D filter, Collider2D[] results) => World.Physics.OverlapCollider(this, filter, results);

    /// <summary>A ray from this collider's centre that never hits this collider; hits nearest first.</summary>
    public int Raycast(Vector2 direction, ContactFilter2D filter, RaycastHit2D[] results, float distance = float.PositiveInfinity) =>
        World.Physics.RaycastFromCollider(this, direction, filter, results, distance);

    /// <summary>The collider's centre in world space: its offset placed by its transform.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var frame = ShapeFrame.Of(Transform);
            return frame.Apply(_offset);
        }
    }

    internal PhysicsScene2D? Scene { get; set; }

    /// <summary>Where this collider stands in its physics scene's collider list.</summary>
    internal int PhysicsSlot { get; set; } = -1;

    /// <summary>Contacts of this collider whose enter was delivered and whose exit is still to come.</summary>
    internal int AnnouncedContacts { get; set; }
    internal int ShapeVersion { get; private set; }
    internal int QueryStamp { get; set; }
    internal bool InDirtyList { get; set; }
    internal List<Fixture> Fixtures { get; } = new();
    internal Body? OwnBody { get; set; }
    internal int SyncedTransformVersion { get; set; } = -1;
    internal int SyncedShapeVersion { get; set; } = -1;
    internal int SyncedLayer { get; set; } = -1;
    internal Vector2 SyncedRelativePosition { get; set; }
    internal float SyncedRelativeAngle { get; set; }
    internal Vector2 SyncedScale { get; set; }

    /// <summary>The shape in world space, rebuilt only after the transform or the shape changed.</summary>
    internal ColliderShape WorldShape
    {
        get
        {
            var version = Transform.Version;
            if (version != _worldShapeTransformVersion || ShapeVersion != _worldShapeVersion)
            {
                BuildWorldShape(_worldShape, ShapeFrame.Of(Transform));
                _worldShapeTransformVersion = version;
                _worldShapeVersion = ShapeVersion;
            }
            return _worldShape;
        }
    }

    internal abstract void BuildWorldShape(ColliderShape shape, ShapeFrame frame);

    private protected void ShapeChanged()
    {
        ShapeVersion++;
        Scene?.MarkDirty(this);
    }

    protected override void OnEnable() => World.Physics.Register(this);
    protected override void OnDisable() => World.Physics.Unregister(this);
}

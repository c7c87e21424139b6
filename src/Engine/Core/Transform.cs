/*
 * Stores placement relative to the parent and computes world values on demand by walking up the
 * parent chain. World setters convert into local space and end in the local setters, which call
 * Touch to raise versions through the whole subtree and notify physics. SetParent relinks the
 * hierarchy, keeps the scene's root list in step, and can recompute the local values so the object
 * stays in place.
 */
using System.Numerics;

namespace QEX.Engine;

/// <summary>
/// Placement of a game object: local position (with z), rotation and scale relative to its parent.
/// In this 2D game rotation is about z and <see cref="Up"/> is the facing direction.
/// </summary>
public sealed class Transform : Component
{
    private readonly SlotList<Transform> _children = new(t => t.ChildSlot, (t, slot) => t.ChildSlot = slot);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Where this transform stands in its parent's children.</summary>
    internal int ChildSlot { get; set; } = -1;

    /// <summary>Bumped on every change of this transform or an ancestor; lets physics see moves.</summary>
    public int Version { get; private set; }

    /// <summary>Colliders and bodies of the world's physics on this object: while any is, moves are noted there.</summary>
    internal int PhysicsUsers { get; set; }

    /// <summary>Noted by the physics as moved since its last sync.</summary>
    internal bool InMovedList { get; set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    /// <summary>
    /// Normalizing here keeps repeated multiplications from drifting away from a unit rotation.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Vector2 Position2D
    {
        get { var p = Position; return new Vector2(p.X, p.Y); }
        // Keeps the current world z, so 2D moves do not change depth.
        set => Position = new Vector3(value, Position.Z);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// Multiplies scales axis by axis up the chain; rotations do not enter into it.
    /// </summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float RotationZ
    {
        get => EngineMath.ZDegrees(Rotation);
        set => Rotation = EngineMath.ZRotation(value);
    }

    public Vector2 Up
    {
        get { var u = Vector3.Transform(Vector3.UnitY, Rotation); return Vector2.Normalize(new Vector2(u.X, u.Y)); }
        set
        {
            // A vector this short has no usable direction, so the rotation stays as it is.
            if (value.LengthSquared() < 1e-12f) return;
            // Angles count from +Y, counter-clockwise: (0, 1) gives 0 degrees, (-1, 0) gives 90
            // and (1, 0) gives -90.
            RotationZ = MathF.Atan2(-value.X, value.Y) * EngineMath.Rad2Deg;
        }
    }

    public Vector2 Right
    {
        get { var r = Vector3.Transform(Vector3.UnitX, Rotation); return Vector2.Normalize(new Vector2(r.X, r.Y)); }
    }

    /// <summary>
    /// Scales, then rotates, then translates: with position (10, 0), scale 2 and a 90 degree turn,
    /// local (1, 0) becomes (2, 0), then (0, 2), then (10, 2).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    /// <summary>
    /// Undoes TransformPoint in reverse order: translation, rotation, then scale. An axis with zero
    /// scale yields 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(SafeDiv(v.X, s.X), SafeDiv(v.Y, s.Y), SafeDiv(v.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Walks up from the new parent; meeting this transform would close a loop and make every
        // walk up the chain endless.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");

        // World placement and activity must be read before relinking, because they depend on the
        // old parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;

        // Parent still refers to the old parent here, which decides whether this object leaves a
        // child list or its scene's roots.
        Parent?._children.Remove(this);
        if (Parent == null) GameObject.Scene?.RemoveRoot(GameObject);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            GameObject.MoveToScene(parent.GameObject.Scene);
        }
        else GameObject.Scene?.AddRoot(GameObject);

        // Writes the fields directly so that Touch runs once, below, for all three. Without
        // worldPositionStays the local values are kept and the object moves with its new parent.
        if (worldPositionStays)
        {
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        Touch();
        // The world hears of an activation change only if the new ancestry altered the result, and
        // after the placement is final.
        if (wasActive != GameObject.ActiveInHierarchy) GameObject.World.ActivationChanged(GameObject);
    }

    public int GetSiblingIndex() => Parent == null ? GameObject.Scene?.RootIndex(GameObject) ?? 0 : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // Root objects are not reordered.
        if (Parent == null) return;
        Parent._children.Remove(this);
        // The count is taken after the removal, so with three children int.MaxValue clamps to 2,
        // the last place.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string name)
    {
        foreach (var child in _children)
            if (child.GameObject.Name == name) return child;
        return null;
    }

    /// <summary>
    /// Leaves Parent itself set; only the parent's child list changes.
    /// </summary>
    internal void DetachFromParentForDestroy() => Parent?._children.Remove(this);

    /// <summary>
    /// Children's world placement depends on this transform, so the cost of a change grows with the
    /// size of the subtree.
    /// </summary>
    private void Touch()
    {
        Version++;
        if (PhysicsUsers > 0) GameObject.World.Physics.NoteMoved(this);
        foreach (var child in _children) child.Touch();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}

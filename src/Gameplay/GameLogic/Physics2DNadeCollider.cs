using System.Numerics;
using QEX.Engine;

namespace GameLogic;

/// <summary>
/// The flight's obstacle query over a world's 2D physics: solid colliders of the asked layers, triggers
/// ignored. One hit slot and four overlap slots are kept, so queries allocate nothing.
/// </summary>
public sealed class Physics2DNadeCollider : INadeTrajectoryCollider, INadeTrajectoryOverlap
{
    private readonly PhysicsScene2D _physics;
    private readonly RaycastHit2D[] _hit = new RaycastHit2D[1];
    private readonly Collider2D[] _overlaps = new Collider2D[4];
    private ContactFilter2D _filter = new() { UseTriggers = false, UseLayerMask = true };

    public Physics2DNadeCollider(PhysicsScene2D physics) => _physics = physics;

    public bool Cast(Vector2 origin, Vector2 direction, float radius, float distance, int layerMask, out Vector2 hitPoint, out Vector2 hitNormal)
    {
        hitPoint = Vector2.Zero;
        hitNormal = Vector2.Zero;
        if (layerMask == 0) return false;
        _filter.SetLayerMask(layerMask);
        if (_physics.CircleCast(origin, radius, direction, _filter, _hit, distance) == 0) return false;
        hitPoint = _hit[0].Point;
        hitNormal = _hit[0].Normal;
        return true;
    }

    public bool Overlap(Vector2 point, float radius, int layerMask, out Vector2 normal)
    {
        normal = Vector2.Zero;
        if (layerMask == 0) return false;
        _filter.SetLayerMask(layerMask);
        return _physics.OverlapCircle(point, radius, _filter, _overlaps) > 0;
    }
}

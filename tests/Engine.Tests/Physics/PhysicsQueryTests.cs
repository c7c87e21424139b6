/*
 * Pins down what the 2D queries report: rays, lines, circle sweeps, overlaps, closest points and
 * bounds. Each test builds its own PhysicsFixture, places shapes at positions whose contacts can
 * be worked out by hand, and compares those with the query results. Most queries run with no
 * simulation step before them, so they also show that a query takes in the scene as it stands at
 * the call. The last test goes through the static Physics2D calls, which depend on the world made
 * current around them.
 */
using System.Numerics;
using Xunit;

namespace QEX.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    /// <summary>
    /// Bounds the straight-line distance between two points, so rounding on both axes together has
    /// to stay under it.
    /// </summary>
    private const float Tol = 1e-4f;

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < Tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Unit boxes centred at 2, 4, 6 and 8 have near faces at 1.5, 3.5, 5.5 and 7.5. With three
    /// slots for four hits, the farthest box is the one that has to drop out.
    /// </summary>
    [Fact]
    public void RayHitsAreNearestFirstAndBoundedByTheBuffer()
    {
        var f = new PhysicsFixture();
        // Created far-to-near so that creation order cannot pass for distance order.
        var boxes = new[] { 8f, 6f, 4f, 2f }.Select(x => f.Box($"box{x}", new Vector2(x, 0f), Vector2.One)).ToArray();
        var results = new RaycastHit2D[3];

        // The direction has length 2, yet the expected distances are in world units, so the query
        // has to normalise it.
        var count = f.Physics.Raycast(Vector2.Zero, new Vector2(2f, 0f), ContactFilter2D.NoFilter(), results, 20f);

        Assert.Equal(3, count);
        Assert.Equal(new[] { boxes[3], boxes[2], boxes[1] }, results.Select(h => h.Collider));
        Assert.Equal(new[] { 1.5f, 3.5f, 5.5f }, results.Select(h => MathF.Round(h.Distance, 4)));
        Near(new Vector2(1.5f, 0f), results[0].Point);
        Near(new Vector2(-1f, 0f), results[0].Normal);
        // The fraction is measured against the maximum distance of 20: 1.5 / 20 = 0.075.
        Assert.Equal(1.5f / 20f, results[0].Fraction, 4);

        // A reach of 7 ends before the fourth face at 7.5, so here the distance and not a buffer
        // limits the result to three.
        var all = f.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 7f, Physics2D.AllLayers);
        Assert.Equal(new[] { boxes[3], boxes[2], boxes[1] }, all.Select(h => h.Collider));
        // An empty buffer is a valid argument and gives a count of zero.
        Assert.Equal(0, f.Physics.Raycast(Vector2.Zero, Vector2.UnitX, ContactFilter2D.NoFilter(), Array.Empty<RaycastHit2D>(), 20f));
    }

    [Fact]
    public void RayStartingInsideAColliderHitsItAtZeroUnlessDisabled()
    {
        var f = new PhysicsFixture();
        var self = f.Circle("shooter", Vector2.Zero, 0.25f);
        var target = f.Circle("target", new Vector2(3f, 0f), 0.25f);
        var results = new RaycastHit2D[10];

        // The ray starts at the centre of the shooter's circle, which is reported at distance 0
        // with a normal pointing back against the ray. The target's near edge is at 3 - 0.25 =
        // 2.75.
        var count = f.Physics.Raycast(Vector2.Zero, Vector2.UnitX, ContactFilter2D.NoFilter(), results, 10f);
        Assert.Equal(2, count);
        Assert.Same(self, results[0].Collider);
        Assert.Equal(0f, results[0].Distance);
        Near(-Vector2.UnitX, results[0].Normal);
        Assert.Same(target, results[1].Collider);
        Assert.Equal(2.75f, results[1].Distance, 4);

        // A cast made from a collider leaves that collider out, so the target is the only hit
        // although the ray starts inside the shooter.
        Assert.Equal(1, self.Raycast(Vector2.UnitX, ContactFilter2D.NoFilter(), results, 10f));
        Assert.Same(target, results[0].Collider);

        // With the flag off, the scene-wide ray passes over the collider it starts in, and its
        // first hit becomes the target.
        f.Physics.QueriesStartInColliders = false;
        Assert.Same(target, f.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10f, Physics2D.AllLayers).Collider);
    }

    [Fact]
    public void LinecastKeepsOnlyTheFilteredLayersAndEndsAtTheEndPoint()
    {
        var f = new PhysicsFixture();
        const int opaque = 6, player = 8, smoke = 18;
        f.Circle("player", new Vector2(2f, 0f), 0.3f, player);
        f.Box("smoke", new Vector2(3f, 0f), new Vector2(0.5f, 2f), smoke, trigger: true);
        var wall = f.Box("wall", new Vector2(5f, 0f), new Vector2(0.2f, 4f), opaque);
        var buffer = new RaycastHit2D[1];
        var walls = ContactFilter2D.FromLayerMask(1 << opaque, useTriggers: false);

        // The player and the smoke both lie nearer than the wall and the buffer holds one hit, so
        // the filter has to reject them before they can take the slot.
        Assert.Equal(1, f.Physics.Linecast(Vector2.Zero, new Vector2(10f, 0f), walls, buffer));
        Assert.Same(wall, buffer[0].Collider);
        Near(new Vector2(4.9f, 0f), buffer[0].Point);
        Assert.Equal(0.49f, buffer[0].Fraction, 4);
        Assert.Equal(0, f.Physics.Linecast(Vector2.Zero, new Vector2(4.8f, 0f), walls, buffer));

        var sightBlockers = ContactFilter2D.FromLayerMask((1 << opaque) | (1 << smoke), useTriggers: false);
        // The smoke's layer is in the mask now, but it is a trigger and the filter still refuses
        // triggers, so the wall stays the first hit.
        Assert.Equal(1, f.Physics.Linecast(Vector2.Zero, new Vector2(10f, 0f), sightBlockers, buffer));
        Assert.Same(wall, buffer[0].Collider);
        sightBlockers.UseTriggers = true;
        // Letting triggers in is the only change, and the smoke's near face at 2.75 now comes
        // before the wall.
        Assert.Equal(1, f.Physics.Linecast(Vector2.Zero, new Vector2(10f, 0f), sightBlockers, buffer));
        Assert.Equal("smoke", buffer[0].Collider!.Name);

        // The layer mask overload returns a single nearest hit: the player's circle begins at 1.7,
        // ahead of smoke and wall.
        Assert.Equal("player", f.Physics.Linecast(Vector2.Zero, new Vector2(10f, 0f), Physics2D.AllLayers).Collider!.Name);
    }

    [Fact]
    public void CircleCastStopsWhereTheCircleFirstTouches()
    {
        var f = new PhysicsFixture();
        var box = f.Box("box", new Vector2(5f, 0f), Vector2.One);
        var results = new RaycastHit2D[4];

        // The box's near face is at 4.5, so a circle of radius 0.5 touches it when its centre
        // reaches 4. Distance and Centroid describe that centre, while Point is the contact on the
        // face.
        var hit = f.Physics.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, 10f, Physics2D.AllLayers);
        Assert.Same(box, hit.Collider);
        Assert.Equal(4f, hit.Distance, 4);
        Near(new Vector2(4f, 0f), hit.Centroid);
        Near(new Vector2(4.5f, 0f), hit.Point);
        Near(-Vector2.UnitX, hit.Normal);

        // A ray beside the box misses it; the swept circle grazes its corner.
        var beside = new Vector2(0f, 0.9f);
        Assert.False(f.Physics.Raycast(beside, Vector2.UnitX, 10f, Physics2D.AllLayers));
        // The box's top is at y 0.5. A circle centred at y 0.9 reaches down to 0.4 and touches it;
        // one at 1.1 reaches only 0.6 and passes over.
        Assert.Equal(1, f.Physics.CircleCast(beside, 0.5f, Vector2.UnitX, ContactFilter2D.NoFilter(), results, 10f));
        Assert.Equal(0, f.Physics.CircleCast(new Vector2(0f, 1.1f), 0.5f, Vector2.UnitX, ContactFilter2D.NoFilter(), results, 10f));
        // Contact needs a sweep of 4, so 3.9 stops just before it.
        Assert.Equal(0, f.Physics.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, ContactFilter2D.NoFilter(), results, 3.9f));

        var circle = f.Circle("ball", new Vector2(0f, 5f), 1f);
        // Circle against circle: the centres start 5 apart and touch at 0.5 + 1 = 1.5, which
        // leaves a sweep of 3.5. The contact lies on the ball's lower edge, at 5 - 1 = 4.
        var down = f.Physics.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitY, 10f, Physics2D.AllLayers);
        Assert.Same(circle, down.Collider);
        Assert.Equal(3.5f, down.Distance, 4);
        Near(new Vector2(0f, 4f), down.Point);
    }

    [Fact]
    public void OverlapCirclePointAndColliderFindTheRightShapes()
    {
        var f = new PhysicsFixture();
        var circle = f.Circle("circle", new Vector2(2f, 0f), 0.5f);
        var box = f.Box("box", new Vector2(-2f, 0f), Vector2.One);
        // An L shape: the notch at (1.5, 1.5) local is outside.
        var ell = f.Polygon("ell", new Vector2(0f, 4f),
            new Vector2(0f, 0f), new Vector2(2f, 0f), new Vector2(2f, 1f), new Vector2(1f, 1f), new Vector2(1f, 2f), new Vector2(0f, 2f));
        var edge = f.Edge("edge", new Vector2(0f, -3f), new Vector2(-1f, 0f), new Vector2(1f, 0f));
        var buffer = new Collider2D[8];

        // Circle and box both come within 1.5 of the origin, so a radius of 1.6 reaches both,
        // while the other two shapes are at least 3 away. The comparison also fixes their order in
        // the buffer.
        var count = f.Physics.OverlapCircle(Vector2.Zero, 1.6f, ContactFilter2D.NoFilter(), buffer);
        Assert.Equal(new Collider2D[] { circle, box }, buffer.Take(count));
        // Two shapes overlap, but the count is what was written and cannot exceed the buffer's
        // length.
        Assert.Equal(1, f.Physics.OverlapCircle(Vector2.Zero, 1.6f, ContactFilter2D.NoFilter(), new Collider2D[1]));
        // The edge runs along y -3, which is 0.5 below this centre: a radius of 0.6 reaches it and
        // 0.4 does not.
        Assert.Same(edge, f.Physics.OverlapCircle(new Vector2(0.5f, -2.5f), 0.6f, Physics2D.AllLayers));
        Assert.Null(f.Physics.OverlapCircle(new Vector2(0.5f, -2.5f), 0.4f, Physics2D.AllLayers));

        // The outline is placed at (0, 4), so this point is (0.5, 1.5) local, in the upright arm
        // of the L; the next one is (1.5, 1.5) local, in the notch.
        Assert.Same(ell, f.Physics.OverlapPoint(new Vector2(0.5f, 5.5f), Physics2D.AllLayers));
        Assert.Null(f.Physics.OverlapPoint(new Vector2(1.5f, 5.5f), Physics2D.AllLayers));
        // The point lies exactly on the edge, but an edge has no interior and so contains no
        // point.
        Assert.Null(f.Physics.OverlapPoint(new Vector2(0f, -3f), Physics2D.AllLayers));

        // A triangle standing on its tip at the origin and widening to x -2.2 and 2.2 at y 6. It
        // passes between the circle and the box and meets only the L, and the result does not list
        // the fan itself.
        var fan = f.Polygon("fan", Vector2.Zero, new Vector2(0f, 0f), new Vector2(-2.2f, 6f), new Vector2(2.2f, 6f));
        count = fan.Overlap(ContactFilter2D.NoFilter(), buffer);
        Assert.Equal(new Collider2D[] { ell }, buffer.Take(count));
        count = f.Physics.OverlapCollider(box, ContactFilter2D.NoFilter(), buffer);
        Assert.Equal(0, count);
    }

    /// <summary>
    /// The points are in world space, with the object at the origin. The first six rows fit a
    /// default circle radius of 0.5 and a default box of side 1: turned by 45 degrees, that box
    /// reaches about 0.707 along the x axis, so (0.6, 0) is inside, but only 0.5 along the
    /// diagonal, so (0.6, 0.6) is outside. Scaled by 4 in x it reaches 2, which takes in 1.9.
    /// </summary>
    [Theory]
    [InlineData("circle", 0.4f, 0f, true)]
    [InlineData("circle", 0.6f, 0f, false)]
    [InlineData("rotated box", 0.6f, 0f, true)]
    [InlineData("rotated box", 0.6f, 0.6f, false)]
    [InlineData("scaled box", 1.9f, 0f, true)]
    [InlineData("scaled box", 0f, 0.6f, false)]
    [InlineData("offset circle", 1f, 1f, true)]
    [InlineData("offset circle", 0f, 0f, false)]
    [InlineData("concave", 0.5f, 1.5f, true)]
    [InlineData("concave", 1.5f, 1.5f, false)]
    [InlineData("edge", 0f, 0f, false)]
    public void ColliderContainsPoint(string kind, float x, float y, bool inside)
    {
        var f = new PhysicsFixture();
        var obj = f.Object(kind, Vector2.Zero);
        Collider2D collider;
        switch (kind)
        {
            case "circle":
                collider = obj.AddComponent<CircleCollider2D>();
                break;
            case "rotated box":
                obj.Transform.RotationZ = 45f;
                collider = obj.AddComponent<BoxCollider2D>();
                break;
            case "scaled box":
                obj.Transform.LocalScale = new Vector3(4f, 1f, 1f);
                collider = obj.AddComponent<BoxCollider2D>();
                break;
            case "offset circle":
                var offset = obj.AddComponent<CircleCollider2D>();
                // Moves the circle's centre to (1, 1) while its object stays at the origin, so the
                // origin itself is expected to be outside.
                offset.Offset = new Vector2(1f, 1f);
                offset.Radius = 0.2f;
                collider = offset;
                break;
            case "concave":
                var poly = obj.AddComponent<PolygonCollider2D>();
                poly.SetPoints(new[] { new Vector2(0f, 0f), new Vector2(2f, 0f), new Vector2(2f, 1f), new Vector2(1f, 1f), new Vector2(1f, 2f), new Vector2(0f, 2f) });
                collider = poly;
                break;
            default:
                collider = obj.AddComponent<EdgeCollider2D>();
                break;
        }
        Assert.Equal(inside, collider.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void ClosestPointAndBoundsFollowTheTransform()
    {
        var f = new PhysicsFixture();
        var box = f.Box("box", new Vector2(3f, 0f), new Vector2(2f, 2f));
        // The box covers x 2 to 4 and y -1 to 1. A point to its left lands on the left face at the
        // same height, and a point already inside comes back unchanged.
        Assert.Equal(new Vector2(2f, 0.5f), box.ClosestPoint(new Vector2(0f, 0.5f)));
        Assert.Equal(new Vector2(3.5f, 0.5f), box.ClosestPoint(new Vector2(3.5f, 0.5f)));
        box.Transform.RotationZ = 45f;
        var extents = box.Bounds.Extents;
        // A square of side 2 turned by 45 degrees reaches half its diagonal along each axis, the
        // square root of 2.
        Assert.Equal(MathF.Sqrt(2f), extents.X, 4);
        Assert.Equal(new Vector2(3f, 0f), box.Bounds.Center);

        var ball = f.Circle("ball", Vector2.Zero, 0.5f);
        // A circle stays round under uneven scale and takes the larger factor: 0.5 * 3 = 1.5, even
        // along x where the scale is 2.
        ball.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        Assert.Equal(1.5f, ball.Bounds.Extents.X, 4);
    }

    [Fact]
    public void QueriesSeeNewMovedAndReshapedCollidersAtOnceAndSkipGoneOnes()
    {
        var f = new PhysicsFixture();
        var a = f.Circle("a", new Vector2(5f, 0f), 0.5f);
        Assert.Same(a, f.Physics.OverlapPoint(new Vector2(5f, 0f), Physics2D.AllLayers));

        // No step or SyncTransforms comes between this move and the queries, so they have to pick
        // up the new position themselves.
        a.Transform.Position2D = new Vector2(0f, 5f);
        Assert.Null(f.Physics.OverlapPoint(new Vector2(5f, 0f), Physics2D.AllLayers));
        Assert.Same(a, f.Physics.OverlapPoint(new Vector2(0f, 5f), Physics2D.AllLayers));

        // The point queried next is 1.5 from the centre: outside the old radius of 0.5 and inside
        // the new one.
        a.Radius = 2f;
        Assert.Same(a, f.Physics.OverlapPoint(new Vector2(1.5f, 5f), Physics2D.AllLayers));

        // Built with no points at all, the polygon is accepted and simply contains nothing until
        // SetPoints gives it a unit square.
        var poly = f.Polygon("poly", new Vector2(20f, 0f));
        Assert.Null(f.Physics.OverlapPoint(new Vector2(20.5f, 0.5f), Physics2D.AllLayers));
        poly.SetPoints(new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY });
        Assert.Same(poly, f.Physics.OverlapPoint(new Vector2(20.5f, 0.5f), Physics2D.AllLayers));

        a.Enabled = false;
        Assert.Null(f.Physics.OverlapPoint(new Vector2(0f, 5f), Physics2D.AllLayers));
        // Disabling also makes the collider's own point test answer false, not just the scene
        // query.
        Assert.False(a.OverlapPoint(new Vector2(0f, 5f)));
        // The component is enabled again first, so in the next check only the inactive object can
        // be what hides it.
        a.Enabled = true;
        a.GameObject.SetActive(false);
        Assert.Null(f.Physics.OverlapPoint(new Vector2(0f, 5f), Physics2D.AllLayers));
        a.GameObject.SetActive(true);
        Assert.Same(a, f.Physics.OverlapPoint(new Vector2(0f, 5f), Physics2D.AllLayers));
        // Destruction has to take effect for queries at once, before any step has run.
        EngineObject.Destroy(a.GameObject);
        Assert.Null(f.Physics.OverlapPoint(new Vector2(0f, 5f), Physics2D.AllLayers));
    }

    [Fact]
    public void QueriesFollowCollidersMovedWithTheirParents()
    {
        var f = new PhysicsFixture();
        var room = f.Object("room", Vector2.Zero);
        var wall = f.Box("wall", new Vector2(1f, 0f), Vector2.One);
        // Two kinds of child are covered: a wall under a plain object, and an arm under an object
        // with a kinematic body. Both are parented after being placed and are expected to keep
        // their world positions.
        wall.Transform.SetParent(room.Transform);
        var body = f.Body("body", new Vector2(10f, 0f), 0.3f, RigidbodyType2D.Kinematic);
        var arm = f.Circle("arm", new Vector2(11f, 0f), 0.2f);
        arm.Transform.SetParent(body.Transform);
        Assert.Same(wall, f.Physics.OverlapPoint(new Vector2(1f, 0f), Physics2D.AllLayers));

        // Only the parents move here. The arm sits one unit right of the body, so it follows to
        // (11, 5) and has to be gone from (11, 0).
        room.Transform.Position2D = new Vector2(0f, 5f);
        body.Transform.Position2D = new Vector2(10f, 5f);
        Assert.Same(wall, f.Physics.OverlapPoint(new Vector2(1f, 5f), Physics2D.AllLayers));
        Assert.Same(arm, f.Physics.OverlapPoint(new Vector2(11f, 5f), Physics2D.AllLayers));
        Assert.Null(f.Physics.OverlapPoint(new Vector2(11f, 0f), Physics2D.AllLayers));

        // A local position of (0, 1) under a body at (10, 5) puts the arm at (10, 6).
        arm.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Assert.Same(arm, f.Physics.OverlapPoint(new Vector2(10f, 6f), Physics2D.AllLayers));
    }

    [Fact]
    public void LayerChangesAndDepthAreHonouredByFilters()
    {
        var f = new PhysicsFixture();
        var c = f.Circle("c", Vector2.Zero, 0.5f, layer: 3);
        var buffer = new Collider2D[2];
        var layer3 = ContactFilter2D.FromLayerMask(1 << 3, useTriggers: false);
        Assert.Equal(1, f.Physics.OverlapPoint(Vector2.Zero, layer3, buffer));
        // The collider has already been found on layer 3, so the filter has to see the object's
        // present layer and not one remembered from then.
        c.GameObject.Layer = 4;
        Assert.Equal(0, f.Physics.OverlapPoint(Vector2.Zero, layer3, buffer));

        // Depth is the z coordinate: 2 lies outside the range -1 to 1 and inside 1 to 3, while the
        // point queried stays the same.
        c.Transform.Position = new Vector3(0f, 0f, 2f);
        var depth = ContactFilter2D.NoFilter();
        depth.SetDepth(-1f, 1f);
        Assert.Equal(0, f.Physics.OverlapPoint(Vector2.Zero, depth, buffer));
        depth.SetDepth(1f, 3f);
        Assert.Equal(1, f.Physics.OverlapPoint(Vector2.Zero, depth, buffer));
    }

    [Fact]
    public void RewindMovesBodiesByHandForAQueryAndBack()
    {
        var f = new PhysicsFixture();
        var target = f.Body("target", new Vector2(5f, 0f), 0.3f, RigidbodyType2D.Kinematic);
        f.Steps(1);
        var present = target.Transform.Position;

        // The body is put at another place for one ray and then returned, with SyncTransforms
        // after each move so that the physics holds the same pose as the transform.
        target.Transform.Position = new Vector3(5f, 3f, 0f);
        f.Physics.SyncTransforms();
        var rewound = f.Physics.Raycast(new Vector2(0f, 3f), Vector2.UnitX, 10f, Physics2D.AllLayers);
        target.Transform.Position = present;
        f.Physics.SyncTransforms();

        Assert.Same(target.GameObject, rewound.Collider!.GameObject);
        // With the body back at y 0, the same ray along y 3 has nothing left to hit.
        Assert.False(f.Physics.Raycast(new Vector2(0f, 3f), Vector2.UnitX, 10f, Physics2D.AllLayers));
        // A step after the round trip must neither pull the body to the rewound place nor read the
        // hand moves as motion.
        f.Steps(1);
        Assert.Equal(present, target.Transform.Position);
    }

    [Fact]
    public void StaticFacadeUsesTheCurrentWorld()
    {
        var f = new PhysicsFixture();
        var other = new PhysicsFixture();
        f.Box("wall", new Vector2(3f, 0f), Vector2.One);
        // The other world holds no wall, so a miss here shows that the static call follows the
        // current world. Disposing the scope ends its turn before the next world is made current.
        using (other.World.MakeCurrent())
            Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f));
        using (f.World.MakeCurrent())
        {
            Assert.Equal(2.5f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f).Distance, 4);
            // A zero direction gives no hit instead of an error.
            Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Zero, 10f));
        }
    }
}

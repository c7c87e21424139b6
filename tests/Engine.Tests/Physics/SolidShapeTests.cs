/*
 * Checks that outlines act as solid obstacles for moving bodies, that reshaping or degenerate
 * outlines are handled, and that buffered queries allocate nothing. The blocking tests send a ball
 * of radius 0.25 along the x axis at an outline whose near side is at x 3, so it should come to
 * rest near 2.75. The other tests look at the body's motion, ray results or the thread's
 * allocation counter.
 */
using System.Numerics;
using Xunit;

namespace QEX.Engine.Tests.Physics;

public class SolidShapeTests
{
    [Theory]
    [InlineData("edge chain")]
    [InlineData("concave polygon")]
    [InlineData("many-sided polygon")]
    public void ADynamicBodyIsStoppedByEveryKindOfStaticOutline(string kind)
    {
        var f = new PhysicsFixture();
        var wall = new Vector2(3f, 0f);
        switch (kind)
        {
            case "edge chain":
                f.Edge("wall", wall, new Vector2(0f, -3f), new Vector2(0f, 0f), new Vector2(0.2f, 3f));
                break;
            case "concave polygon":
                // A U opening away from the ball: its closed back faces it.
                f.Polygon("wall", wall, new Vector2(0f, -2f), new Vector2(2f, -2f), new Vector2(2f, -1f), new Vector2(0.5f, -1f),
                    new Vector2(0.5f, 1f), new Vector2(2f, 1f), new Vector2(2f, 2f), new Vector2(0f, 2f));
                break;
            default:
                // Twelve corners on a circle of radius 1.5, shifted right by 1.5 so that the
                // leftmost one, i = 6, sits at the local origin. That puts it at x 3, where the
                // other two shapes also meet the ball.
                var ring = Enumerable.Range(0, 12)
                    .Select(i => new Vector2(MathF.Cos(i * MathF.PI / 6f), MathF.Sin(i * MathF.PI / 6f)) * 1.5f + new Vector2(1.5f, 0f))
                    .ToArray();
                f.Polygon("wall", wall, ring);
                break;
        }
        var ball = f.Body("ball", Vector2.Zero, 0.25f);
        ball.Velocity = new Vector2(3f, 0f);
        // Two seconds at speed 3 would carry the ball to x 6, so ending near 2.75 shows that it
        // was stopped.
        f.Steps(100);
        Assert.InRange(ball.Transform.Position.X, 2.5f, 2.8f);
    }

    [Fact]
    public void ReplacingAPolygonAtRunTimeReshapesWhatBlocksBodies()
    {
        var f = new PhysicsFixture();
        var gate = f.Polygon("gate", new Vector2(3f, 0f), new Vector2(0f, -1f), new Vector2(0.5f, -1f), new Vector2(0.5f, 1f), new Vector2(0f, 1f));
        var ball = f.Body("ball", Vector2.Zero, 0.25f);
        ball.Velocity = new Vector2(3f, 0f);
        f.Steps(60);
        Assert.InRange(ball.Transform.Position.X, 2.6f, 2.8f);

        // The new triangle lies between y 5 and 6, clear of the ball's path. The ball lost its
        // speed against the gate and needs it set again before it can pass.
        gate.SetPoints(new[] { new Vector2(0f, 5f), new Vector2(0.5f, 5f), new Vector2(0.5f, 6f) });
        ball.Velocity = new Vector2(3f, 0f);
        f.Steps(60);
        Assert.True(ball.Transform.Position.X > 4f);
    }

    [Fact]
    public void DegenerateOutlinesMeetNothingAndLeaveTheirBodySound()
    {
        var f = new PhysicsFixture();
        var obj = f.Object("flat", Vector2.Zero);
        var rb = obj.AddComponent<Rigidbody2D>();
        // Three shapes without area share one body: points on a single line, only two points, and
        // a box of zero size.
        obj.AddComponent<PolygonCollider2D>().SetPoints(new[] { Vector2.Zero, new Vector2(1f, 0f), new Vector2(2f, 0f) });
        obj.AddComponent<PolygonCollider2D>().SetPoints(new[] { Vector2.Zero, new Vector2(1f, 1f) });
        obj.AddComponent<BoxCollider2D>().Size = Vector2.Zero;
        rb.Velocity = new Vector2(1f, 0f);
        f.Steps(50);

        // One second at speed 1 has to give x 1, which would fail if the empty shapes had upset
        // the body's mass or motion.
        Assert.Equal(1f, rb.Transform.Position.X, 3);
        // The body has moved to x 1, so the flat outline now runs from x 1 to 3 and the two-point
        // one from (1, 0) to (2, 1). The rays meet those lines and still have to report nothing.
        Assert.False(f.Physics.Raycast(new Vector2(1.5f, -1f), Vector2.UnitY, 5f, Physics2D.AllLayers));
        Assert.False(f.Physics.Raycast(new Vector2(1.5f, 1f), Vector2.UnitX, 5f, Physics2D.AllLayers));
    }

    [Fact]
    public void BufferedQueriesDoNotAllocate()
    {
        var f = new PhysicsFixture();
        for (var i = 0; i < 20; i++) f.Box($"box{i}", new Vector2(i * 2f, (i % 3) - 1f), Vector2.One, layer: i % 4);
        var hits = new RaycastHit2D[10];
        var found = new Collider2D[10];
        // Bits 0 and 2 let in two of the four layers in use, so the filter has boxes both to
        // accept and to refuse.
        var filter = ContactFilter2D.FromLayerMask(0b101, useTriggers: false);
        void Run()
        {
            f.Physics.Raycast(Vector2.Zero, Vector2.UnitX, filter, hits, 50f);
            f.Physics.Linecast(Vector2.Zero, new Vector2(30f, 1f), filter, hits);
            f.Physics.CircleCast(Vector2.Zero, 0.3f, Vector2.UnitX, filter, hits, 50f);
            f.Physics.OverlapCircle(new Vector2(10f, 0f), 5f, filter, found);
            f.Physics.OverlapPoint(new Vector2(4f, 0f), filter, found);
        }
        // The first run stays outside the measurement, so one-time costs such as compiling or
        // setting up are not counted.
        Run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Run();
        // The counter belongs to this thread, so work on other threads cannot disturb the
        // comparison.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

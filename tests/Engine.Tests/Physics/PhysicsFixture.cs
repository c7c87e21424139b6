/*
 * Gives each physics test its own world, a loop that steps it, and builders that put objects and
 * colliders into it. Every collider builder goes through Object, which sets layer and position
 * before the component is added, and then shapes the component it gets back. The builders do not
 * step the loop; a test arranges its scene first and then advances it through Steps or Loop.
 */
using System.Numerics;

namespace QEX.Engine.Tests.Physics;

/// <summary>A fresh world with a loop and small builders for collider objects.</summary>
internal sealed class PhysicsFixture
{
    public PhysicsFixture()
    {
        World = new EngineWorld("physics");
        Loop = new EngineLoop(World);
    }

    public EngineWorld World { get; }
    public EngineLoop Loop { get; }
    public PhysicsScene2D Physics => World.Physics;

    public GameObject Object(string name, Vector2 position, int layer = 0)
    {
        var obj = new GameObject(name, World) { Layer = layer };
        obj.Transform.Position2D = position;
        return obj;
    }

    public BoxCollider2D Box(string name, Vector2 position, Vector2 size, int layer = 0, bool trigger = false)
    {
        var box = Object(name, position, layer).AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public CircleCollider2D Circle(string name, Vector2 position, float radius, int layer = 0, bool trigger = false)
    {
        var circle = Object(name, position, layer).AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.IsTrigger = trigger;
        return circle;
    }

    public PolygonCollider2D Polygon(string name, Vector2 position, params Vector2[] points)
    {
        var polygon = Object(name, position).AddComponent<PolygonCollider2D>();
        polygon.SetPoints(points);
        return polygon;
    }

    public EdgeCollider2D Edge(string name, Vector2 position, params Vector2[] points)
    {
        var edge = Object(name, position).AddComponent<EdgeCollider2D>();
        edge.SetPoints(points);
        return edge;
    }

    /// <summary>A circle on a body of the given type.</summary>
    public Rigidbody2D Body(string name, Vector2 position, float radius, RigidbodyType2D type = RigidbodyType2D.Dynamic, int layer = 0, bool trigger = false)
    {
        var obj = Object(name, position, layer);
        // The body goes on before the circle, so its type is already set when the collider joins
        // the same object.
        var rb = obj.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        var circle = obj.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.IsTrigger = trigger;
        return rb;
    }

    /// <summary>
    /// Advances whole fixed steps, not seconds: with a FixedDeltaTime of 0.02, Steps(50) covers one
    /// second.
    /// </summary>
    public void Steps(int count) => Loop.Step(World.Time.FixedDeltaTime, count);
}

/*
 * Checks which enter, stay and exit events the 2D physics raises, how often, and on which object.
 * The tests place shapes through PhysicsFixture, attach small logging components, advance the
 * world by a number of fixed steps and compare the logs. A step is 0.02 seconds, so a speed of 5
 * moves a body 0.1 per step, and the step counts are chosen from such distances. Two further
 * components act during the simulation: Driver pushes and turns its body, and ChangeOnContact
 * alters its body inside a handler and then throws.
 */
using System.Numerics;
using Xunit;

namespace QEX.Engine.Tests.Physics;

public class PhysicsContactTests
{
    /// <summary>
    /// Enter and exit go into one list in the order they arrive, so comparing it checks order and
    /// number together. Stays repeat while the overlap lasts and are just counted.
    /// </summary>
    private sealed class TriggerLog : Component, ITriggerHandler2D
    {
        public readonly List<string> Events = new();
        public int Stays;

        public void OnTriggerEnter2D(Collider2D other) => Events.Add("enter " + other.Name);
        public void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.Name);
        public void OnTriggerStay2D(Collider2D other) => Stays++;
    }

    private sealed class CollisionLog : Component, ICollisionHandler2D
    {
        public readonly List<Collision2D> Enters = new();
        public readonly List<Collision2D> Exits = new();

        public void OnCollisionEnter2D(Collision2D collision) => Enters.Add(collision);
        public void OnCollisionExit2D(Collision2D collision) => Exits.Add(collision);
    }

    [Fact]
    public void TriggerEnterAndExitReachBothSidesAsABodyPassesThrough()
    {
        var f = new PhysicsFixture();
        var zone = f.Circle("zone", Vector2.Zero, 1f, trigger: true);
        var zoneLog = zone.GameObject.AddComponent<TriggerLog>();
        var walker = f.Body("walker", new Vector2(-3f, 0f), 0.25f, RigidbodyType2D.Kinematic);
        var walkerLog = walker.GameObject.AddComponent<TriggerLog>();
        walker.Velocity = new Vector2(5f, 0f);

        f.Steps(10); // x = -2: not yet touching (reach -1.25)
        Assert.Empty(zoneLog.Events);
        f.Steps(10); // x = -1
        Assert.Equal(new[] { "enter walker" }, zoneLog.Events);
        Assert.Equal(new[] { "enter zone" }, walkerLog.Events);
        f.Steps(30); // x = 2: left the zone at 1.25
        Assert.Equal(new[] { "enter walker", "exit walker" }, zoneLog.Events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, walkerLog.Events);
        // The shapes overlap from x = -1.25 to 1.25, which is 2.5 units or 25 steps. The range
        // leaves room for how the first and last step are counted.
        Assert.InRange(zoneLog.Stays, 22, 26);
    }

    [Fact]
    public void StaticCollidersAloneRaiseNoTriggerEvents()
    {
        var f = new PhysicsFixture();
        var zoneLog = f.Circle("zone", Vector2.Zero, 1f, trigger: true).GameObject.AddComponent<TriggerLog>();
        // The wall overlaps the zone from the start, so the empty log is not due to distance.
        f.Box("wall", Vector2.Zero, Vector2.One);
        f.Steps(3);
        Assert.Empty(zoneLog.Events);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("destroy collider")]
    public void ExitIsRaisedWhenTheOtherColliderGoesAway(string how)
    {
        var f = new PhysicsFixture();
        var zoneLog = f.Box("zone", Vector2.Zero, new Vector2(4f, 4f), trigger: true).GameObject.AddComponent<TriggerLog>();
        var body = f.Body("fire", Vector2.Zero, 0.3f, RigidbodyType2D.Kinematic);
        f.Steps(1);
        Assert.Equal(new[] { "enter fire" }, zoneLog.Events);

        var collider = body.GetComponent<CircleCollider2D>()!;
        switch (how)
        {
            case "disable collider": collider.Enabled = false; break;
            case "deactivate object": body.GameObject.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(body.GameObject); break;
            // This arm handles "destroy collider", where the object and its body live on without
            // the shape.
            default: EngineObject.Destroy(collider); break;
        }
        f.Steps(2);
        // Comparing the whole list also shows that the exit came once, although two steps ran
        // after the change.
        Assert.Equal(new[] { "enter fire", "exit fire" }, zoneLog.Events);
    }

    [Fact]
    public void AChildColliderMovesWithTheParentsBodyAndReportsToItsObject()
    {
        var f = new PhysicsFixture();
        var parent = f.Object("nade", Vector2.Zero);
        var rb = parent.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        // The log sits on the parent, next to the rigidbody, while the collider is on the child.
        // The event must travel from the child's collider to the body's object.
        var bodyLog = parent.AddComponent<TriggerLog>();
        var child = new GameObject("sensor", f.World);
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var sensor = child.AddComponent<CircleCollider2D>();
        sensor.Radius = 0.2f;
        sensor.IsTrigger = true;
        f.Box("fire", new Vector2(3f, 0f), new Vector2(0.5f, 0.5f), layer: 13);

        // The child finds the parent's body before any step has run.
        Assert.Same(rb, sensor.AttachedRigidbody);
        rb.Velocity = new Vector2(2f, 0f);
        f.Steps(50);
        // The sensor starts at x = 1 and 50 steps at speed 2 add 2.
        Assert.Equal(3f, sensor.Bounds.Center.X, 3);
        // The point is 0.1 from the sensor's center, within its radius of 0.2, but the fire box
        // covers it as well. The mask admits layer 0 and so leaves out the box on layer 13.
        Assert.Same(sensor, f.Physics.OverlapPoint(new Vector2(3.1f, 0f), 1 << 0));
        Assert.Equal(new[] { "enter fire" }, bodyLog.Events);
    }

    [Fact]
    public void IgnoredLayerPairsNeverTouchUnlessIncluded()
    {
        // Uses a layer pair no other test uses, so the process-wide matrix change stays local.
        const int a = 29, b = 30;
        Physics2D.IgnoreLayerCollision(a, b);
        try
        {
            var f = new PhysicsFixture();
            var zone = f.Circle("zone", Vector2.Zero, 1f, layer: a, trigger: true);
            var zoneLog = zone.GameObject.AddComponent<TriggerLog>();
            f.Body("mover", Vector2.Zero, 0.2f, RigidbodyType2D.Kinematic, layer: b);
            f.Steps(2);
            Assert.Empty(zoneLog.Events);

            // Including the layer on one of the two colliders is enough to override the ignored
            // pair. The matrix itself stays as it was, as the last check shows.
            zone.IncludeLayers = 1 << b;
            f.Steps(1);
            Assert.Equal(new[] { "enter mover" }, zoneLog.Events);
            Assert.True(Physics2D.GetIgnoreLayerCollision(a, b));
        }
        finally
        {
            Physics2D.IgnoreLayerCollision(a, b, ignore: false);
        }
    }

    [Fact]
    public void CollisionEnterAndExitCarryTheContactNormalTowardTheReceiver()
    {
        var f = new PhysicsFixture();
        var wall = f.Box("wall", new Vector2(2f, 0f), new Vector2(1f, 4f));
        var wallLog = wall.GameObject.AddComponent<CollisionLog>();
        var ball = f.Body("ball", Vector2.Zero, 0.5f);
        var ballLog = ball.GameObject.AddComponent<CollisionLog>();
        ball.Velocity = new Vector2(4f, 0f);

        // The wall's face is at x = 1.5, so the ball with radius 0.5 touches it at x = 1. At 0.08
        // per step that takes about 13 of the 25 steps.
        f.Steps(25);
        Assert.Single(ballLog.Enters);
        Assert.Single(wallLog.Enters);
        var hit = ballLog.Enters[0];
        // Collider is the other party and OtherCollider is the receiver's own.
        Assert.Same(wall, hit.Collider);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), hit.OtherCollider);
        // The normal points toward whoever receives the event: left for the ball, right for the
        // wall it hit.
        Assert.True(hit.Normal.X < -0.99f, $"normal {hit.Normal}");
        Assert.True(wallLog.Enters[0].Normal.X > 0.99f);
        Assert.True(ball.Transform.Position.X < 1.01f, "the wall stops the ball");

        ball.Velocity = new Vector2(-4f, 0f);
        f.Steps(10);
        Assert.Single(ballLog.Exits);
        Assert.Single(wallLog.Exits);
    }

    private sealed class Driver : Component
    {
        public Vector2 Velocity;

        protected override void FixedUpdate()
        {
            // The velocity is set again on every fixed update because the wall's response changes
            // it. The steady push keeps the turning shape against the wall.
            var rb = GetComponent<Rigidbody2D>()!;
            rb.Velocity = Velocity;
            rb.Rotation += 0.5f;
        }
    }

    [Fact]
    public void ATurningBodyRestingAgainstAWallFarFromTheOriginKeepsOneContact()
    {
        var f = new PhysicsFixture();
        // Floats near 700 are about 0.00006 apart, so contact positions are rounded more coarsely
        // here than at the origin.
        var far = new Vector2(500f, -700f);
        var wall = f.Box("wall", far + new Vector2(3f, 0f), new Vector2(1f, 4f));
        var wallLog = wall.GameObject.AddComponent<CollisionLog>();
        var body = f.Object("player", far);
        var rb = body.AddComponent<Rigidbody2D>();
        rb.Rotation = 33f;
        body.AddComponent<Driver>().Velocity = new Vector2(2f, 0.3f);
        var child = new GameObject("hitbox", f.World);
        child.Transform.SetParent(body.Transform);
        child.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        child.AddComponent<CircleCollider2D>().Radius = 0.3f;

        // In these 3 seconds the body slides about 0.9 along the wall, which reaches 2 to either
        // side of its center, so it does not run off the end.
        f.Steps(150);
        // One enter and no exit mean that the contact did not flicker while the body turned.
        Assert.Single(wallLog.Enters);
        Assert.Empty(wallLog.Exits);
    }

    /// <summary>Changes its own body on the first enter, then throws.</summary>
    private sealed class ChangeOnContact : Component, ICollisionHandler2D
    {
        public string Change = "";
        public int Enters;

        public void OnCollisionEnter2D(Collision2D collision)
        {
            // The count rises on every enter, but the change and the throw happen on the first
            // one.
            if (Enters++ > 0) return;
            if (Change == "body type") GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Kinematic;
            else
            {
                GetComponent<CircleCollider2D>()!.Radius = 1.1f;
                // The query runs straight after the radius change, so it has to cope with a
                // changed shape while contacts are still being reported.
                World.Physics.OverlapPoint(Vector2.Zero, ~0);
            }
            throw new InvalidOperationException("handler failed");
        }

        public void OnCollisionExit2D(Collision2D collision) { }
    }

    [Theory]
    [InlineData("body type")]
    [InlineData("shape and query")]
    public void AHandlerChangingItsBodyInsideTwoContactsLeavesLaterContactsWorking(string change)
    {
        var f = new PhysicsFixture();
        f.Box("left", new Vector2(-1.5f, 0f), new Vector2(1f, 4f));
        f.Box("right", new Vector2(1.5f, 0f), new Vector2(1f, 4f));
        // The inner wall faces are at x = -1 and 1, so a radius of 1.05 overlaps both by 0.05 and
        // two contacts begin together.
        var wedged = f.Body("wedged", Vector2.Zero, 1.05f);
        var changer = wedged.GameObject.AddComponent<ChangeOnContact>();
        changer.Change = change;
        f.Steps(2);
        // The second enter arrives although the first handler threw, and the exception does not
        // leave Steps.
        Assert.Equal(2, changer.Enters);

        // The second scene lies about 20 units away, so the wedged body cannot touch it and its
        // events show whether the world still works.
        var wall = f.Box("far wall", new Vector2(22f, 0f), new Vector2(1f, 4f));
        var wallLog = wall.GameObject.AddComponent<CollisionLog>();
        var ball = f.Body("ball", new Vector2(20f, 0f), 0.5f);
        var ballLog = ball.GameObject.AddComponent<CollisionLog>();
        var zone = f.Circle("zone", new Vector2(20f, 10f), 1f, trigger: true).GameObject.AddComponent<TriggerLog>();
        var walker = f.Body("walker", new Vector2(17f, 10f), 0.25f, RigidbodyType2D.Kinematic);
        walker.Velocity = new Vector2(5f, 0f);
        ball.Velocity = new Vector2(4f, 0f);

        f.Steps(25);
        Assert.Single(ballLog.Enters);
        Assert.Single(wallLog.Enters);
        ball.Velocity = new Vector2(-4f, 0f);
        // The walker needs the total of 65 steps: it comes within reach of the zone at x = 18.75
        // after about 18 steps and leaves it at 21.25 after about 43.
        f.Steps(40);
        Assert.Single(ballLog.Exits);
        Assert.Single(wallLog.Exits);
        Assert.Equal(new[] { "enter walker", "exit walker" }, zone.Events);
    }
}

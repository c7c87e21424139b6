/*
 * Checks how bodies move: forces, impulses, drag, gravity, manual stepping, requested moves,
 * hand-set transforms and frozen rotation. Each test sets up bodies through PhysicsFixture,
 * advances them either with Steps or by calling Simulate directly, and compares the outcome with
 * simple motion formulas. Ranges are used where the result depends on how time is cut into steps.
 */
using System.Numerics;
using Xunit;

namespace QEX.Engine.Tests.Physics;

public class Rigidbody2DTests
{
    [Fact]
    public void ASteadyForceAcceleratesByForceOverMass()
    {
        var f = new PhysicsFixture();
        var rb = f.Body("crate", Vector2.Zero, 0.2f);
        rb.Mass = 2f;
        var pusher = rb.GameObject.AddComponent<Pusher>();
        pusher.Force = new Vector2(10f, 0f);

        f.Steps(50); // one second at the default 0.02 s step

        // A force of 10 on a mass of 2 accelerates by 5, so after one second the speed is 5 and
        // the distance about 2.5; the range leaves room for stepping error.
        Assert.Equal(5f, rb.Velocity.X, 2);
        Assert.InRange(rb.Transform.Position.X, 2.4f, 2.6f);
        Assert.Equal(0f, rb.Transform.Position.Y, 4);
    }

    /// <summary>
    /// Applies the force again at each fixed update so that it acts through the whole run. It needs
    /// a Rigidbody2D on its own object.
    /// </summary>
    private sealed class Pusher : Component
    {
        public Vector2 Force;
        protected override void FixedUpdate() => GetComponent<Rigidbody2D>()!.AddForce(Force);
    }

    [Fact]
    public void AnImpulseChangesVelocityAtOnceAndDragSlowsItDown()
    {
        var f = new PhysicsFixture();
        var rb = f.Body("item", Vector2.Zero, 0.2f);
        rb.Mass = 2f;
        rb.AddForce(new Vector2(0f, 4f), ForceMode2D.Impulse);
        // An impulse of 4 on a mass of 2 gives a speed of 2, visible before any step has run.
        Assert.Equal(new Vector2(0f, 2f), rb.Velocity);

        rb.Drag = 5f;
        f.Steps(50);
        // Exponential decay at rate 5 leaves 2 * e^-5, about 0.013, after one second, and a path
        // of nearly 2 / 5 = 0.4.
        Assert.InRange(rb.Velocity.Y, 0f, 0.02f);
        Assert.InRange(rb.Transform.Position.Y, 0.3f, 0.45f);
    }

    [Fact]
    public void GravityActsOnlyWithAGravityScale()
    {
        var f = new PhysicsFixture();
        // Its gravity scale is left at the default, with which it is expected to stay exactly in
        // place.
        var still = f.Body("still", Vector2.Zero, 0.2f);
        var falling = f.Body("falling", new Vector2(5f, 0f), 0.2f);
        falling.GravityScale = 1f;
        f.Steps(50);
        Assert.Equal(Vector2.Zero, still.Transform.Position2D);
        Assert.InRange(falling.Velocity.Y, -9.9f, -9.7f);
    }

    [Fact]
    public void ManualSimulationStepsOnlyWhenCalled()
    {
        var f = new PhysicsFixture();
        f.Physics.AutoSimulation = false;
        var rb = f.Body("mover", Vector2.Zero, 0.2f, RigidbodyType2D.Kinematic);
        rb.Velocity = new Vector2(1f, 0f);
        // The loop still runs its ten steps, but with AutoSimulation off they must not move the
        // body.
        f.Steps(10);
        Assert.Equal(0f, rb.Transform.Position.X);

        Assert.True(f.Physics.Simulate(1f / 32f));
        Assert.Equal(1f / 32f, rb.Transform.Position.X, 5);
        // A step of zero or NaN is refused with false rather than simulated.
        Assert.False(f.Physics.Simulate(0f));
        Assert.False(f.Physics.Simulate(float.NaN));
    }

    [Fact]
    public void SteppingSomeBodiesLeavesTheOthersWhereTheyAreButInTheWay()
    {
        var f = new PhysicsFixture();
        f.Physics.AutoSimulation = false;
        var stepped = f.Body("replayed", Vector2.Zero, 0.25f);
        var drifting = f.Body("drifting", new Vector2(0f, 5f), 0.25f);
        var sleeper = f.Body("sleeper", new Vector2(1.2f, 0f), 0.25f);
        stepped.Velocity = new Vector2(4f, 0f);
        drifting.Velocity = new Vector2(0f, 2f);
        drifting.AngularVelocity = 90f;

        // Thirty-two steps of 1/32 make one second, in which the stepped body would travel 4 if
        // nothing stood in its way. The sleeper at 1.2 stops it where the two radii meet, near 1.2
        // - 0.5 = 0.7.
        for (var i = 0; i < 32; i++) Assert.True(f.Physics.Simulate(1f / 32f, new[] { stepped }));

        Assert.Equal(new Vector2(0f, 5f), drifting.Transform.Position2D);
        Assert.Equal(new Vector2(0f, 2f), drifting.Velocity);
        Assert.Equal(90f, drifting.AngularVelocity, 3);
        Assert.Equal(new Vector2(1.2f, 0f), sleeper.Transform.Position2D);
        Assert.Equal(Vector2.Zero, sleeper.Velocity);
        // The held body still stops the stepped one.
        Assert.InRange(stepped.Transform.Position2D.X, 0.5f, 0.75f);
        Assert.False(f.Physics.Simulate(0f, new[] { stepped }));

        // A step of the whole scene sets the drifting body going with the velocity it kept: 5 + 2
        // / 32 = 5.0625.
        Assert.True(f.Physics.Simulate(1f / 32f));
        Assert.Equal(5f + 2f / 32f, drifting.Transform.Position2D.Y, 4);
    }

    [Fact]
    public void MovePositionReachesTheTargetInOneStepAndKeepsTheVelocity()
    {
        var f = new PhysicsFixture();
        var rb = f.Body("door", Vector2.Zero, 0.2f, RigidbodyType2D.Kinematic);
        // Both calls only ask for a pose, which the next step has to reach in full, without
        // leaving any velocity behind.
        rb.MovePosition(new Vector2(0.5f, -0.25f));
        rb.MoveRotation(90f);
        f.Steps(1);
        Assert.Equal(0.5f, rb.Position.X, 4);
        Assert.Equal(-0.25f, rb.Position.Y, 4);
        Assert.Equal(90f, rb.Rotation, 2);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        // Further steps must not repeat the move or carry on past the target.
        f.Steps(2);
        Assert.Equal(0.5f, rb.Position.X, 4);
    }

    [Fact]
    public void HandMovesTeleportTheBodyAndDepthIsKept()
    {
        var f = new PhysicsFixture();
        var rb = f.Body("player", Vector2.Zero, 0.25f);
        rb.Transform.Position = new Vector3(0f, 0f, -1f);
        rb.Velocity = new Vector2(2f, 0f);
        f.Steps(5);
        // Writing the transform in mid-motion teleports the body but keeps its velocity: five
        // steps of 0.02 at speed 2 add 0.2 to the new x of 10.
        rb.Transform.Position = new Vector3(10f, 10f, -1f);
        f.Steps(5);
        Assert.Equal(10.2f, rb.Transform.Position.X, 3);
        Assert.Equal(10f, rb.Transform.Position.Y, 3);
        // Simulation works in x and y only, so z has to come through exactly as it was set.
        Assert.Equal(-1f, rb.Transform.Position.Z);
        Assert.Same(rb.GetComponent<CircleCollider2D>(), f.Physics.OverlapPoint(new Vector2(10.2f, 10f), Physics2D.AllLayers));
    }

    [Fact]
    public void FrozenRotationIsNotTurnedByContactsButCanBeSetByHand()
    {
        var f = new PhysicsFixture();
        // The wall's underside is at 1 - 0.25 = 0.75, so a circle of radius 0.5 can rise to about
        // 0.25 before it is held.
        f.Box("wall", new Vector2(0f, 1f), new Vector2(10f, 0.5f));
        var rb = f.Body("player", Vector2.Zero, 0.5f);
        rb.FreezeRotation = true;
        // Set after freezing: the freeze has to allow this direct change and still keep the
        // sliding contact from turning the body.
        rb.Rotation = 30f;
        rb.Velocity = new Vector2(3f, 3f);
        f.Steps(20);
        Assert.Equal(30f, rb.Rotation, 2);
        Assert.True(rb.Transform.Position.X > 0.5f, "slides along the wall");
        Assert.True(rb.Transform.Position.Y < 0.3f, "held back by the wall");
    }
}

/*
 * Checks how graphics attached to a tick-driven body are drawn between ticks: interpolated along
 * the tick poses, eased after a correction, snapped after a large jump and put back on
 * deinitialize. Each test builds its own fixture, a started server whose physics step moves and
 * turns the body, then steps frames shorter than a tick and compares the graphics' pose with the
 * body's. Frame lengths are fractions of 1/32 s, the tick length the expected positions rely on.
 */
using System.Numerics;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Net.Tests;

public class GraphicalTickSmootherTests
{
    private const float DegreesPerTick = 8f;
    /// <summary>
    /// The offset is not zero, so the body's turning also moves the graphics and the position
    /// checks depend on rotation too.
    /// </summary>
    private static readonly Vector3 GraphicsOffset = new(0f, 0.5f, 0f);
    private static readonly Vector2 BodyVelocity = new(2f, 0f);

    private static readonly Prefab Template = new("Smoothed", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<TestBody>();
        var graphics = Prefab.Child(o, "Graphics");
        graphics.Transform.LocalPosition = GraphicsOffset;
        graphics.AddComponent<GraphicalTickSmoother>();
    });

    /// <summary>A running server whose body moves and turns only on ticks, its graphics smoothed.</summary>
    private sealed class Fixture
    {
        public readonly NetPeer Peer = new("smoother", new[] { Template });
        public readonly Transform Body;
        public readonly Transform Graphics;
        public Vector2 Shift;

        public Fixture(float degreesPerTick = DegreesPerTick)
        {
            Assert.True(Peer.Server.StartConnection());
            var obj = Peer.Instantiate(Template);
            Body = obj.Transform;
            Graphics = Body.Find("Graphics")!;
            obj.GetComponent<TestBody>()!.Velocity = BodyVelocity;
            // Both motions happen inside the tick's physics step, so frames without a tick leave
            // the body still: 2 / 32 = 0.0625 units and 8 degrees per tick by default.
            Time.PhysicsStep = (dt, replaying) =>
            {
                TestBody.Step(Peer.World, dt, replaying);
                Body.RotationZ += degreesPerTick;
            };
            // Stands in for a reconcile and replay, which move the body before the tick's other handlers.
            Time.OnPreTick += () =>
            {
                Body.Position2D += Shift;
                Shift = Vector2.Zero;
            };
            // Initialized last, so the shift handler above is already subscribed and runs ahead of
            // handlers added here.
            Graphics.GetComponent<GraphicalTickSmoother>()!.Initialize(Time);
        }

        public TimeManager Time => Peer.Manager.TimeManager;

        /// <summary>Steps one frame; true when a tick ran in it.</summary>
        public bool Step(float dt)
        {
            var before = Time.Tick;
            Peer.Step(dt);
            return Time.Tick != before;
        }

        public void StepToTick(float dt)
        {
            // A bounded loop turns a clock that never ticks into a failure instead of a hang.
            for (var i = 0; i < 100; i++)
                if (Step(dt)) return;
            throw new InvalidOperationException("no tick");
        }

        /// <summary>How far the graphics are drawn from their place on the body.</summary>
        public Vector3 Lag => Graphics.Position - Body.TransformPoint(GraphicsOffset);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void BetweenTicksTheGraphicsMoveLinearlyFromThePreviousTickPoseToTheCurrentOne(int framesPerTick)
    {
        var f = new Fixture();
        var frame = 1f / (32 * framesPerTick);
        f.StepToTick(frame);
        for (var tick = 0; tick < 4; tick++)
        {
            // Read before stepping, while the body still stands on the last tick's pose.
            var previousPosition = f.Body.Position;
            var previousAngle = f.Body.RotationZ;
            f.StepToTick(frame);
            var currentPosition = f.Body.Position;
            Assert.Equal(previousPosition.X + BodyVelocity.X / 32f, currentPosition.X, 5);
            // The frame of the tick draws the previous pose; each later frame a further share of the way.
            for (var i = 0; i < framesPerTick; i++)
            {
                // With four frames per tick and i = 1 the share is 0.25: 2 degrees past the
                // previous angle and 0.015625 units past the previous X.
                var fraction = (float)i / framesPerTick;
                var angle = previousAngle + DegreesPerTick * fraction;
                var expected = Vector3.Lerp(previousPosition, currentPosition, fraction) + Vector3.Transform(GraphicsOffset, EngineMath.ZRotation(angle));
                Assert.True(Vector3.Distance(expected, f.Graphics.Position) < 1e-5f, $"frame {i}: {f.Graphics.Position} expected {expected}");
                Assert.True(MathF.Abs(EngineMath.DeltaAngle(angle, f.Graphics.RotationZ)) < 1e-3f, $"frame {i}: angle {f.Graphics.RotationZ} expected {angle}");
                if (i > 0)
                {
                    // Taking off the turned offset leaves the body position the graphics imply,
                    // which must lie strictly between the two tick poses.
                    var bodyX = f.Graphics.Position.X - Vector3.Transform(GraphicsOffset, EngineMath.ZRotation(angle)).X;
                    Assert.InRange(bodyX, previousPosition.X + 1e-4f, currentPosition.X - 1e-4f);
                }
                // The body itself stays on its tick pose.
                Assert.Equal(currentPosition, f.Body.Position);
                // No step after the last frame: the next one runs a tick, and the outer loop must
                // read the old pose before that.
                if (i < framesPerTick - 1) Assert.False(f.Step(frame));
            }
        }
    }

    [Fact]
    public void ACorrectionIsEasedOutWhileTheBodyKeepsItsCorrectedPose()
    {
        // Without turning, the lag is pure translation, and as the body's velocity is along X, the
        // Y lag shows the correction alone.
        var f = new Fixture(degreesPerTick: 0f);
        const float frame = 1f / 64f;
        f.StepToTick(frame);
        f.StepToTick(frame);
        var bodyY = f.Body.Position.Y;
        Assert.True(f.Lag.Length() > 0.01f, "moving graphics trail the body by the interpolation");

        f.Shift = new Vector2(0f, 0.3f);
        f.StepToTick(frame);
        Assert.Equal(bodyY + 0.3f, f.Body.Position.Y, 5);
        // The picture stays near where it was: the correction is drawn as an offset against the shift,
        // of which the frame has eased out only a part.
        Assert.InRange(-f.Lag.Y, 0.15f, 0.29f);

        var lags = new List<float> { -f.Lag.Y };
        for (var i = 0; i < 40; i++)
        {
            f.Step(frame);
            lags.Add(-f.Lag.Y);
            Assert.Equal(bodyY + 0.3f, f.Body.Position.Y, 5);
        }
        for (var i = 1; i < lags.Count; i++) Assert.True(lags[i] <= lags[i - 1], string.Join(", ", lags));
        Assert.True(lags[1] > 0.1f, "eased over several frames, not snapped");
        // Ten frames of 1/64 s are about 0.16 s, by which less than a tenth of the 0.3 shift may
        // remain.
        Assert.True(lags[10] < 0.03f, $"mostly gone after the correction time: {lags[10]}");
        Assert.Equal(0f, lags[^1], 5);
    }

    [Fact]
    public void AJumpBeyondTheTeleportDistanceSnaps()
    {
        var f = new Fixture(degreesPerTick: 0f);
        const float frame = 1f / 64f;
        f.StepToTick(frame);
        f.StepToTick(frame);
        var shifted = f.Body.Position.Y + 5f;
        f.Shift = new Vector2(0f, 5f);
        f.StepToTick(frame);
        Assert.Equal(shifted, f.Body.Position.Y, 4);
        // Only Y is compared, since ordinary interpolation may still leave a lag along X.
        Assert.True(MathF.Abs(f.Lag.Y) < 1e-4f, $"lag {f.Lag}");
        f.Step(frame);
        Assert.True(MathF.Abs(f.Lag.Y) < 1e-4f, $"lag {f.Lag}");
    }

    [Fact]
    public void DeinitializePutsTheGraphicsBackOnTheBody()
    {
        var f = new Fixture();
        f.StepToTick(1f / 64f);
        f.StepToTick(1f / 64f);
        f.Step(1f / 64f);
        // Shows that the smoother has really displaced the graphics, so the equalities below
        // cannot pass by themselves.
        Assert.NotEqual(GraphicsOffset, f.Graphics.LocalPosition);
        f.Graphics.GetComponent<GraphicalTickSmoother>()!.Deinitialize();
        Assert.Equal(GraphicsOffset, f.Graphics.LocalPosition);
        Assert.Equal(Quaternion.Identity, f.Graphics.LocalRotation);
    }
}

/*
 * Checks that a character's graphics move more evenly than its body on the client that owns it,
 * and are left alone elsewhere. The arena runs a host and a remote over a delayed link, and
 * FrameJerk measures body and graphics frame by frame.
 */
using System.Numerics;
using Character;
using Xunit;

namespace QEX.Gameplay.Tests.Character;

public class GraphicSmootherTests
{
    [Fact]
    public void OnlyTheOwnersGraphicsAreSmoothedAndTheySpreadTicksAndCorrectionsOverFrames()
    {
        using var arena = CharacterArena.OverUdp(oneWayDelayMs: 50);
        var hosts = arena.Spawn(arena.HostConnection, new Vector2(-6, 0));
        var remotes = arena.Spawn(arena.RemoteConnection, new Vector2(4, -3));
        arena.StepTicks(2);
        // Each character is smoothed in its owner's copy and not in the other peer's.
        Assert.True(hosts.OnHost.graphicSmoother!.IsInitialized);
        Assert.True(remotes.OnRemote.graphicSmoother!.IsInitialized);
        Assert.False(remotes.OnHost.graphicSmoother!.IsInitialized);
        Assert.False(hosts.OnRemote.graphicSmoother!.IsInitialized);
        Assert.Equal("Graphics", remotes.OnRemote.graphicSmoother.GameObject.Name);

        // The server moves the character slower than the owner predicts, so every reconcile corrects it.
        remotes.OnHost.GetComponent<CharacterSpeedModifier>()!.runSpeed = 2f;
        remotes.OnRemote.GetComponent<CharacterSpeedModifier>()!.runSpeed = 4.5f;
        remotes.OnRemote.Move(new Vector2(0, 1));
        var body = remotes.OnRemote.Transform;
        var graphics = remotes.OnRemote.graphicSmoother.Transform;
        // Lets the movement and the first corrections get under way before measuring.
        arena.StepTicks(16);
        // Unevenness: the largest change between one frame's movement and the next.
        var bodyJerk = new FrameJerk(body);
        var graphicsJerk = new FrameJerk(graphics);
        for (var frame = 0; frame < 128; frame++)
        {
            arena.Session.Step();
            bodyJerk.Sample();
            graphicsJerk.Sample();
        }
        // Starting from -3, the body has really travelled, so a low jerk cannot come from standing
        // still.
        Assert.True(remotes.OnRemote.Transform.Position2D.Y > -1.5f);
        Assert.True(graphicsJerk.Largest < 0.35f * bodyJerk.Largest, $"graphics {graphicsJerk.Largest}, body {bodyJerk.Largest}");

        remotes.OnRemote.Move(Vector2.Zero);
        // With input stopped, the copies must agree and the graphics must land exactly on the
        // body.
        arena.StepTicks(64);
        Assert.True(Vector2.Distance(remotes.OnRemote.Transform.Position2D, remotes.OnHost.Transform.Position2D) < 0.01f);
        Assert.Equal(body.Position2D, graphics.Position2D);
    }

    private sealed class FrameJerk(QEX.Engine.Transform transform)
    {
        private Vector2 _last = transform.Position2D;
        /// <summary>
        /// Null until the first sample, which has no earlier step to compare with.
        /// </summary>
        private float? _lastStep;

        public float Largest { get; private set; }

        /// <summary>
        /// Steps of 0.1, 0.3 and 0 differ by 0.2 and 0.3, so Largest becomes 0.3.
        /// </summary>
        public void Sample()
        {
            var step = Vector2.Distance(_last, transform.Position2D);
            if (_lastStep is { } lastStep) Largest = MathF.Max(Largest, MathF.Abs(step - lastStep));
            _lastStep = step;
            _last = transform.Position2D;
        }
    }
}

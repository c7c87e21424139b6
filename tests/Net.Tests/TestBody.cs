using System.Numerics;
using QEX.Engine;
using QEX.Net;

namespace QEX.Net.Tests;

/// <summary>A body with a velocity that <see cref="StepAll"/> integrates: the physics of these tests.</summary>
public sealed class TestBody : Component
{
    public Vector2 Velocity;

    public static void StepAll(EngineWorld world, float dt)
    {
        foreach (var body in world.FindComponents<TestBody>())
            body.Transform.Position2D += body.Velocity * dt;
    }
}

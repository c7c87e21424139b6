using System.Numerics;
using QEX.Engine;

namespace QEX.Net.Tests;

/// <summary>A body with a velocity that <see cref="Step"/> integrates: the physics of these tests.</summary>
public sealed class TestBody : Component
{
    public Vector2 Velocity;

    /// <summary>Moves every body of the world, or in a replay only those of the re-simulated objects.</summary>
    public static void Step(EngineWorld world, float dt, IReadOnlyList<NetworkObject>? replaying)
    {
        var bodies = replaying == null ? world.FindComponents<TestBody>() : replaying.SelectMany(o => o.GetComponentsInChildren<TestBody>());
        foreach (var body in bodies) body.Transform.Position2D += body.Velocity * dt;
    }
}

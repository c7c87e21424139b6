/*
 * Creates the world's physics scene, then adds the system PhysicsStepSystem, during module
 * initialisation.
 */
namespace QEX.Engine;

public sealed partial class EngineWorld
{
    /// <summary>This world's 2D physics.</summary>
    public PhysicsScene2D Physics { get; private set; } = null!;

    partial void InitializeModules()
    {
        Physics = new PhysicsScene2D();
        AddSystem(new PhysicsStepSystem());
    }
}

namespace QEX.Engine;

/// <summary>Steps the world's physics once per fixed step, unless the network layer steps it by hand.</summary>
internal sealed class PhysicsStepSystem : ILoopSystem
{
    public int Order => 0;

    public void Run(EngineWorld world, LoopPhase phase)
    {
        if (phase != LoopPhase.FixedStep || !world.Physics.AutoSimulation) return;
        world.Physics.Simulate(world.Time.FixedDeltaTime);
    }
}

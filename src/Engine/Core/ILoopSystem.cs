namespace QEX.Engine;

/// <summary>A world-wide service the loop calls at fixed points of every frame (network, input, audio).</summary>
public interface ILoopSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order { get; }

    void Run(EngineWorld world, LoopPhase phase);
}

namespace GameMode.Pipeline;

/// <summary>One step of a spawn pipeline.</summary>
public interface ISpawnStep
{
    void Execute(SpawnContext ctx);
}

namespace GameMode.Pipeline;

/// <summary>A mode's own step.</summary>
public sealed class CustomSpawnStep(Action<SpawnContext>? action) : ISpawnStep
{
    public void Execute(SpawnContext ctx) => action?.Invoke(ctx);
}

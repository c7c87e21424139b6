namespace GameMode.Pipeline;

/// <summary>The character moves, knifes, throws and fires again.</summary>
public sealed class UnfreezeStep : ISpawnStep
{
    public void Execute(SpawnContext ctx) => FreezeStep.Apply(ctx, frozen: false);
}

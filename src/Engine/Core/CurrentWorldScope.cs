namespace QEX.Engine;

/// <summary>Restores the previously current world when disposed.</summary>
public readonly struct CurrentWorldScope : IDisposable
{
    private readonly EngineWorld? _previous;

    internal CurrentWorldScope(EngineWorld? previous) => _previous = previous;

    public void Dispose() => EngineWorld.RestoreCurrent(_previous);
}

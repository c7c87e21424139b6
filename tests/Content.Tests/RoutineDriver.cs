using Boot;
using QEX.Engine;

namespace QEX.Content.Tests;

/// <summary>A world with a runner object whose routines the test steps frame by frame.</summary>
internal sealed class RoutineDriver : IDisposable
{
    private readonly CurrentWorldScope _scope;

    public RoutineDriver()
    {
        Loop = new EngineLoop(new EngineWorld("content-test"));
        _scope = Loop.World.MakeCurrent();
        Runner = new GameObject("runner", Loop.World).AddComponent<ResourceLauncher.Runner>();
        Loop.Step(0.016f);
    }

    public EngineLoop Loop { get; }
    public ResourceLauncher.Runner Runner { get; }
    public int Frames { get; private set; }

    /// <summary>
    /// Runs a routine to its end. Frames are stepped by hand; between frames the test yields to the
    /// threads doing file and network work, up to a generous wall-clock limit.
    /// </summary>
    public void Run(IEnumerator<object?> routine, double limitSeconds = 60)
    {
        var co = Runner.StartCoroutine(routine);
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!co.IsDone)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Routine did not finish");
            Loop.Step(0.016f);
            Frames++;
            if (!co.IsDone) Thread.Sleep(1);
        }
    }

    public void Dispose() => _scope.Dispose();
}

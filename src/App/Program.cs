using Boot;
using QEX.Engine;

namespace QEX.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Application.IsBatchMode = args.Any(a => string.Equals(a, "-batchmode", StringComparison.OrdinalIgnoreCase));
        var loop = new EngineLoop();
        using (loop.World.MakeCurrent()) ResourceLauncher.AutoStart();
        return loop.Run();
    }
}

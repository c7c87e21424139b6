using Boot;
using GameLogic;
using QEX.Engine;
using Serialization;

namespace QEX.App;

public static class Program
{
    public static int Main(string[] args)
    {
        OneWayWallRegistry.ResetStatics();
        Application.IsBatchMode = args.Any(a => string.Equals(a, "-batchmode", StringComparison.OrdinalIgnoreCase));
        var loop = new EngineLoop();
        using (loop.World.MakeCurrent()) ResourceLauncher.AutoStart();
        GameWriters.InitializeOnce();
        GameReaders.InitializeOnce();
        GameComparers.InitializeOnce();
        return loop.Run();
    }
}

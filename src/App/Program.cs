using Boot;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Raylib;
using QEX.Engine.UI;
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
        BootScene.Build(loop.World);
        if (args.Any(a => string.Equals(a, "-movetest", StringComparison.OrdinalIgnoreCase)))
        {
            loop.World.FindObject("Title")?.SetActive(false);
            MoveTestHost.Build(loop.World, AppContext.BaseDirectory, port: 5555);
        }
        else if (args.Any(a => string.Equals(a, "-combattest", StringComparison.OrdinalIgnoreCase)))
        {
            loop.World.FindObject("Title")?.SetActive(false);
            CombatTestHost.Build(loop.World, AppContext.BaseDirectory, port: 5555);
        }
        GameWriters.InitializeOnce();
        GameReaders.InitializeOnce();
        GameComparers.InitializeOnce();
        if (Application.IsBatchMode) return loop.Run();

        using var backend = new RaylibBackend { UiDrawer = new UiCommandDrawer() };
        try { backend.Open(); }
        catch (InvalidOperationException e)
        {
            EngineLog.Error(e.Message + " Start with -batchmode to run without a window.");
            return 1;
        }
        loop.Backend = backend;
        return loop.Run();
    }
}

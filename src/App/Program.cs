using System.Globalization;
using Boot;
using Code;
using Code.Resource;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Raylib;
using QEX.Engine.UI;
using Replay;
using Replay.Live;

namespace QEX.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (StartProcess(args) is not { } loop) return 1;
        if (Application.IsBatchMode && !args.Any(IsTestFlag)) return DedicatedServerScene.Run(loop, l => l.Run());
        BootScene.Build(loop.World);
        AppScenes.Register(loop.World);
        // A practice session listens on loopback only, unless "-bind <address>" asks for another interface.
        var bind = (CommandlineHelper.HasArg("bind") ? CommandlineHelper.GetArg("bind") : null) ?? MoveTestHost.LoopbackAddress;
        if (HasFlag(args, "-movetest"))
        {
            loop.World.FindObject("Title")?.SetActive(false);
            MoveTestHost.Build(loop.World, AppContext.BaseDirectory, port: 5555, bind);
            PracticeSettingsPanel.Build(loop.World);
        }
        else if (HasFlag(args, "-combattest"))
        {
            loop.World.FindObject("Title")?.SetActive(false);
            CombatTestHost.Build(loop.World, AppContext.BaseDirectory, port: 5555, bind);
            PracticeSettingsPanel.Build(loop.World);
        }
        else if (HasFlag(args, "-modetest"))
        {
            loop.World.FindObject("Title")?.SetActive(false);
            var (mode, map) = ModeTestChoice.Resolve(Option("mode"), Option("map"), PreferenceStore.Of(loop.World));
            // "-difficulty 1|2|3" is stored as the host's bot difficulty, as the host menu would.
            if (Option("difficulty") is { } difficulty)
            {
                if (int.TryParse(difficulty, NumberStyles.None, CultureInfo.InvariantCulture, out var level) && Enum.IsDefined((BotDifficultyLevel)level))
                    using (loop.World.MakeCurrent()) BotDifficulty.SetStoredLevel((BotDifficultyLevel)level);
                else EngineLog.Warning("[ModeTest] -difficulty takes 1, 2 or 3, not \"" + difficulty + "\"; the stored difficulty stays.");
            }
            ModeTestHost.Build(loop.World, port: 5555, mode, map, bind);
            PracticeSettingsPanel.AddServices(loop.World);
        }
        else if (HasFlag(args, "-jointest"))
        {
            loop.World.FindObject("Title")?.SetActive(false);
            JoinTestHost.Build(loop.World, Option("address") ?? JoinTestHost.DefaultAddress,
                ushort.TryParse(Option("port"), out var joinPort) ? joinPort : JoinTestHost.DefaultPort, Environment.GetEnvironmentVariable(JoinTestHost.TokenVariable),
                observer: HasFlag(args, "-observer"));
            PracticeSettingsPanel.AddServices(loop.World);
        }
        else if (HasFlag(args, "-livetest"))
        {
            loop.World.FindObject("Title")?.SetActive(false);
            LiveTestHost.Build(loop, HasFlag(args, "-frozen"), LiveBridgeLauncher.ReadPort(Environment.GetEnvironmentVariable(LiveBridgeLauncher.PortVariable)) ?? 0);
            PracticeSettingsPanel.AddServices(loop.World);
        }
        else if (HasFlag(args, "-replaytest"))
        {
            loop.World.FindObject("Title")?.SetActive(false);
            ReplayTestHost.Build(loop.World, Option("matchid"));
        }
        else if (HasFlag(args, "-maptest"))
        {
            loop.World.FindObject("Title")?.SetActive(false);
            MapTestHost.Build(loop.World, AppContext.BaseDirectory, port: 5555, MapArgument(args), bind);
            PracticeSettingsPanel.Build(loop.World);
        }
        else if (HasFlag(args, "-lobbytest"))
        {
            LobbyTest.Build(loop.World, RawOption(args, "-lobbytest"));
        }
        else if (HasFlag(args, "-lantest"))
        {
            LanTestStart.Build(loop.World, RawOption(args, "-name"), HasFlag(args, "-host"), Option("mode"), Option("map"));
        }
        else if (!Application.IsBatchMode)
        {
            LoadClientRoad(loop.World);
        }
        // A replay the lobby left for this start opens once the main menu shows.
        using (loop.World.MakeCurrent()) ReplayAutoStart.StartPendingReplay();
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

    /// <summary>
    /// The start-up every role shares, before its first scene: the command line, the content server's settings,
    /// the process start-up and the loop with the resource launcher. Null when the command line or the settings
    /// cannot be used, which fails the process.
    /// </summary>
    public static EngineLoop? StartProcess(string[] args)
    {
        // A line that cannot be read fails start-up here, once, rather than every later lookup of an option.
        if (!CommandlineHelper.TryReadArgs(out _)) return null;
        if (!ContentServerSettings.Apply(out var settingsError))
        {
            EngineLog.Error(settingsError!);
            return null;
        }
        Application.IsBatchMode = HasFlag(args, "-batchmode");
        ShippedPackages.HeadlessClient = Application.IsBatchMode && args.Any(IsTestFlag);
        GameStartup.EnsureStarted();
        var loop = new EngineLoop();
        TapTapSdkRuntime.Of(loop.World).ResetOnPlay();
        using (loop.World.MakeCurrent()) ResourceLauncher.AutoStart();
        return loop;
    }

    /// <summary>The plain run: the boot scene, then the main menu with the login; its practices host a match against bots.</summary>
    public static void LoadClientRoad(EngineWorld world, ushort practicePort = LAN.LanConfig.DefaultPort)
    {
        MatchScenes.Register(world, practicePort);
        world.Scenes.Register(BootScene.Name, _ => BootScene.Build(world, withRoad: true));
        using var _ = world.MakeCurrent();
        world.Scenes.LoadScene(BootScene.Name);
    }

    /// <summary>The map named after -maptest (the argument that follows it unless that is an option), else the default.</summary>
    private static string MapArgument(string[] args)
    {
        var i = Array.FindIndex(args, a => string.Equals(a, "-maptest", StringComparison.OrdinalIgnoreCase));
        return i >= 0 && i + 1 < args.Length && !args[i + 1].StartsWith('-') ? args[i + 1] : PracticeMap.DefaultMapName;
    }

    private static string? Option(string key) => CommandlineHelper.HasArg(key) ? CommandlineHelper.GetArg(key) : null;

    /// <summary>The argument after the option as written; a player's name keeps its case, unlike the options' values.</summary>
    private static string? RawOption(string[] args, string option)
    {
        var i = Array.FindIndex(args, a => string.Equals(a, option, StringComparison.OrdinalIgnoreCase));
        return i >= 0 && i + 1 < args.Length && !args[i + 1].StartsWith('-') ? args[i + 1] : null;
    }

    /// <summary>Options that start one of the app's test sessions rather than a match server.</summary>
    private static bool IsTestFlag(string arg) => arg.StartsWith('-') && arg.EndsWith("test", StringComparison.OrdinalIgnoreCase);

    private static bool HasFlag(string[] args, string flag) => args.Any(a => string.Equals(a, flag, StringComparison.OrdinalIgnoreCase));
}

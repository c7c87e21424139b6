using QEX.App;
using QEX.Engine;

namespace QEX.Tests.SteppedServer;

/// <summary>
/// The app's dedicated match server, started as the app starts it with the same options and settings, whose
/// loop runs only when standard input says "step &lt;seconds&gt;"; it exits with the scene's exit code.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Warnings and errors share standard output with the infos and the clock answers: across two pipes a
        // reader sees no order, and a step's answer would not cover the warnings its frames logged.
        Console.SetError(Console.Out);
        // The version the release is checked against is the app's, not this host's.
        var version = typeof(DedicatedServerScene).Assembly.GetName().Version!;
        Application.Version = $"{version.Major}.{version.Minor}.{version.Build}";
        if (QEX.App.Program.StartProcess(args) is not { } loop) return 1;
        return DedicatedServerScene.Run(loop, l => SteppedClock.Run(l, Console.In, Console.Out));
    }
}

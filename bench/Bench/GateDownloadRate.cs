using System.Diagnostics;
using System.Globalization;
using Code.HotUpdate;
using QEX.Content.Tests;
using Framework.UI;
using Manager;
using QEX.Engine;
using UI.Panel;

namespace QEX.Bench;

/// <summary>
/// The update gate's download rate on a phone that never applied a release: the repository's content built and
/// served over https on 127.0.0.1 with a pinned certificate, the gate asked, "更新" pressed, and the time until the
/// gate is open (both packages downloaded, checked and installed, the client assembly loaded) against the bytes of
/// the two packages. The loop runs as fast as the download lets it, as a window's would at 60 frames a second or more.
/// </summary>
public static class GateDownloadRate
{
    public static int Report()
    {
        var env = ContentEnvironment.StartAsync().GetAwaiter().GetResult();
        try
        {
            Application.Platform = RuntimePlatform.Android;
            var cdn = Path.Combine(env.Root, "out", "cdn");
            var bytes = new[] { HotUpdatePackages.Client, HotUpdatePackages.Server }
                .Sum(name => Directory.EnumerateFiles(Path.Combine(cdn, name), "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length));
            var seconds = TimeGate();
            var megabytes = bytes / (1024.0 * 1024.0);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "// update gate: {0:N0} bytes ({1:F1} MB) of both packages from the local https content server in {2:F3} s, {3:F1} MB/s (asked to open)",
                bytes, megabytes, seconds, megabytes / seconds));
            return 0;
        }
        finally
        {
            env.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Seconds from the player's "更新" to the open gate.</summary>
    private static double TimeGate()
    {
        var loop = new EngineLoop(new EngineWorld("bench-gate"));
        using var _ = loop.World.MakeCurrent();
        var panels = new GameObject("PanelManager", loop.World).AddComponent<PanelManager>();
        var gate = HotUpdateGate.Of(loop.World);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        void Frame()
        {
            MainThreadDispatcher.Of(loop.World).WaitForWork(TimeSpan.FromMilliseconds(1));
            var now = clock.Elapsed.TotalSeconds;
            loop.Step((float)(now - last));
            last = now;
        }
        PromptPanel? Prompt() => panels.panelParent!.Find(PanelManager.PromptLayer)!.Children
            .Select(t => t.GameObject).Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<PromptPanel>()).LastOrDefault(p => p != null);
        gate.EnsureReadyThen(null);
        while (Prompt() == null)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the gate never asked");
            Frame();
        }
        Prompt()!.Confirm();
        var download = Stopwatch.StartNew();
        while (!gate.IsReady)
        {
            if (download.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("the gate never opened");
            Frame();
        }
        return download.Elapsed.TotalSeconds;
    }
}

/*
 * Checks that the view a live observer passes on to web viewers agrees with the replay the server
 * records of the same match. The test first starts the server, joins it as an observer through a
 * lossy relay and attaches the bridge, then lets Node and, if installed, Chromium watch it. The
 * observer's world advances only while RunUntil steps it, so waits during the watch go through
 * that loop. Viewer output is queued as it arrives and judged only after the server has exited,
 * when its replay file can be read whole.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Code;
using Code.ApiEntity;
using Code.Replay;
using Code.Replay.Bridge;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.TestSupport;
using Replay.Live;
using Xunit;
using Xunit.Abstractions;

namespace QEX.Gameplay.Tests.Server;

/// <summary>
/// Live spectating end to end: a dedicated server in a child process plays the ten-bot match against the local
/// backend, an observer in the test joins it over UDP through the impairment relay and serves its bridge, Node's ws client watches and
/// commands the view; after the backend's "ShutDown" the server's own replay of the match is the reference.
/// </summary>
[Collection(ServerPortsCollection.Name)]
public sealed class LiveServerEndToEndTests(ITestOutputHelper output)
{
    private static readonly TimeSpan BackendWait = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Watched = TimeSpan.FromSeconds(45);
    /// <summary>
    /// The same object is the match's listed observer, the backend's answer to the token and the
    /// client's login, so id and token agree in all three places.
    /// </summary>
    private static readonly PlayerMetaInfo Watcher = new() { id = 31, username = "watcher", nickname = "Watcher", token = "token-watcher" };

    /// <summary>
    /// BRIDGE_PORT is replaced before the page is served. The page reports exactly twice, at the
    /// hello and at the 32nd state, because the counter equals 32 only once and the socket is then
    /// closed.
    /// </summary>
    private const string BrowserPage = """
        <!doctype html><meta charset="utf-8"><title>live viewer</title>
        <script>
        const report = (q) => fetch('/report?' + q);
        const ws = new WebSocket('ws://127.0.0.1:BRIDGE_PORT/');
        let states = 0;
        ws.onmessage = (e) => {
          const m = JSON.parse(e.data);
          if (m.type === 'hello') report('hello ' + m.mode + ' ' + m.players.length);
          else if (m.type === 'state' && ++states === 32) { report('states ' + m.players.length); ws.close(1000); }
        };
        </script>
        """;

    /// <summary>Headless Chromium on the page, or null (with a note) where it is not installed.</summary>
    private Process? StartBrowser(int pagePort, out DirectoryInfo? profile)
    {
        // Null tells the caller's cleanup that there is no folder to delete when no browser
        // starts.
        profile = null;
        if (ExternalTools.Find("chromium") is not { } chromium)
        {
            // On CI a missing browser fails the test; elsewhere the test goes on with Node's
            // viewer alone.
            Assert.False(ExternalTools.OnCi, "chromium is not installed (apt-get install chromium)");
            output.WriteLine("chromium is not installed; only Node's viewer watches.");
            return null;
        }
        // A fresh profile keeps this browser apart from one the user already has running. The
        // caller deletes it once the process is killed.
        profile = Directory.CreateTempSubdirectory("qex-chromium-");
        // Chromium refuses to start as root with its sandbox on, hence the switch for that user
        // only.
        var arguments = string.Join(' ',
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", $"--user-data-dir=\"{profile.FullName}\"",
            Environment.UserName == "root" ? "--no-sandbox" : "", $"http://127.0.0.1:{pagePort}/page");
        var process = Process.Start(new ProcessStartInfo(chromium, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // The output is read and dropped: a redirected pipe that nobody reads fills up and would
        // block the browser.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    [Fact]
    public async Task A_viewer_of_an_observer_sees_the_dedicated_server_s_bot_match_as_its_replay_recorded_it()
    {
        if (ExternalTools.NodeWithWs(out var missing) is not { } node)
        {
            output.WriteLine(missing);
            return;
        }
        var packageFolder = ExternalTools.ClientFolder();

        await using var env = await MatchServerEnvironment.StartAsync();
        // The match is registered before the server starts, under the id given to it as
        // "-matchid". Both teams are empty, so the ten players awaited below are not listed here.
        env.Backend.Matches.SetMatch("live", JsonHelper.ToJson(new GameMatchInfo
        {
            matchId = "live", gameMode = "PartnerBot", map = "Inferno_Partner", gameModeType = GameModeType.Match,
            teamAlphaName = "Alpha", teamBetaName = "Beta", teamAlphaPlayers = [], teamBetaPlayers = [], observers = [Watcher],
        }));
        env.Backend.Matches.SetToken(Watcher.token!, JsonHelper.ToJson(Watcher));
        // The environment disposes this process too; the second Dispose returns at once.
        using var server = env.Start("-matchid", "live", "-bport", "6700", "-eport", "6800");
        // The port is read from the log line: one ending in "port 7777." splits to "7777." and is
        // trimmed to 7777.
        var port = int.Parse(server.WaitForLine("Starting server on port ").Split("port ")[1].TrimEnd('.'), CultureInfo.InvariantCulture);
        // Recording has to be under way before the observer joins, since the replay is what its
        // states are compared with.
        server.WaitForLine("[Replay] recording started: ", BackendWait);

        ClientAssembly.EnsureLoaded();
        var observer = new MatchClient(Watcher, "observer");
        // The observer's datagrams go through the relay: 100 ms round trip, 2 % of them lost.
        using var relay = new UdpImpairmentRelay(port) { DelayMs = 50, LossRate = 0.02 };
        relay.StartBackground();
        // Connecting to the relay's port instead of the server's is what exposes the traffic to
        // delay and loss.
        observer.Connect(relay.Port);
        observer.RunUntil(() => observer.Peer.Client.Connection.IsAuthenticated, "its admission");
        ILiveBridgeDriver driver;
        // Objects created in this scope belong to the observer's world, where the driver is
        // attached as well.
        using (observer.Peer.World.MakeCurrent())
        {
            // The view the driver switches: the match's main camera, headless.
            new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            driver = LiveBridgeLauncher.Attach(observer.Peer.World, 0)!;
        }
        // The viewer's "hello" carries the roster the observer knows when it connects: wait until it knows everyone.
        var roster = ((Component)driver).GetComponent<LiveActorRegistry>()!.Roster;
        observer.RunUntil(() => driver.Port != 0 && roster.Count == 10, "its bridge listening, every player known");

        // Lines are added from the process's reader callbacks while this thread steps the
        // observer. The queue keeps their order, which the checks on commands depend on.
        var lines = new ConcurrentQueue<string>();
        // The script lies outside the package folder, so NODE_PATH lets it find the modules
        // installed there.
        using var viewer = Process.Start(new ProcessStartInfo(node, $"\"{Path.Combine(RepoFiles.Path("tests/Gameplay.Tests/Live/js"), "live-viewer.js")}\" {driver.Port}")
        {
            WorkingDirectory = packageFolder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["NODE_PATH"] = Path.Combine(packageFolder, "node_modules") },
        })!;
        // Null data marks the end of the stream, not a line. Only standard output is queued,
        // because each queued line is parsed as JSON later.
        viewer.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        viewer.ErrorDataReceived += (_, e) => { if (e.Data != null) output.WriteLine("viewer: " + e.Data); };
        viewer.BeginOutputReadLine();
        viewer.BeginErrorReadLine();
        // Beside it a browser's page, as a viewer's web page would connect.
        using var page = new TinyHttpServer(BrowserPage.Replace("BRIDGE_PORT", driver.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        using var browser = StartBrowser(page.Port, out var profile);
        var watch = Stopwatch.StartNew();
        try
        {
            // The limit lies 5 s beyond the condition, so a normal watch ends by the condition and
            // not by a timeout.
            observer.RunUntil(() => watch.Elapsed > Watched, "the match for a while", Watched + TimeSpan.FromSeconds(5));
            // The end of its input tells the viewer to finish. The observer keeps stepping
            // meanwhile, so the bridge stays served.
            viewer.StandardInput.Close();
            observer.RunUntil(() => viewer.HasExited, "the viewer closing");
        }
        finally
        {
            // After a normal run the viewer is already gone and this only acts when a wait failed.
            // The browser is still running either way and must die before its profile folder is
            // deleted.
            if (!viewer.HasExited) viewer.Kill(entireProcessTree: true);
            if (browser is { HasExited: false }) browser.Kill(entireProcessTree: true);
            profile?.Delete(recursive: true);
        }
        if (browser != null) Assert.Equal(["hello live 10", "states 10"], page.Reports.ToArray());
        var elapsed = watch.Elapsed.TotalSeconds;
        var session = await env.Backend.WaitForSessionAsync(0, BackendWait);
        // The server ends the match on this message. Waiting for exit code 0 comes before the
        // replay is opened, as that is read with truncation disallowed.
        await session.PushAsync("ShutDown");
        Assert.Equal(0, server.WaitForExit());
        observer.Dispose();

        var messages = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string TypeOf(JsonElement m) => m.GetProperty("type").GetString()!;
        var hello = messages.First(m => TypeOf(m) == "hello");
        Assert.Equal("live", hello.GetProperty("mode").GetString());
        Assert.Equal(10, hello.GetProperty("players").GetArrayLength());
        var states = messages.Where(m => TypeOf(m) == "state").ToList();
        output.WriteLine($"{states.Count} states in {elapsed:F1} s");
        // The rate is a band, not an exact figure: over 45 s it accepts 900 to 1800 states.
        Assert.InRange(states.Count / elapsed, 20, 40);

        // The commands: each answered, the next state showing what it did; a bad mode and a seek refused.
        JsonElement Answer(int id) => messages.First(m => TypeOf(m) is "ack" or "error" && m.TryGetProperty("id", out var i) && i.GetInt32() == id);
        // Relies on arrival order: the first state after the answer must already show the
        // command's effect.
        JsonElement StateAfter(int id) => messages.Skip(messages.IndexOf(Answer(id)) + 1).First(m => TypeOf(m) == "state");
        Assert.Equal(["ack", "ack", "ack", "ack", "ack", "ack", "error", "ack", "ack", "ack", "error"], Enumerable.Range(1, 11).Select(i => TypeOf(Answer(i))));
        Assert.Equal(40f, StateAfter(2).GetProperty("camera").GetProperty("orthoSize").GetSingle());
        Assert.Equal("free", StateAfter(3).GetProperty("camera").GetProperty("mode").GetString());
        Assert.Equal(("pov", 3), (StateAfter(6).GetProperty("camera").GetProperty("mode").GetString(), StateAfter(6).GetProperty("camera").GetProperty("target").GetInt32()));
        // Command 7 was refused, so the view must still be the one command 6 set.
        Assert.Equal("pov", StateAfter(7).GetProperty("camera").GetProperty("mode").GetString());
        Assert.True(StateAfter(8).GetProperty("xray").GetBoolean());
        Assert.False(StateAfter(9).GetProperty("hudVisible").GetBoolean());
        Assert.True(StateAfter(10).GetProperty("aimLines").GetBoolean());

        // The server's own replay, read strictly, is the reference for every position and kill.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(env.DataFolder(0), "replays")));
        var replay = new ReplayBridgeIndex(ReplayFileReader.Read(ReplayCompression.Decompress(File.ReadAllBytes(file)), allowTruncated: false), null);
        // Rebuilt states are kept per tick, since one tick is looked up for each shown player and
        // again in the search for lags.
        var recordedAt = new Dictionary<uint, Dictionary<string, ReplayBridgePlayerState>>();
        Dictionary<string, ReplayBridgePlayerState> RecordedAt(uint tick) =>
            recordedAt.TryGetValue(tick, out var players) ? players : recordedAt[tick] = replay.BuildState(tick, -1).players!.ToDictionary(p => p.name!);
        var (samples, exact) = (0, 0);
        var lags = new List<int>();
        foreach (var state in states)
        {
            var tick = (uint)state.GetProperty("tick").GetInt64();
            foreach (var shown in state.GetProperty("players").EnumerateArray())
            {
                // Only players alive both on screen and in the recording at that tick are
                // compared.
                if (!shown.GetProperty("alive").GetBoolean() || !RecordedAt(tick).TryGetValue(shown.GetProperty("name").GetString()!, out var at) || !at.alive) continue;
                var (x, y) = (shown.GetProperty("x").GetSingle(), shown.GetProperty("y").GetSingle());
                // The larger of the two axis differences counts, against 1/64 + 0.0001 = 0.015725:
                // 0.015 on both axes passes, 0.02 on one fails.
                bool Within(ReplayBridgePlayerState p) => MathF.Max(MathF.Abs(x - p.x), MathF.Abs(y - p.y)) <= 1f / 64f + 1e-4f;
                samples++;
                if (Within(at))
                {
                    exact++;
                    continue;
                }
                // Otherwise where the server had it some ticks before: its newer states were lost or held back on the way.
                var lag = Enumerable.Range(1, 64).FirstOrDefault(d => RecordedAt(tick - (uint)d).TryGetValue(at.name!, out var then) && Within(then), -1);
                Assert.True(lag > 0, $"{at.name} at tick {tick} shown at ({x}, {y}), where the server never had it in the 2 s before; recorded at ({at.x}, {at.y})");
                lags.Add(lag);
            }
        }
        output.WriteLine($"{exact} of {samples} samples within one step; the others behind by {string.Join(" ", lags.Order())} ticks");
        // Keeps the share below from passing on too little data: 1000 states need more than 5000
        // compared positions.
        Assert.True(samples > states.Count * 5, samples + " samples");
        // Real time over a lossy relay: a lost reliable datagram holds states back until its resend, more often on
        // a busy machine (98.7 % seen there); every sample off the step is still bounded by the check above.
        Assert.True(exact >= samples * 0.97, exact + " of " + samples + " samples within one step");

        var seenKills = messages.Where(m => TypeOf(m) == "event" && m.GetProperty("event").GetString() == "kill")
            .Select(m => (m.GetProperty("tick").GetInt64(), m.GetProperty("killer").GetString(), m.GetProperty("victim").GetString())).ToList();
        var recordedEvents = new List<ReplayBridgeEventMessage>();
        var (first, last) = ((uint)states[0].GetProperty("tick").GetInt64(), (uint)states[^1].GetProperty("tick").GetInt64());
        replay.CollectEventsBetween(first, last, recordedEvents);
        var recordedKills = recordedEvents.Where(e => e.@event == "kill").Select(e => (e.tick, e.killer, e.victim)).ToList();
        output.WriteLine($"{seenKills.Count} kills seen, {recordedKills.Count} recorded");
        // Without a recorded kill the next comparison could pass on two empty lists.
        Assert.NotEmpty(recordedKills);
        // Keeps kills after the first state's tick up to and including the last one's, to match
        // the recorded window. Tick, killer, victim and order must all agree.
        Assert.Equal(recordedKills, seenKills.Where(k => k.Item1 > first && k.Item1 <= last));
        // Grenades, when the bots threw any: the same kinds went off (the live ticks are the observer's own).
        var seenUtilities = messages.Where(m => TypeOf(m) == "event" && m.GetProperty("event").GetString() == "utilityExplode")
            .Select(m => m.GetProperty("utility").GetString()).Order().ToList();
        var recordedUtilities = recordedEvents.Where(e => e.@event == "utilityExplode").Select(e => e.utility).Order().ToList();
        output.WriteLine($"explosions: {string.Join(", ", seenUtilities)} seen; {string.Join(", ", recordedUtilities)} recorded");
        // Only the number of explosions is asserted; the sorted kinds go to the output line.
        Assert.Equal(recordedUtilities.Count, seenUtilities.Count);
    }
}

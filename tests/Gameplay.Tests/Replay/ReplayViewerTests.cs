/*
 * Plays a recorded match in the replay scene and checks what a viewer gets over the bridge's
 * WebSocket. RecordedMatch.Make supplies the file, the true positions by tick and the tick of the
 * one kill; Play opens the scene and finds the bridge's port. Two tests talk through the nested
 * Viewer, whose waiting methods step the client's loop on the test's thread, and one runs a Node
 * script as a separate process. The bridge is served by the stepped loop, so a wait that does not
 * step it would get no answer.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using QEX.Engine;
using QEX.Gameplay.Tests.App;
using QEX.TestSupport;
using Replay;
using Xunit;
using Xunit.Abstractions;

namespace QEX.Gameplay.Tests.Replay;

/// <summary>
/// A recorded match played by the client assembly's playback in the replay scene and served over the bridge
/// to a viewer on a real WebSocket, compared with what the server had at each tick.
/// </summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class ReplayViewerTests(ITestOutputHelper output)
{
    /// <summary>
    /// Positions are stored in steps of this size, so a viewer may differ from the server by that
    /// much.
    /// </summary>
    private const float Quantum = 1f / 64;

    [Fact]
    public void A_viewer_gets_the_roster_then_states_at_any_tick_that_match_the_server_and_the_events_in_between()
    {
        var (path, truth, killTick) = RecordedMatch.Make();
        using var log = new LogCapture();
        var (loop, port) = Play(path, log);
        var world = loop.World;
        using var _ = world.MakeCurrent();
        Assert.True(ReplayPlaybackRuntime.IsActive);
        // The scene takes the path when it starts and leaves nothing behind for a later start.
        Assert.Null(ReplaySession.PendingPath);

        using var viewer = new Viewer(port, loop);
        var hello = viewer.Next("hello");
        Assert.Equal(["Alpha1", "Beta1"], hello["players"]!.AsArray().Select(p => p!["name"]!.GetValue<string>()));
        Assert.Equal("CT", hello["players"]![0]!["teamName"]!.GetValue<string>());
        // The state sent along with the greeting is used up here, so the ones read below belong to
        // the seeks.
        viewer.Next("state");

        var first = truth.Keys.Min();
        var last = truth.Keys.Max();
        // The fixed seed picks the same ticks on each run, so a failure can be repeated.
        var random = new Random(19);
        // Both ends, the kill and a tick near the start, then five at random. The upper bound of
        // Next is exclusive, hence last + 1.
        foreach (var tick in new[] { first, last, killTick, first + 7 }.Concat(Enumerable.Range(0, 5).Select(_ => (uint)random.Next((int)first, (int)last + 1))))
        {
            var state = viewer.Command($"{{\"id\":{tick},\"type\":\"seek\",\"tick\":{tick}}}");
            Assert.Equal((long)tick, state["tick"]!.GetValue<long>());
            for (var i = 0; i < 2; i++)
            {
                var player = state["players"]![i]!;
                Assert.Equal(truth[tick][i].X, player["x"]!.GetValue<float>(), Quantum);
                Assert.Equal(truth[tick][i].Y, player["y"]!.GetValue<float>(), Quantum);
            }
            var feed = state["killFeed"]!.AsArray();
            // The kill counts from its own tick on: a seek to killTick shows it, a seek to any
            // earlier tick does not. Player 1 is Beta1, the killer.
            Assert.Equal(tick >= killTick ? 1 : 0, feed.Count);
            Assert.Equal(tick >= killTick ? 1 : 0, state["players"]![1]!["kills"]!.GetValue<int>());
        }

        // A seek before the recording is pulled up to its first tick and not refused.
        var before = viewer.Command($"{{\"id\":1,\"type\":\"seek\",\"tick\":{(long)first - 5}}}");
        Assert.Equal((long)first, before["tick"]!.GetValue<long>());

        viewer.Command($"{{\"id\":2,\"type\":\"seek\",\"tick\":{killTick - 4}}}");
        viewer.Command("{\"id\":3,\"type\":\"speed\",\"speed\":4}");
        viewer.Command("{\"id\":4,\"type\":\"play\",\"playing\":true}");
        // Only this wait lets time pass. At four times the speed a frame of 1/64 second covers two
        // ticks of a 32-tick recording, and the event must still carry the kill's own tick.
        var kill = viewer.Next("event", e => e["event"]?.GetValue<string>() == "kill", frameSeconds: 1f / 64);
        Assert.Equal((long)killTick, kill["tick"]!.GetValue<long>());
        Assert.Equal(("Beta1", "Alpha1"), (kill["killer"]!.GetValue<string>(), kill["victim"]!.GetValue<string>()));
        viewer.Command("{\"id\":5,\"type\":\"play\",\"playing\":false}");
        // Going back to the start begins a higher epoch. One played frame there is far from the
        // kill, so no kill event may arrive under the new epoch.
        viewer.Command($"{{\"id\":6,\"type\":\"seek\",\"tick\":{first}}}");
        viewer.Command("{\"id\":7,\"type\":\"play\",\"playing\":true}");
        loop.Step(1f / 64);
        viewer.Command("{\"id\":8,\"type\":\"play\",\"playing\":false}");
        Assert.DoesNotContain(viewer.Received, m => m["type"]!.GetValue<string>() == "event" && m["epoch"]!.GetValue<int>() > kill["epoch"]!.GetValue<int>() && m["event"]!.GetValue<string>() == "kill");

        // Three ways to be refused: an unknown type, text that is not JSON, and a seek without a
        // tick. Where an id could be read, the error repeats it so the viewer can match it.
        var error = viewer.Send("{\"id\":9,\"type\":\"jump\"}", "error");
        Assert.Equal(9, error["id"]!.GetValue<int>());
        Assert.Equal("error", viewer.Send("{not json", "error")["type"]!.GetValue<string>());
        Assert.Equal(10, viewer.Send("{\"id\":10,\"type\":\"seek\"}", "error")["id"]!.GetValue<int>());

        ReplayPlaybackRuntime.Stop();
        Assert.Equal(ReplayAutoStartRunner.MainMenuScene, world.Scenes.ActiveScene.Name);
        Assert.Null(ReplayPlaybackRuntime.Current);
        File.Delete(path);
    }

    [Fact]
    public void A_damaged_replay_leaves_the_viewer_waiting_with_the_reason_and_refuses_its_commands()
    {
        var (path, _, _) = RecordedMatch.Make();
        var bytes = File.ReadAllBytes(path);
        // Keeps the first half of the compressed file, so reading it must fail.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        using var log = new LogCapture();
        var (loop, port) = Play(path, log);

        using var viewer = new Viewer(port, loop);
        // In place of the greeting the viewer is told to wait and why; the connection stays open
        // and answers commands with errors.
        var waiting = viewer.Next("waiting");
        Assert.StartsWith("录像文件无法读取: ", waiting["message"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Equal("error", viewer.Send("{\"id\":1,\"type\":\"play\",\"playing\":true}", "error")["type"]!.GetValue<string>());
        Assert.True(log.Has("[Replay] 录像文件无法读取: ", LogLevel.Error));
        // Open made the world current only while it ran, so it has to be made current again around
        // Stop.
        using (loop.World.MakeCurrent()) ReplayPlaybackRuntime.Stop();
        File.Delete(path);
    }

    [Fact]
    public void A_node_ws_viewer_seeks_and_plays_the_replay_as_the_server_had_it()
    {
        var node = ExternalTools.NodeWithWs(out var missing);
        // Without Node and its ws package the test passes without checking anything and writes
        // down what was missing.
        if (node == null)
        {
            output.WriteLine(missing);
            return;
        }
        var (path, truth, killTick) = RecordedMatch.Make();
        using var log = new LogCapture();
        var (loop, port) = Play(path, log);
        var first = truth.Keys.Min();
        var last = truth.Keys.Max();
        var random = new Random(7);
        var ticks = new[] { first, last, killTick, killTick - 1 }.Concat(Enumerable.Range(0, 4).Select(_ => (uint)random.Next((int)first, (int)last + 1))).ToList();

        var lines = new ConcurrentQueue<string>();
        // The arguments are the port, the ticks to seek to, and the tick to play from. The list
        // starts with an extra tick, three before the first, to test the lower limit.
        using var viewer = Process.Start(new ProcessStartInfo(node, $"replay-viewer.js {port} [{string.Join(',', ticks.Select(t => (long)t).Prepend((long)first - 3))}] {killTick - 4}")
        {
            WorkingDirectory = ExternalTools.ClientFolder(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Output arrives on other threads, hence the concurrent queue; a null marks the end of the
        // stream.
        viewer.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        viewer.ErrorDataReceived += (_, e) => { if (e.Data != null) output.WriteLine(e.Data); };
        viewer.BeginOutputReadLine();
        viewer.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        // The script gets its answers only while this loop is stepped. The limit of 60 seconds
        // keeps a stuck script from hanging the test.
        while (!viewer.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            loop.Step(1f / 64);
            Thread.Sleep(1);
        }
        if (!viewer.HasExited) viewer.Kill(entireProcessTree: true);
        // Besides the exit, the call without a time limit waits until the redirected output has
        // been handed over, so lines is complete when it is read.
        viewer.WaitForExit();
        var seen = lines.Select(l => JsonNode.Parse(l)!).ToList();
        foreach (var line in seen) output.WriteLine(line.ToJsonString());
        // Fails unless the script reported that kind exactly once.
        JsonNode Only(string kind) => Assert.Single(seen, l => l["event"]!.GetValue<string>() == kind);

        Assert.Equal(["Alpha1", "Beta1"], Only("hello")["message"]!["players"]!.AsArray().Select(p => p!["name"]!.GetValue<string>()));
        var seeks = seen.Where(l => l["event"]!.GetValue<string>() == "seek").ToList();
        // The extra seek, asked for three ticks too early, lands on the first tick.
        Assert.Equal((long)first, seeks[0]["state"]!["tick"]!.GetValue<long>());
        // Zip stops silently at the shorter list, so the counts are compared first; the extra seek
        // accounts for the one taken off.
        Assert.Equal(ticks.Count, seeks.Count - 1);
        foreach (var (seek, tick) in seeks.Skip(1).Zip(ticks))
        {
            var state = seek["state"]!;
            Assert.Equal((long)tick, state["tick"]!.GetValue<long>());
            for (var i = 0; i < 2; i++)
            {
                Assert.Equal(truth[tick][i].X, state["players"]![i]!["x"]!.GetValue<float>(), Quantum);
                Assert.Equal(truth[tick][i].Y, state["players"]![i]!["y"]!.GetValue<float>(), Quantum);
            }
            Assert.Equal(tick >= killTick ? 1 : 0, state["killFeed"]!.AsArray().Count);
            Assert.Equal(tick >= killTick ? 1 : 0, state["players"]![1]!["kills"]!.GetValue<int>());
        }

        var kills = seen.Where(l => l["event"]!.GetValue<string>() == "event" && l["message"]!["event"]!.GetValue<string>() == "kill").ToList();
        var kill = Assert.Single(kills)["message"]!;
        Assert.Equal((long)killTick, kill["tick"]!.GetValue<long>());
        Assert.Equal(("Beta1", "Alpha1"), (kill["killer"]!.GetValue<string>(), kill["victim"]!.GetValue<string>()));
        var rewound = Only("rewound");
        // A rewind must raise the epoch above that of the kill, which lets a viewer tell events
        // from before it apart.
        Assert.True(rewound["epoch"]!.GetValue<int>() > rewound["killEpoch"]!.GetValue<int>());
        Assert.Equal((long)first, rewound["tick"]!.GetValue<long>());
        var bad = Only("bad");
        Assert.Equal(("error", bad["id"]!.GetValue<int>()), (bad["message"]!["type"]!.GetValue<string>(), bad["message"]!["id"]!.GetValue<int>()));
        // 1000 is the WebSocket code for a normal closure.
        Assert.Equal(1000, Only("close")["code"]!.GetValue<int>());
        Assert.Equal(0, viewer.ExitCode);
        using (loop.World.MakeCurrent()) ReplayPlaybackRuntime.Stop();
        File.Delete(path);
    }

    /// <summary>The replay scene opening the file; the bridge's port.</summary>
    private static (EngineLoop Loop, int Port) Play(string path, LogCapture log)
    {
        var loop = ReplaySceneStart.Open(path);
        var listening = log.Lines.Select(l => l.Text).Last(t => t.Contains("[Replay] bridge listening on 127.0.0.1:", StringComparison.Ordinal));
        return (loop, int.Parse(listening[(listening.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture));
    }

    /// <summary>A viewer on a real WebSocket; the test's thread steps the client's loop while it waits for messages.</summary>
    private sealed class Viewer : IDisposable
    {
        private readonly ClientWebSocket _socket = new();
        /// <summary>
        /// Filled by the receiving task and emptied on the test's thread. The list below and _next
        /// are touched by the test's thread alone and need no lock.
        /// </summary>
        private readonly ConcurrentQueue<JsonNode> _inbox = new();
        private readonly EngineLoop _loop;
        private readonly List<JsonNode> _received = new();
        /// <summary>
        /// Index of the first received message that Next has not looked at yet.
        /// </summary>
        private int _next;

        public Viewer(int port, EngineLoop loop)
        {
            _loop = loop;
            var connect = _socket.ConnectAsync(new Uri("ws://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/"), CancellationToken.None);
            // The loop is stepped while the connection is made; GetResult then raises the failure
            // if it was refused.
            StepUntil(() => connect.IsCompleted, "the viewer connected");
            connect.GetAwaiter().GetResult();
            // Started only once connected, because ReceiveAll ends at once when the socket is not
            // open.
            _ = Task.Run(ReceiveAll);
        }

        /// <summary>
        /// Holds what Next has taken from the inbox so far, including messages it passed over.
        /// </summary>
        public IReadOnlyList<JsonNode> Received => _received;

        /// <summary>The next message of the type; the loop's time stands still while it waits unless <paramref name="frameSeconds"/> moves it.</summary>
        /// <remarks>Messages before the one found are passed over for good.</remarks>
        public JsonNode Next(string type, Func<JsonNode, bool>? where = null, float frameSeconds = 0f)
        {
            JsonNode? found = null;
            StepUntil(() =>
            {
                while (_inbox.TryDequeue(out var message)) _received.Add(message);
                // The step to the next index runs even after a match, so a message found at 3
                // leaves _next at 4 and is not returned again.
                for (; found == null && _next < _received.Count; _next++)
                {
                    var message = _received[_next];
                    if (message["type"]!.GetValue<string>() == type && (where == null || where(message))) found = message;
                }
                return found != null;
            }, "a " + type + " message", frameSeconds);
            return found!;
        }

        /// <summary>Sends a command; its "ack" for its id, then the state that follows.</summary>
        public JsonNode Command(string json)
        {
            // The id is needed to tell this command's ack from others; a command without one
            // throws here before anything is sent.
            var id = JsonNode.Parse(json)!["id"]!.GetValue<int>();
            Send(json, "ack", a => a["id"]?.GetValue<int>() == id);
            return Next("state");
        }

        /// <summary>
        /// Returns the first message of the reply type that fits. Others that arrive before it are
        /// passed over and can no longer be had from Next.
        /// </summary>
        public JsonNode Send(string text, string reply, Func<JsonNode, bool>? where = null)
        {
            var send = _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
            StepUntil(() => send.IsCompleted, "the command sent");
            return Next(reply, where);
        }

        public void Dispose() => _socket.Dispose();

        private async Task ReceiveAll()
        {
            // One message has to fit into this buffer of 1,048,576 bytes.
            var buffer = new byte[1 << 20];
            // A broken connection ends the receiving quietly; a test still waiting then fails by
            // the timeout in StepUntil.
            try
            {
                while (_socket.State == WebSocketState.Open)
                {
                    var count = 0;
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        // A message can come in several pieces, so each is written behind the last
                        // one, and the text is decoded only when the message is whole. That also
                        // keeps a character split between pieces intact.
                        result = await _socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None).ConfigureAwait(false);
                        count += result.Count;
                    } while (!result.EndOfMessage);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    _inbox.Enqueue(JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, count))!);
                }
            }
            catch (WebSocketException)
            {
            }
        }

        /// <summary>Other threads carry the socket's traffic; the loop is stepped between looks at it.</summary>
        private void StepUntil(Func<bool> condition, string what, float frameSeconds = 0f)
        {
            // Measures real time, so the limit of 20 seconds holds even when the loop is stepped
            // with zero time.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The condition is looked at before stepping: if it already holds, the loop does not
            // move.
            while (!condition())
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("The viewer did not get " + what);
                _loop.Step(frameSeconds);
                // Yields to the threads that carry the traffic, so the wait does not spin.
                Thread.Sleep(1);
            }
        }
    }
}

/*
 * Exercises the live bridge end to end: a LiveRig match, a driver attached to its client, and a
 * LiveViewer connected to the driver's port. The nested Served class builds that chain and steps
 * the match while waiting, since the driver advances with the match but the bridge's threads run
 * in real time. The main test reads states, sends commands, raises a kill and then disconnects the
 * client. The others cover a port already in use, the parsing of the port setting and who counts
 * as an observer.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Code.Replay.Bridge;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;
using Replay.Live;
using Xunit;

namespace QEX.Gameplay.Tests.Live;

/// <summary>The client assembly's live bridge driver on an observing client of a headless match, served to a viewer on 127.0.0.1.</summary>
public class LiveBridgeDriverTests
{
    /// <summary>
    /// Owns the rig and the viewer for one test. The construction order matters: characters first,
    /// then the driver, its roster, one step, and at last the viewer, which needs the port.
    /// </summary>
    private sealed class Served : IDisposable
    {
        public readonly LiveRig Rig;
        public readonly LiveSpectator Spectator;
        public readonly Component Driver;
        public readonly LiveViewer Viewer;
        public readonly List<GameObject> Characters = new();

        public Served(LogCapture log)
        {
            Rig = new LiveRig();
            Spectator = new LiveSpectator(Rig);
            // Ids 11, 12 and 13 become the player indices 0, 1 and 2 that the commands and
            // assertions use.
            Characters.Add(Rig.Character(11, new Vector2(0, 0)));
            Characters.Add(Rig.Character(12, new Vector2(4, 0), team: Code.Entity.Team.Terrorist));
            Characters.Add(Rig.Character(13, new Vector2(-4, 0)));
            // The driver is defined in the client assembly, which is therefore loaded before the
            // launcher attaches one.
            ClientAssembly.EnsureLoaded();
            // Port 0 lets the system choose a free port, so parallel runs do not collide; the real
            // number is read back from the driver after the step.
            Driver = (Component)LiveBridgeLauncher.Attach(Rig.Client.World, port: 0)!;
            // This rig has no scoreboard: the driver's roster is the one the characters were entered in.
            Registry.Roster.SyncEntries(Rig.Registry.Roster.Players.Select(p => new LiveRosterEntry { playerId = p.playerId, nickname = p.nickname, playerGroup = p.playerGroup }));
            Rig.Match.Step();
            var port = ((ILiveBridgeDriver)Driver).Port;
            Assert.True(log.HasLineEnding(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Live bridge: ws://127.0.0.1:{port}/")));
            Viewer = new LiveViewer(port);
        }

        /// <summary>
        /// The driver keeps a registry of its own on its game object, separate from the rig's.
        /// </summary>
        public LiveActorRegistry Registry => Driver.GameObject.GetComponent<LiveActorRegistry>()!;

        /// <summary>Steps the match until the viewer has what it waits for; the bridge's threads run in real time, so the wait is bounded by the clock.</summary>
        public void Until(Func<LiveViewer, bool> condition, string what)
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                Viewer.Drain();
                if (condition(Viewer)) return;
                if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new Xunit.Sdk.XunitException("Timed out waiting for " + what);
                Rig.Match.Step();
                // The short sleep gives the bridge's threads time to send and receive between
                // steps.
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Sends a command and returns the message carrying its id, then waits for another state.
        /// Without that second wait, LastState could still be one built before the command took
        /// effect.
        /// </summary>
        public JsonElement Answer(string command, int id)
        {
            Viewer.Send(command);
            JsonElement answer = default;
            // The assignment inside the condition captures the matching message. Messages without
            // an id, such as states, are passed over by TryGetProperty.
            Until(v => v.Messages.Any(m => m.TryGetProperty("id", out var i) && i.GetInt32() == id && (answer = m).ValueKind != JsonValueKind.Undefined), "the answer to " + command);
            // Counted once the answer is in, so just states received later satisfy the next wait.
            var after = Viewer.Messages.Count;
            Until(v => v.Messages.Skip(after).Any(m => Type(m) == "state"), "a state after " + command);
            return answer;
        }

        public JsonElement LastState => Viewer.OfType("state").Last();

        public void Dispose()
        {
            // The viewer goes first, while the bridge it is connected to still exists.
            Viewer.Dispose();
            Rig.Dispose();
        }
    }

    private static string? Type(JsonElement m) => m.GetProperty("type").GetString();

    [Fact]
    public void AViewerSeesTheLiveMatchAndDrivesTheView()
    {
        using var log = new LogCapture();
        using var s = new Served(log);
        s.Until(v => v.OfType("hello").Any() && v.OfType("state").Count() >= 4, "hello and states");
        var hello = s.Viewer.OfType("hello").First();
        // A live match offers no playback, which is why the seek command further down is refused.
        Assert.Equal(("live", false, 3), (hello.GetProperty("mode").GetString(), hello.GetProperty("capabilities").GetProperty("playback").GetBoolean(), hello.GetProperty("players").GetArrayLength()));
        Assert.Equal(32, hello.GetProperty("match").GetProperty("tickRate").GetInt32());

        var states = s.Viewer.OfType("state").ToList();
        var seqs = states.Select(m => m.GetProperty("seq").GetInt64()).ToList();
        Assert.Equal(seqs.Order(), seqs);
        // Sorted and free of duplicates together mean that the sequence numbers strictly increase.
        Assert.Equal(seqs.Distinct().Count(), seqs.Count);
        var last = states[^1];
        // A state may lag behind the newest packet but must not claim a tick the client has not
        // received.
        Assert.True(last.GetProperty("tick").GetInt64() <= s.Rig.Client.Manager.TimeManager.LastPacketTick);
        var players = last.GetProperty("players").EnumerateArray().ToList();
        Assert.Equal(new[] { (0f, "CT"), (4f, "T"), (-4f, "CT") }, players.Select(p => (p.GetProperty("x").GetSingle(), p.GetProperty("teamName").GetString()!)));
        Assert.All(players, p => Assert.Equal(100, p.GetProperty("hp").GetInt32()));

        // Commands: each answered with its id, and the next state shows what it did.
        Assert.Equal("ack", Type(s.Answer("{\"id\":1,\"type\":\"camera\",\"mode\":\"lock\",\"playerIndex\":1}", 1)));
        Assert.Equal(("lock", 1), (s.LastState.GetProperty("camera").GetProperty("mode").GetString(), s.LastState.GetProperty("camera").GetProperty("target").GetInt32()));
        Assert.Equal("ack", Type(s.Answer("{\"id\":2,\"type\":\"camera\",\"orthoSize\":100}", 2)));
        // A size of 100 is accepted but limited to 40; it is not answered with an error.
        Assert.Equal(40f, s.LastState.GetProperty("camera").GetProperty("orthoSize").GetSingle());
        // Six refusals: a mode in the wrong case, index 3 when the players are 0 to 2, a dx/dy
        // move while the camera is locked, seeking in a live match, an unknown type, and 1e39,
        // which exceeds the largest float of about 3.4e38.
        foreach (var (id, command) in new[]
        {
            (3, "{\"id\":3,\"type\":\"camera\",\"mode\":\"LOCK\"}"),
            (4, "{\"id\":4,\"type\":\"camera\",\"playerIndex\":3}"),
            (5, "{\"id\":5,\"type\":\"camera\",\"dx\":1,\"dy\":1}"),
            (6, "{\"id\":6,\"type\":\"seek\",\"tick\":10}"),
            (7, "{\"id\":7,\"type\":\"dance\"}"),
            (8, "{\"id\":8,\"type\":\"camera\",\"mode\":\"free\",\"x\":1e39,\"y\":0}"),
        })
        {
            var answer = s.Answer(command, id);
            Assert.Equal(("error", id), (Type(answer), answer.GetProperty("id").GetInt32()));
            // A refused command must change nothing: the camera stays locked on player 1.
            Assert.Equal(("lock", 1), (s.LastState.GetProperty("camera").GetProperty("mode").GetString(), s.LastState.GetProperty("camera").GetProperty("target").GetInt32()));
        }
        Assert.Equal("ack", Type(s.Answer("{\"id\":9,\"type\":\"camera\",\"mode\":\"free\",\"x\":2,\"y\":3}", 9)));
        Assert.Equal("ack", Type(s.Answer("{\"id\":10,\"type\":\"xray\",\"enabled\":true}", 10)));
        Assert.Equal("ack", Type(s.Answer("{\"id\":11,\"type\":\"hud\",\"visible\":false}", 11)));
        Assert.Equal("ack", Type(s.Answer("{\"id\":12,\"type\":\"aimLines\",\"enabled\":true}", 12)));
        var state = s.LastState;
        // All four switches are read from one state, showing that the later commands did not undo
        // the earlier ones.
        Assert.Equal(("free", true, false, true), (state.GetProperty("camera").GetProperty("mode").GetString(), state.GetProperty("xray").GetBoolean(),
            state.GetProperty("hudVisible").GetBoolean(), state.GetProperty("aimLines").GetBoolean()));

        // Text that cannot be parsed has no id to answer, so the error is recognised by its
        // message. The same viewer goes on to receive the kill, so the connection survives bad
        // input.
        s.Viewer.Send("not json");
        s.Until(v => v.OfType("error").Any(m => m.GetProperty("message").GetString()!.StartsWith("invalid json: ", StringComparison.Ordinal)), "the error for text that is not JSON");

        // A kill reaches the viewer as an event and a feed line.
        SpectatorFeed.Of(s.Rig.Client.World).RaiseKill(new SpectatorKillData { killerId = 11, victimId = 12, itemTypeId = "ak47", tick = 5 });
        s.Until(v => v.OfType("event").Any(m => m.GetProperty("event").GetString() == "kill"), "the kill event");
        // Single also proves that the event had not been sent twice by then.
        var kill = s.Viewer.OfType("event").Single(m => m.GetProperty("event").GetString() == "kill");
        Assert.Equal((0, 1, "P11"), (kill.GetProperty("killerIndex").GetInt32(), kill.GetProperty("victimIndex").GetInt32(), kill.GetProperty("killer").GetString()));
        s.Until(v => v.OfType("state").Last().GetProperty("killFeed").GetArrayLength() == 1, "the kill in the feed");
        // The driver has taken the events out of the registry after passing them on, so they will
        // not be sent again.
        Assert.Empty(s.Registry.PendingEvents);

        // The client leaves: everything is switched off and the bridge closes.
        s.Rig.Client.Manager.ClientManager.StopConnection();
        s.Rig.Match.Step();
        // Port 0 means that the bridge is not listening; a single step after the disconnect is
        // enough to get there.
        Assert.Equal(0, ((ILiveBridgeDriver)s.Driver).Port);
        Assert.False(s.Driver.GameObject.GetComponent<LiveVisionController>()!.IsMaskActive);
    }

    /// <summary>
    /// Failing to listen must cost the client nothing but the bridge: the error is logged once and
    /// the registry still runs.
    /// </summary>
    [Fact]
    public void ATakenPortIsReportedOnceAndTheClientKeepsSpectating()
    {
        // Holds a real port for the whole test, so the driver is certain to find it in use.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        using var log = new LogCapture();
        using var rig = new LiveRig(lossRate: 0);
        _ = new LiveSpectator(rig);
        rig.Character(11, Vector2.Zero);
        ClientAssembly.EnsureLoaded();
        var driver = LiveBridgeLauncher.Attach(rig.Client.World, port)!;
        // Several steps run so that an error repeated on later steps would break the Single check
        // below.
        rig.Match.Step(4);
        Assert.Equal(0, driver.Port);
        Assert.Single(log.Errors, e => e.Contains("could not listen on port " + port, StringComparison.Ordinal));
        Assert.True(((Component)driver).GameObject.GetComponent<LiveActorRegistry>()!.IsInitialized);
    }

    /// <summary>
    /// Surrounding spaces are ignored and 0 is a valid choice. Missing, empty, negative or
    /// non-numeric text gives null, as does 65536, one above the highest port.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("0", 0)]
    [InlineData(" 9001 ", 9001)]
    [InlineData("65536", null)]
    [InlineData("-1", null)]
    [InlineData("port", null)]
    public void ThePortSettingIsANumberOrNoBridge(string? text, int? port) => Assert.Equal(port, LiveBridgeLauncher.ReadPort(text));

    /// <summary>
    /// A player is an observer when the assignment lists its id or when the option is set; the
    /// option works even without an assignment.
    /// </summary>
    [Fact]
    public void OnlyObserversServeTheBridge()
    {
        var assignment = new Code.ApiEntity.GameMatchInfo { observers = [new Code.ApiEntity.PlayerMetaInfo { id = 7 }] };
        Assert.True(LiveBridgeLauncher.IsObserver(assignment, 7, observerOption: false));
        Assert.False(LiveBridgeLauncher.IsObserver(assignment, 8, observerOption: false));
        Assert.False(LiveBridgeLauncher.IsObserver(null, 7, observerOption: false));
        Assert.True(LiveBridgeLauncher.IsObserver(null, 7, observerOption: true));
    }
}

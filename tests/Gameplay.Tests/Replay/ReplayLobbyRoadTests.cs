/*
 * Drives the lobby component that fetches a replay, from the first status request to the opened
 * scene, against a backend running in the same process. InitializeAsync starts the backend; each
 * road test then sets up its replays, connects a world through Client and adds the component with
 * StartRoad. The client types are reached by name through reflection, so their assembly must be
 * loaded before they are looked up. Network answers arrive while Pump steps the loop, and Frames
 * moves the client's clock by an exact amount between them. The URL test calls the downloader
 * directly and needs no world.
 */
using Code.ApiEntity;
using Code.Replay;
using QEX.DevBackend;
using QEX.Engine;
using QEX.Gameplay.Tests.TestSupport;
using QEX.TestSupport;
using Replay;
using Xunit;

namespace QEX.Gameplay.Tests.Replay;

/// <summary>The client assembly's lobby road to a replay, against a local backend that prepares, tickets and serves it.</summary>
public sealed class ReplayLobbyRoadTests : IAsyncLifetime
{
    private const string RoadType = "Replay.ReplayLobbyRoad, QEX.HotUpdate.Client";

    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives every case its own
    /// directory and no download is found by another.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "qex-road-" + Guid.NewGuid().ToString("N"));
    private DevBackendServer _backend = null!;

    public async Task InitializeAsync() => _backend = await DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = DevBackendLink.Key });

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        // The directory exists only if something created it during the test, and Directory.Delete
        // would throw on a missing one.
        if (Directory.Exists(_cache)) Directory.Delete(_cache, true);
    }

    /// <summary>A client world certified with the backend, its replay scene registered.</summary>
    private EngineLoop Client()
    {
        ClientAssembly.EnsureLoaded();
        var loop = new EngineLoop(new EngineWorld("road-client"));
        // The world is current only while it is being set up; the using restores the former state
        // on return.
        using var _ = loop.World.MakeCurrent();
        loop.World.Scenes.Register(ReplaySceneEntry.SceneName, _ => { });
        DevBackendLink.Connect(loop, _backend);
        return loop;
    }

    private Component StartRoad(EngineLoop loop, string matchId)
    {
        using var _ = loop.World.MakeCurrent();
        var road = new GameObject("ReplayRoad", loop.World).AddComponent(ReplaySceneEntry.FindLoadedType(RoadType)!);
        // The fields are set after AddComponent but before the next loop step, so the component
        // must not need them while it is being added.
        road.GetType().GetField("matchId")!.SetValue(road, matchId);
        road.GetType().GetField("cacheDirectory")!.SetValue(road, _cache);
        return road;
    }

    private static ReplayEntryState StateOf(Component road) => (ReplayEntryState)road.GetType().GetProperty("State")!.GetValue(road)!;

    /// <summary>
    /// Counted on the backend's side over its sessions, so it shows requests that really arrived
    /// and not what the client believes it sent.
    /// </summary>
    private int StatusCalls => _backend.Sessions.Sum(s => s.Received.Count(e => e.Command == "GetReplayStatus"));

    [Fact]
    public void A_replay_in_preparation_is_asked_for_every_five_seconds_then_downloaded_checked_and_opened()
    {
        var replay = RecordedMatch.Make();
        _backend.Replays.Store("m9", File.ReadAllBytes(replay.Path));
        _backend.Replays.PrepareFor("m9", 2);
        var loop = Client();
        var road = StartRoad(loop, "m9");
        var answers = 0;
        road.GetType().GetEvent("StateChanged")!.AddEventHandler(road, new Action<ReplayEntryState>(_ => answers++));

        Pump(loop, () => answers == 1, "the first answer");
        Assert.Equal(ReplayEntryMode.Preparing, StateOf(road).Mode);
        Assert.Equal(1, StatusCalls);
        Assert.Equal(("录像准备中", true), (StateOf(road).Message, StateOf(road).ShouldPoll));
        for (var poll = 2; poll <= 3; poll++)
        {
            // 318 frames of 1/64 s are about 4.97 s, just short of the five-second wait, so no new
            // request may have arrived. The three frames that follow bring it to 321, about 5.02
            // s, and the request goes out.
            Frames(loop, 5 * 64 - 2);
            Assert.Equal(poll - 1, StatusCalls);
            Frames(loop, 3);
            // At least, not exactly, because the state may change again while the loop is being
            // pumped.
            Pump(loop, () => answers >= poll, "answer " + poll);
            Assert.Equal(poll, StatusCalls);
        }
        Pump(loop, () => loop.World.Scenes.ActiveScene.Name == ReplaySceneEntry.SceneName, "the replay scene");

        var cached = ReplayLocalCache.ReplayPath(_cache, "m9");
        using (loop.World.MakeCurrent()) Assert.Equal(cached, ReplaySession.PendingPath);
        Assert.Equal(File.ReadAllBytes(replay.Path), File.ReadAllBytes(cached));
        Assert.Equal(ReplayChecksum.Sha256FileHex(cached), File.ReadAllText(ReplayLocalCache.ChecksumPath(_cache, "m9")));
        // The checksum is passed in upper case although the stored one has the case that
        // Sha256FileHex produces, so the comparison must ignore case.
        Assert.True(ReplayLocalCache.IsDownloaded(_cache, "m9", ReplayChecksum.Sha256FileHex(cached).ToUpperInvariant()));
        File.Delete(replay.Path);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 5 }, "录像校验失败")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 }, "下载内容超过预期大小")]
    public void A_tampered_or_overlong_download_is_never_cached_and_the_player_is_told(byte[] served, string message)
    {
        using var log = new LogCapture();
        _backend.Replays.Store("m7", [1, 2, 3, 4]);
        _backend.Replays.ServeInstead("m7", served);
        var loop = Client();
        var road = StartRoad(loop, "m7");

        Pump(loop, () => StateOf(road).Mode == ReplayEntryMode.Unavailable, "the download refused");
        Assert.Equal(message, StateOf(road).Message);
        // A refused download may leave the directory uncreated, which counts as empty too.
        Assert.Empty(Directory.Exists(_cache) ? Directory.GetFiles(_cache) : []);
        Assert.NotEqual(ReplaySceneEntry.SceneName, loop.World.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/m1.qexr.gz")]
    [InlineData("not a url")]
    public async Task Only_http_addresses_are_downloaded(string url)
    {
        ClientAssembly.EnsureLoaded();
        var download = ReplaySceneEntry.FindLoadedType("Replay.ReplayDownload, QEX.HotUpdate.Client")!.GetMethod("DownloadAsync")!;
        var destination = Path.Combine(_cache, "m1.qexr.gz");
        // Invoke returns object, so the result is cast to the task before awaiting; the string it
        // yields is the message for a refused download.
        var result = await (Task<string?>)download.Invoke(null, [url, "", 0L, destination, CancellationToken.None])!;
        Assert.Equal("下载地址无效", result);
        Assert.False(File.Exists(destination));
    }

    [Fact]
    public void An_unavailable_replay_shows_its_reason_and_a_direct_join_match_shows_nothing()
    {
        _backend.Replays.MarkUnavailable("m5", "EXPIRED");
        var loop = Client();
        var road = StartRoad(loop, "m5");
        Pump(loop, () => StateOf(road).Mode == ReplayEntryMode.Unavailable, "the answer");
        Assert.Equal("录像已过期", StateOf(road).Message);

        var hidden = StartRoad(loop, "m5");
        // The same match was just reported as unavailable, so Hidden here proves that the game
        // mode outweighs the backend's reason.
        hidden.GetType().GetField("gameModeType")!.SetValue(hidden, GameModeType.DirectJoin);
        Pump(loop, () => StateOf(hidden).Mode == ReplayEntryMode.Hidden, "the direct-join answer");
    }

    /// <summary>Frames of 1/64 s of the client's real time.</summary>
    private static void Frames(EngineLoop loop, int count)
    {
        // 1/64 is exact in binary floating point, so the frames add up without rounding drift.
        for (var i = 0; i < count; i++) loop.Step(1f / 64);
    }

    private static void Pump(EngineLoop loop, Func<bool> condition, string what) => DevBackendLink.PumpUntil(loop, condition, what);
}

using BenchmarkDotNet.Attributes;
using Code;
using Code.ApiEntity;
using Code.Entity;
using LAN;
using Manager;
using QEX.Engine;

namespace QEX.Bench;

/// <summary>
/// The end of a match and LAN discovery on the main thread: building the result of ten players and 300 kill
/// records with its JSON (against the 31.25 ms tick), and one frame of discovery draining a full queue of
/// announcements from eight hosts, or an empty one (against a 16.7 ms frame). Run with --filter '*MatchEndBenchmarks*'.
/// </summary>
[MemoryDiagnoser]
public class MatchEndBenchmarks
{
    private const int Hosts = 8;

    private readonly EngineWorld _world = new("match-end");
    private ServerMatchManager _session = null!;
    private LanDiscoveryService _discovery = null!;
    private string[] _announcements = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        using var _ = _world.MakeCurrent();
        _session = new GameObject("Session").AddComponent<ServerMatchManager>();
        var alpha = Enumerable.Range(0, 5).Select(i => new PlayerMetaInfo { id = 100 + i, nickname = "A" + i }).ToList();
        var beta = Enumerable.Range(0, 5).Select(i => new PlayerMetaInfo { id = 200 + i, nickname = "B" + i }).ToList();
        _session.OnGameMatchInfo(new GameMatchInfo
        {
            matchId = "bench", gameMode = "Blasting", map = "Inferno", gameModeType = GameModeType.Match, teamAlphaName = "Alpha", teamBetaName = "Beta",
            teamAlphaPlayers = alpha, teamBetaPlayers = beta,
        });
        for (var k = 0; k < 300; k++)
        {
            var killer = _session.FindPlayerInfo(alpha[k % 5].id);
            var victim = _session.FindPlayerInfo(beta[(k / 5) % 5].id);
            _session.ScoreInfoAddKill(new DeadInfo { KillerInfo = killer, ItemTypeId = "ak47", HitHead = k % 3 == 0 }, victim);
        }

        _discovery = new GameObject("Lan").AddComponent<LanManager>().Discovery;
        _discovery.discoveryPort = 0;
        _discovery.StartScanning();
        _announcements = Enumerable.Range(0, Hosts).Select(i => LanDatagram.Write(new LanServerInfo
        {
            serverName = "Room " + i, port = 5555 + i, currentPlayers = 3, maxPlayers = 10, gameMode = "DeathMatch", mapName = "Inferno",
        })).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        using var _ = _world.MakeCurrent();
        _discovery.StopScanning();
    }

    [Benchmark]
    public int MatchResultJson()
    {
        using var _ = _world.MakeCurrent();
        return JsonHelper.ToJson(_session.BuildMatchResult(13, 7)).Length;
    }

    /// <summary>The queue is filled inside the measure (256 enqueues, a few microseconds), so the drain runs warm.</summary>
    [Benchmark]
    public int DrainFullQueue()
    {
        for (var i = 0; i < LanDiscoveryService.MaxPendingMessages; i++) _discovery.Offer(_announcements[i % Hosts], "127.0.0.2");
        _discovery.UpdateDiscovery(0.016f);
        return _discovery.DiscoveredServers.Count;
    }

    [Benchmark(Baseline = true)]
    public int EmptyQueueFrame()
    {
        _discovery.UpdateDiscovery(0.016f);
        return _discovery.DiscoveredServers.Count;
    }
}

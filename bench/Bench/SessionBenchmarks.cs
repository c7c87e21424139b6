using BenchmarkDotNet.Attributes;
using Code;
using Code.ApiEntity;
using Code.Entity;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;

namespace QEX.Bench;

/// <summary>
/// The match session's own work against the 31.25 ms tick of a server with ten connected players (five a
/// side, loopback clients): its tick (join queue, online time), one join's per-recipient scoreboards for the
/// ten as JSON, and one kill's fan-out to the ten with the zero-length frame that sends it (the frame alone is
/// the baseline). Run with --filter '*SessionBenchmarks*' --inProcess.
/// </summary>
[MemoryDiagnoser]
public class SessionBenchmarks
{
    private const int Players = 10;

    private static readonly Prefab Helper = new("NetworkHelper", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<NetworkUIUpdater>();
    });

    private MatchRig _rig = null!;
    private ServerMatchManager _session = null!;
    private NetworkUIUpdater _channel = null!;
    private readonly List<PlayerInfo> _players = new();
    private DeadInfo _death = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _rig = new MatchRig(new MatchRigOptions { Clients = Players, Templates = [Helper] });
        _rig.OnServer(() =>
        {
            _session = new GameObject("Session").AddComponent<ServerMatchManager>();
            _session.GameMode = new Sides();
            for (var i = 0; i < Players; i++)
            {
                var player = new PlayerInfo(new PlayerMetaInfo { id = 100 + i, nickname = "Player" + i, nicknameColor = "#FF8800" }, i % 2 == 0 ? PlayerGroup.TeamAlpha : PlayerGroup.TeamBeta);
                _session.InitializeConnection(player, _rig.ConnectionOf(_rig.Clients[i]));
                _session.SetScorePanelInfoMoney(player.id, 800 + i);
                _players.Add(player);
            }
        });
        _channel = _rig.Spawn(Helper, System.Numerics.Vector2.Zero).GetComponent<NetworkUIUpdater>()!;
        _death = new DeadInfo { KillerInfo = _players[0], AssistInfo = _players[2], ItemTypeId = "ak47", HitHead = true };
        _rig.StepTicks(4);
    }

    [Benchmark]
    public void SessionTick()
    {
        using (_rig.Server.World.MakeCurrent()) _session.OnTick();
    }

    [Benchmark]
    public int JoinScoreboards()
    {
        var length = 0;
        foreach (var recipient in _players) length += JsonHelper.ToJson(_session.BuildScoreboardFor(recipient)).Length;
        return length;
    }

    [Benchmark]
    public void KillFanOut()
    {
        using (_rig.Server.World.MakeCurrent()) _channel.NewKillInfo(_death, _players[1]);
        _rig.Server.Step(0f);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _rig.Server.Step(0f);

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    private sealed class Sides : IMatchGameMode
    {
        public Team GetTeam(PlayerInfo playerInfo) => playerInfo.playerGroup == PlayerGroup.TeamAlpha ? Team.CounterTerrorists : Team.Terrorist;
    }
}

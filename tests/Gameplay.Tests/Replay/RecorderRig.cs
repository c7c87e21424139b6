using System.Numerics;
using Character;
using Code.ApiEntity;
using Code.Entity;
using Code.Replay;
using Manager;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using Replay;

namespace QEX.Gameplay.Tests.Replay;

/// <summary>
/// A recorder on a headless match with the shipped content: the server's session with a mode that gives team
/// Alpha the counter-terrorists, bots as the server spawns them, the file in a folder of its own.
/// </summary>
internal sealed class RecorderRig : IDisposable
{
    public static readonly Prefab TBody = ShippedContent.Template("Assets/Gameplay/Prefabs/TDiedBody.prefab");
    public static readonly Prefab CtBody = ShippedContent.Template("Assets/Gameplay/Prefabs/CTDiedBody.prefab");
    public static readonly Prefab Dropped = ShippedContent.Template("Assets/Gameplay/Prefabs/ItemOnScene.prefab");
    public static readonly Prefab Smoke = ShippedContent.Template("Assets/Gameplay/Prefabs/AdaptiveSmoke.prefab");

    public readonly MatchRig Match;
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "qex-recorder-" + Guid.NewGuid().ToString("N"));
    public readonly TeamsMode Mode = new();
    public ServerMatchManager Session = null!;
    public ReplayRecorder Recorder = null!;

    public RecorderRig(GameMatchInfo? info = null, int clients = 0, bool begin = true)
    {
        Match = new MatchRig(new MatchRigOptions
        {
            Templates = [ShippedContent.Character, TBody, CtBody, Dropped, Smoke],
            Clients = clients,
            ShippedContent = true,
            SetUpServer = world =>
            {
                Session = new GameObject("ServerMatchManager", world).AddComponent<ServerMatchManager>();
                Session.GameMode = Mode;
            },
        });
        Recorder = NewRecorder();
        if (begin) Match.OnServer(() => Recorder.Begin(info ?? Info("m1")));
    }

    public NetPeer Server => Match.Server;

    public TimeManager Time => Match.ServerTime;

    public static GameMatchInfo Info(string matchId) => new()
    {
        matchId = matchId,
        gameMode = "Blasting",
        gameModeType = GameModeType.Match,
        map = "Inferno",
        teamAlphaName = "A",
        teamBetaName = "B",
        teamAlphaPlayers = [new PlayerMetaInfo { id = 101, nickname = "Alpha1", nicknameColor = "#00FF00" }],
        teamBetaPlayers = [new PlayerMetaInfo { id = 201, nickname = "Beta1" }],
    };

    public static PlayerInfo Player(long id, PlayerGroup group, string nickname) => new(new PlayerMetaInfo { id = id, nickname = nickname }, group);

    public ReplayRecorder NewRecorder() => Match.OnServer(() =>
    {
        var recorder = new GameObject("ReplayRecorder", Server.World).AddComponent<ReplayRecorder>();
        recorder.Directory = Folder;
        return recorder;
    });

    /// <summary>A server-side character of a player (a bot's record on it), at a position, facing by degrees.</summary>
    public GameObject SpawnBot(PlayerInfo player, Vector2 position, float rotationZ = 0f)
    {
        Mode.Players.Add(player);
        return Match.Spawn(ShippedContent.Character, position, rotationZ: rotationZ, beforeSpawn: o => BotPlayerInfoHolder.Attach(o, player));
    }

    /// <summary>The recording as it stands on disk (flushed first), or the finished file (raw or compressed).</summary>
    public ReplayDocument Read(bool allowTruncated = false)
    {
        Recorder.Flush();
        var path = Recorder.CurrentPath!;
        var bytes = File.ReadAllBytes(path);
        if (path.EndsWith(".gz", StringComparison.Ordinal)) bytes = ReplayCompression.Decompress(bytes);
        return ReplayFileReader.Read(bytes, allowTruncated);
    }

    public void Dispose()
    {
        Match.Dispose();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
    }

    /// <summary>Team Alpha plays counter-terrorists, Beta terrorists; every player the test added is the match's.</summary>
    internal sealed class TeamsMode : IMatchGameMode
    {
        public readonly List<PlayerInfo> Players = new();

        public Team GetTeam(PlayerInfo playerInfo) => playerInfo.playerGroup switch
        {
            PlayerGroup.TeamAlpha => Team.CounterTerrorists,
            PlayerGroup.TeamBeta => Team.Terrorist,
            _ => Team.None,
        };

        public List<PlayerInfo> GetAllPlayersForReplay() => new(Players);
    }
}

/*
 * Checks how ServerMatchManager keeps its players and turns a finished match into a result. Each
 * test gets a fresh world made current before the session object is created in it, and Dispose
 * releases that world afterwards. One test seats players by hand and queries them. The other lets
 * OnGameMatchInfo register them, reports a kill, and then reads what GameSet wrote to Result.
 */
using Code.ApiEntity;
using Code.Entity;
using Manager;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Manager;

public sealed class ServerMatchManagerTests : IDisposable
{
    private readonly CurrentWorldScope _world = new EngineWorld("session").MakeCurrent();
    private readonly ServerMatchManager _session = new GameObject("Session").AddComponent<ServerMatchManager>();

    public void Dispose() => _world.Dispose();

    private PlayerInfo Player(long id, PlayerGroup group, bool seated = true)
    {
        var player = new PlayerInfo(new PlayerMetaInfo { id = id, nickname = "p" + id }, group);
        if (seated) _session.AddPlayerInfo(player);
        return player;
    }

    [Fact]
    public void Queries_give_new_lists_by_group_and_connection()
    {
        var alpha = Player(1, PlayerGroup.TeamAlpha);
        Player(2, PlayerGroup.Observer);
        Assert.Equal([alpha], _session.GetPlayerInfos(PlayerGroup.TeamAlpha));
        Assert.Equal(2, _session.GetAllPlayerInfos().Count);
        Assert.Empty(_session.GetAllConnectedPlayerInfos()); // nobody's connection is initialised
        Assert.NotSame(_session.GetAllPlayerInfos(), _session.GetAllPlayerInfos());
    }

    [Fact]
    public void GameSet_records_the_result_of_the_listed_players()
    {
        using var log = new LogCapture();
        _session.OnGameMatchInfo(new GameMatchInfo
        {
            matchId = "m1", gameMode = "Blasting", gameModeType = GameModeType.Match, map = "Inferno",
            teamAlphaPlayers = [new PlayerMetaInfo { id = 1 }], teamBetaPlayers = [new PlayerMetaInfo { id = 2 }, new PlayerMetaInfo { id = 7 }],
        });
        // Both lookups succeed because OnGameMatchInfo has already registered the listed players;
        // nothing here seats them by hand.
        var (a, b) = (_session.FindPlayerInfo(1)!, _session.FindPlayerInfo(2)!);
        _session.ScoreInfoAddKill(new DeadInfo { KillerInfo = a, ItemTypeId = "ak47" }, b);

        _session.GameSet(13, 7);

        var result = _session.Result!;
        Assert.Equal(("m1", "Blasting", 1, "Inferno", 13, 7), (result.matchId, result.gameMode, result.gameModeType, result.map, result.teamAlphaWinCount, result.teamBetaWinCount));
        Assert.Equal(1, result.teamAlphaPlayerMatchResults!.Single().killCount);
        // Player 7 took no part in the kill and still gets a row with zero deaths, so results
        // cover the whole list.
        Assert.Equal([(2L, 1), (7L, 0)], result.teamBetaPlayerMatchResults!.Select(r => (r.playerId, r.deathCount)));
        Assert.Equal("ak47", result.killRecords!.Single().itemTypeId);
        Assert.True(log.HasLineEnding(LogLevel.Info, "[ServerMatchManager] 比赛结束 13:7"));
        // GameSet has already begun the ending, so this call only logs a warning and leaves
        // IsClosed false.
        _session.MatchClose();
        Assert.False(_session.IsClosed);
        Assert.True(log.HasLineEnding(LogLevel.Warning, "[ServerMatchManager] 比赛已在结束流程中，忽略 MatchClose"));
    }
}

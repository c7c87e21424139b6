using System.Globalization;
using Code.Entity;
using Character;
using GameMode.Config;
using GameMode.Core;
using GameMode.Pipeline;
using GameMode.Services;
using Manager;
using QEX.Engine;

namespace GameMode.Modes;

/// <summary>
/// What the modes of the listed players alone share: TeamAlpha plays the counter-terrorists and TeamBeta
/// the terrorists; once a usable map is in, a match still waiting for its players after
/// <c>waitingForPlayersDuration</c> is closed; its end shows and sets the score and shuts a hosted server
/// down <see cref="shutdownDelay"/> later.
/// </summary>
public abstract class PlayersOnlyMode : GameMode
{
    /// <summary>Seconds between the match's end and a hosted server's shutdown.</summary>
    public float shutdownDelay = 5f;

    /// <summary>The map's areas, once a usable map is in.</summary>
    protected ModeMap? Map { get; private set; }

    protected abstract GameModeConfigBase Settings { get; }

    protected virtual bool NeedsBombSites => false;

    /// <summary>Whether the match still waits for its players.</summary>
    protected abstract bool AwaitingPlayers { get; }

    /// <summary>The match has ended or was closed: nothing more starts.</summary>
    protected abstract void MarkOver();

    public override void SetMapObject(GameObject? mapObject)
    {
        Map = ModeMap.Read(mapObject, GameServices.Match.GameMatchInfo?.map, NeedsBombSites);
        if (Map == null)
        {
            Close();
            return;
        }
        ScheduleDelayedCallback(Settings.waitingForPlayersDuration, () =>
        {
            if (AwaitingPlayers) Close();
        });
        foreach (var player in GetAllConnectedPlayerInfos()) OnPlayerJoined(player);
    }

    public override Team GetTeam(PlayerInfo playerInfo) => playerInfo.playerGroup switch
    {
        PlayerGroup.TeamAlpha => Team.CounterTerrorists,
        PlayerGroup.TeamBeta => Team.Terrorist,
        _ => Team.None,
    };

    public override GameObject? GetPlayerObject(PlayerInfo? playerInfo) => CharacterObjectOf(playerInfo);

    /// <summary>The connected players who play, observers left out.</summary>
    protected List<PlayerInfo> Players() => GetAllConnectedPlayerInfos().Where(p => p.playerGroup != PlayerGroup.Observer).ToList();

    protected bool IsStanding(PlayerInfo player) => CharacterObjectOf(player)?.GetComponent<HealthStateManage>() is { IsDead: false };

    /// <summary>Every character moves, knifes, throws and fires again.</summary>
    protected void UnfreezeAll()
    {
        foreach (var (player, character) in PlayerObjectDictionary)
            new UnfreezeStep().Execute(new SpawnContext(player, default, default) { PlayerObject = character });
    }

    protected void EndMatch(int alphaScore, int betaScore)
    {
        MarkOver();
        GameServices.UI.ServerHintStayClientRpc(string.Format(CultureInfo.InvariantCulture, "比赛结束 {0} : {1}", alphaScore, betaScore));
        GameServices.Match.GameSet(alphaScore, betaScore);
        var session = ServerMatchManager.InstanceIn(World);
        if (MatchOverRouter.ShouldShutdownDirectly(session is { IsDedicatedServer: false }))
            ScheduleDelayedCallback(shutdownDelay, () => NetworkStarter.InstanceIn(World)?.Shutdown());
    }

    protected void Close()
    {
        MarkOver();
        GameServices.Match.MatchClose();
    }
}

using Code.ApiEntity;
using Code.CommonUtil;
using Code.Entity;
using GameLogic;
using GameMode.Factory;
using QEX.Engine;
using QEX.Net;

namespace Manager;

// A match's start: the description builds the player table and the mode; once the server listens the
// network helper object is spawned, the mode hears of it and the map is loaded.
public sealed partial class ServerMatchManager
{
    /// <summary>
    /// Takes the match description: the listed players (none in a direct-join match), then the mode by its
    /// name and its <c>BeforeServerStart</c>. A mode that cannot be made refuses the match: false, and the
    /// server should not start.
    /// </summary>
    public bool OnGameMatchInfo(GameMatchInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        SDebug.LogInfo("GameMatchInfo received");
        gameMatchInfo = info;
        if (info.gameModeType != GameModeType.DirectJoin)
        {
            AddListed(info.teamAlphaPlayers, PlayerGroup.TeamAlpha);
            AddListed(info.teamBetaPlayers, PlayerGroup.TeamBeta);
            AddListed(info.observers, PlayerGroup.Observer);
        }
        if (GameModeFactory.Create(info.gameMode) is not { } mode)
        {
            SDebug.LogError("[ServerMatchManager] 无法创建模式 " + info.gameMode + "，比赛不开始");
            return false;
        }
        GameMode = mode;
        mode.BeforeServerStart();
        return true;
    }

    /// <summary>
    /// The server listens: the network helper object is spawned (it carries the spawn reports, the match's
    /// channels and the map), the mode's <c>AfterServerStart</c> runs, then the described map is loaded and
    /// handed to the mode (null when it did not load). Returns the helper object.
    /// </summary>
    public GameObject OnServerStarted(Prefab networkHelperPrefab)
    {
        ArgumentNullException.ThrowIfNull(networkHelperPrefab);
        var helper = networkHelperPrefab.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, null, World);
        var notify = helper.GetComponent<ClientSpawnedNotify>()
            ?? throw new InvalidOperationException("The network helper " + networkHelperPrefab.Name + " has no ClientSpawnedNotify.");
        NetworkManager.Of(World)!.ServerManager.Spawn(helper);
        OnServerStarted(notify);
        ModeHost?.AfterServerStart();
        var map = helper.GetComponent<MapSync>()?.LoadMap(gameMatchInfo?.map);
        ModeHost?.SetMapObject(map);
        return helper;
    }

    /// <summary>The listed player with that id, or null.</summary>
    public PlayerInfo? GetPlayerInfoById(long playerId) => _playerInfos.FirstOrDefault(p => p.id == playerId);

    private void AddListed(List<PlayerMetaInfo>? players, PlayerGroup group)
    {
        foreach (var meta in players ?? [])
        {
            if (meta == null || GetPlayerInfoById(meta.id) != null) continue;
            AddPlayerInfo(new PlayerInfo(meta, group));
        }
    }
}

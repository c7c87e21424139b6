using System.Globalization;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.Entity;
using Code.Resource;
using GameLogic;
using GameMode.Factory;
using QEX.Engine;
using QEX.Net;
using Replay;

namespace Manager;

public sealed partial class ServerMatchManager
{
    /// <summary>
    /// Builds the match from its description: the table (unless direct-join), the scoreboard and the mode,
    /// then has the starter listen. A second description is ignored; within one, null entries and id 0 are
    /// skipped and an id listed twice keeps its first entry.
    /// </summary>
    public void OnGameMatchInfo(GameMatchInfo? info)
    {
        if (info == null)
        {
            SDebug.LogWarning("[ServerMatchManager] ServerGameMatchInfo 为空，忽略");
            return;
        }
        if (_gameMatchInfo != null)
        {
            SDebug.LogWarning("[ServerMatchManager] 已有比赛信息，忽略重复的 ServerGameMatchInfo: " + info.matchId);
            return;
        }
        SDebug.LogInfo("GameMatchInfo received");
        _gameMatchInfo = info;
        if (!IsDirectJoin)
        {
            AddListedPlayers(info.teamAlphaPlayers, PlayerGroup.TeamAlpha);
            AddListedPlayers(info.teamBetaPlayers, PlayerGroup.TeamBeta);
            AddListedPlayers(info.observers, PlayerGroup.Observer);
        }
        CreateScorePanelInfo();

        if (GameModeFactory.Create(info.gameMode) is not IMatchGameMode mode)
        {
            FailMatch("玩法模式无法创建: " + info.gameMode);
            return;
        }
        _gameMode = mode;
        mode.BeforeServerStart();
        if (networkStarter == null)
        {
            SDebug.LogError("[ServerMatchManager] 没有服务器启动器，比赛无法开始");
            return;
        }
        var mapName = info.map;
        networkStarter.onServerStarted += () => LoadMatchMap(mapName);
        networkStarter.StartServer();
    }

    private void AddListedPlayers(List<PlayerMetaInfo>? players, PlayerGroup group)
    {
        foreach (var meta in players ?? [])
        {
            if (meta == null || meta.id == 0) continue;
            if (_playerInfos.ContainsKey(meta.id))
            {
                SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[ServerMatchManager] 比赛信息中玩家 {0} 重复，保留第一次出现", meta.id));
                continue;
            }
            AddPlayer(new PlayerInfo(meta, group));
        }
    }

    private void LoadMatchMap(string? mapName)
    {
        var map = MapSync.InstanceIn(World)?.LoadMap(mapName);
        _gameMode?.SetMapObject(map);
        if (map == null) FailMatch("地图加载失败: " + mapName);
    }

    /// <summary>A match that cannot be played: the dedicated server refuses to start, a host only logs it.</summary>
    private void FailMatch(string message)
    {
        if (networkStarter is ServerNetworkStarter server) server.QuitWithError(message);
        else SDebug.LogError("[ServerMatchManager] " + message);
    }

    /// <summary>
    /// The server is up: the network helper object is spawned, spawn reports queue joins for the tick, the
    /// tick hook is installed and the mode is told. Raised by the starter; a host without one calls it.
    /// </summary>
    public void OnServerStarted()
    {
        var manager = NetworkManager.Of(World);
        var template = networkHelperPrefab ?? NetworkHelperTemplate.Registered;
        if (manager == null || template == null)
        {
            FailMatch("NetworkHelper 模板不存在，无法开始比赛");
            return;
        }
        var helper = template.Instantiate();
        manager.ServerManager.Spawn(helper);
        if (helper.GetComponent<ClientSpawnedNotify>() is { } notify) notify.onClientSpawned += OnClientNetworkHelperSpawned;
        manager.TimeManager.OnTick += OnTick;
        _gameMode?.AfterServerStart();
        _replayStartPending = true;
    }

    private void OnServerShutdown()
    {
        SaveReplay();
        if (NetworkManager.Of(World) is { } manager) manager.TimeManager.OnTick -= OnTick;
    }

    /// <summary>
    /// Seats a player whose join check passed (raised by the starter; a host without one calls it). A direct-join match adds an unknown player to team Alpha;
    /// any other match turns it away, as it does a second connection of a player already on one.
    /// </summary>
    public void OnPlayerConnected(NetworkConnection connection, PlayerMetaInfo? meta)
    {
        if (meta == null)
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Player {0} connected without a player record, disconnecting.", connection.ClientId));
            connection.Disconnect(immediate: false);
            return;
        }
        if (!_playerInfos.TryGetValue(meta.id, out var player))
        {
            if (!IsDirectJoin)
            {
                SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Player {0} with PlayerId {1} not found in match, disconnecting.", connection.ClientId, meta.id));
                connection.Disconnect(immediate: false);
                return;
            }
            player = new PlayerInfo(meta, PlayerGroup.TeamAlpha);
            AddPlayer(player);
            CreateScorePanelInfoItem(meta, PlayerGroup.TeamAlpha, init: false);
            SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "Player {0} dynamic joined (LAN/DirectJoin): {1}", connection.ClientId, MatchTextRules.Neutralize(player.nickname)));
        }
        else if (player.CurrentConnection != null)
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Player {0} duplicate connection rejected (already connected), PlayerName: {1}({2}), playerGroup: {3}",
                connection.ClientId, player.nickname, player.username, player.playerGroup));
            connection.Disconnect(immediate: false);
            return;
        }
        if (_pendingSkinConfigs.Remove(player.id, out var skins))
        {
            player.SkinConfig = skins;
            ReplayRecorder.TryRecordPlayerSkins(player);
            SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "Applied cached ServerSkinConfig for player {0} ({1})", player.id, player.nickname));
        }
        player.CurrentConnection = connection;
        connection.CustomData = player;
        SDebug.LogInfo(Describe("Player {0} connected, PlayerName: {1}({2}), playerGroup: {3}", connection, player));
    }

    /// <summary>A seated client's helper object started: it waits for the next tick. Only its own seated connection counts.</summary>
    private void OnClientNetworkHelperSpawned(NetworkConnection connection)
    {
        if (connection.CustomData is not PlayerInfo player || player.CurrentConnection != connection)
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[ServerMatchManager] Spawned from client {0} that is not seated, ignored.", connection.ClientId));
            return;
        }
        if (!_initializedConnection.Contains(connection) && !_initializeConnectionQueen.Contains(connection)) _initializeConnectionQueen.Add(connection);
    }

    internal void OnTick()
    {
        if (_replayStartPending)
        {
            _replayStartPending = false;
            StartReplayRecorder();
        }
        if (_initializeConnectionQueen.Count > 0) InitializeQueuedConnections();
        var tickDelta = (float)(NetworkManager.Of(World)?.TimeManager.TickDelta ?? 0d);
        AddOnlineTime(PlayerGroup.TeamAlpha, tickDelta);
        AddOnlineTime(PlayerGroup.TeamBeta, tickDelta);
    }

    private void InitializeQueuedConnections()
    {
        foreach (var connection in _initializeConnectionQueen)
        {
            if (connection.CustomData is not PlayerInfo player) continue;
            _initializedConnection.Add(connection);
            SDebug.LogInfo(Describe("Player {0} is initialized, PlayerName: {1}({2}), playerGroup: {3}", connection, player));
            if (!_clientIdToPlayerInfo.TryAdd(connection.ClientId, player))
            {
                SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Player {0} already exists in _clientIdToPlayerInfo, skipping duplicate initialization.", connection.ClientId));
                continue;
            }
            var observer = player.playerGroup == PlayerGroup.Observer;
            if (!observer) SetScorePanelInfoDisconnect(player, false);
            FullUpdateScoreInfoToClient(connection);
            if (observer) PushAllSpectatorInventories(connection);
            SendPlayerLine(player, " 加入服务器");
            _gameMode?.OnPlayerJoined(player);
        }
        _initializeConnectionQueen.Clear();
    }

    private void AddOnlineTime(PlayerGroup group, float seconds)
    {
        foreach (var player in _playerInfos.Values)
            if (player.playerGroup == group && IsInitialized(player)) _onlineTime.AddTime(player.id, seconds);
    }

    /// <summary>
    /// An authenticated connection ended (raised by the starter; a host without one calls it). Its player stays in the table for a comeback, except in a
    /// direct-join match, where it leaves and its result is reported; a connection that never reached a
    /// tick leaves without a trace in the match.
    /// </summary>
    public void OnPlayerDisconnected(NetworkConnection connection)
    {
        if (connection.CustomData == null) return;
        if (connection.CustomData is not PlayerInfo player)
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Player {0} disconnected but CustomData is not PlayerInfo (type: {1}), skipping cleanup.",
                connection.ClientId, connection.CustomData.GetType().Name));
            connection.CustomData = null;
            return;
        }
        connection.CustomData = null;
        if (player.CurrentConnection == connection) player.CurrentConnection = null;
        if (IsDirectJoin) ReportDirectJoinLeaver(player);
        SDebug.LogInfo(Describe("Player {0} disconnected, PlayerName: {1}({2}), playerGroup: {3}", connection, player));
        if (_initializeConnectionQueen.Remove(connection))
        {
            SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "Player {0} was in initialization queue, removed without further processing.", connection.ClientId));
            return;
        }
        if (!_initializedConnection.Contains(connection)) return;
        if (player.playerGroup != PlayerGroup.Observer && !IsDirectJoin) SetScorePanelInfoDisconnect(player, true);
        SendPlayerLine(player, " 离开服务器");
        _gameMode?.OnPlayerLeft(player);
        _initializedConnection.Remove(connection);
        _clientIdToPlayerInfo.Remove(connection.ClientId);
        SDebug.LogInfo(Describe("Player {0} has cleaned, PlayerName: {1}({2}), playerGroup: {3}", connection, player));
    }

    /// <summary>The join or leave line on every client, in the player's colour, its nickname shown as written.</summary>
    private void SendPlayerLine(PlayerInfo player, string what) =>
        NetworkUIUpdater.InstanceIn(World)?.ServerMessageClientRpc("玩家 " + MatchTextRules.Neutralize(player.nickname) + what, MatchTextRules.NicknameColor(player.nicknameColor));

    /// <summary>On the first tick after the server started: only the dedicated server records.</summary>
    private void StartReplayRecorder()
    {
        if (_gameMatchInfo == null) return;
        if (!IsDedicatedServer)
        {
            SDebug.LogInfo("[Replay] 当前进程不是编辑器/专用服务器，跳过录像。");
            return;
        }
        try
        {
            _replayRecorder = new GameObject("ReplayRecorder", World).AddComponent<ReplayRecorder>();
            _replayRecorder.Begin(_gameMatchInfo);
        }
        catch (Exception e)
        {
            SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Replay] 初始化录像器失败: {0}", e));
            _replayRecorder = null;
        }
    }

    private static string Describe(string format, NetworkConnection connection, PlayerInfo player) =>
        string.Format(CultureInfo.InvariantCulture, format, connection.ClientId, player.nickname, player.username, player.playerGroup);
}

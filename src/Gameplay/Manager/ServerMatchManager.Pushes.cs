/*
 * Turns the backend's pushes into changes to the match: a description builds it, a player id ends
 * that player's connection, and a skin table sets what players wear. Payloads arrive as plain
 * strings and are parsed here, so an unreadable one leaves the match as it was. Skins can come
 * before their player is in the table; they then wait in _pendingSkinConfigs until
 * OnPlayerConnected takes them out and applies them.
 */
using System.Globalization;
using System.Text.Json;
using Code;
using Code.ApiEntity;
using Code.CommonUtil;
using QEX.Net;
using Replay;

namespace Manager;

public sealed partial class ServerMatchManager
{
    public const string MatchInfoPush = "ServerGameMatchInfo";
    public const string DisconnectPlayerPush = "DisconnectPlayer";
    public const string SkinConfigPush = "ServerSkinConfig";

    /// <summary>The backend's pushes of this match; each reads its own parameter so a malformed one is logged and dropped.</summary>
    private void SubscribeBackendPushes()
    {
        // A LAN game, or a world without a configured connection, subscribes to nothing, so its
        // match description has to come from a direct call.
        if (IsLanMode || WebSocketConnection.InstanceIn(World) is not { IsConfigured: true } backend) return;
        _subscriptions.Track(backend.Subscribe<string?>(MatchInfoPush, json => OnGameMatchInfo(Parse<GameMatchInfo>(MatchInfoPush, json))));
        _subscriptions.Track(backend.Subscribe<string?>(DisconnectPlayerPush, OnDisconnectPlayer));
        _subscriptions.Track(backend.Subscribe<string?>(SkinConfigPush,
            json => OnServerSkinConfig(Parse<Dictionary<long, Dictionary<string, EquippedSkinInfo>?>>(SkinConfigPush, json))));
    }

    /// <summary>The backend ends a player's connection at once.</summary>
    private void OnDisconnectPlayer(string? playerId)
    {
        if (!long.TryParse(playerId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            SDebug.LogWarning("[ServerMatchManager] DisconnectPlayer 参数不是玩家 ID: " + playerId);
            return;
        }
        // A listed player who has not connected is in the table with a null connection, so the
        // push does nothing for them.
        if (_playerInfos.TryGetValue(id, out var player) && player.CurrentConnection is NetworkConnection connection) connection.Disconnect(immediate: true);
    }

    /// <summary>Equipped skins by player: applied to players in the table, kept for the others until they are seated.</summary>
    public void OnServerSkinConfig(Dictionary<long, Dictionary<string, EquippedSkinInfo>?>? skins)
    {
        if (skins == null) return;
        foreach (var (playerId, config) in skins)
        {
            // A null entry keeps the skins already applied or cached for that player.
            if (config == null) continue;
            if (_playerInfos.TryGetValue(playerId, out var player))
            {
                player.SkinConfig = config;
                ReplayRecorder.TryRecordPlayerSkins(player);
                continue;
            }
            // Being in the table decides, not being connected: a listed player gets skins before
            // connecting. A later push for the same id replaces the cached one.
            _pendingSkinConfigs[playerId] = config;
            SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "ServerSkinConfig cached for player {0} (not yet connected, will apply on join)", playerId));
        }
    }

    /// <summary>The host's own skins, for a player already in the table.</summary>
    public void SetPlayerSkinConfig(long playerId, Dictionary<string, EquippedSkinInfo>? skins)
    {
        // Unlike the push, this caches nothing for an unknown id, and null skins clear the
        // player's current ones.
        if (!_playerInfos.TryGetValue(playerId, out var player)) return;
        player.SkinConfig = skins;
        ReplayRecorder.TryRecordPlayerSkins(player);
    }

    /// <summary>
    /// Blank or malformed JSON gives null, which both handlers accept and ignore.
    /// </summary>
    private static T? Parse<T>(string push, string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return JsonHelper.FromJson<T>(json);
        }
        catch (JsonException e)
        {
            SDebug.LogWarning("[ServerMatchManager] " + push + " 参数无法解析: " + e.Message);
            return null;
        }
    }
}

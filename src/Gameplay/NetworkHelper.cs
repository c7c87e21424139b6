using System.Numerics;
using System.Text.Json.Serialization;
using Code.CommonUtil;
using Code.Entity;
using Code.Resource;
using Framework.UI;
using Framework.Singleton;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Net;
using UI;
using UI.Panel;

/// <summary>
/// The match's helper channel: the server tells each client its side, which character its view follows
/// (or a fixed camera pose while nothing is bound), shows it the map marks of its team and publishes the
/// round counters; clients ask it to watch a player, to move to the next one and to mark a point.
/// </summary>
public sealed partial class NetworkHelper : NetworkSingleton<NetworkHelper>
{
    /// <summary>Seconds a map mark stays; its name tag goes a second earlier.</summary>
    public const float MarkSeconds = 3f;
    public const float MarkNameTagSeconds = 2f;

    /// <summary>The mark placed on the map, and the name tag that follows it on the HUD.</summary>
    [JsonConverter(typeof(PrefabReference))] public Prefab? markPointPrefab;
    [JsonConverter(typeof(PrefabReference))] public Prefab? nameTagPrefab;

    private bool _teamAssigned;
    private Team _clientTeam = Team.None;

    private readonly SyncVar<int> _roundNumber = new(0);
    private readonly SyncVar<int> _scoreAlpha = new(0);
    private readonly SyncVar<int> _scoreBeta = new(0);
    private readonly SyncVar<int> _roundEndSeq = new(0);
    private readonly SyncVar<int> _lastWinnerGroup = new(-1);

    private Action<int> _bindSpectator = null!;
    private Action<NetworkConnection, Vector2, Vector2> _setCameraTransform = null!;
    private Action<NetworkConnection, int, bool> _bindPlayer = null!;
    private Action<bool> _moveBind = null!;
    private Action<Vector2> _markPointRequest = null!;
    private Action<NetworkConnection, Vector2, string?> _markPoint = null!;
    private Action<NetworkConnection, Team> _updateTeam = null!;

    /// <summary>Client: the side the server last assigned; <see cref="Team.None"/> until then.</summary>
    public Team ClientTeam => _clientTeam;

    /// <summary>Client: whether a side has been assigned yet.</summary>
    public bool TeamAssigned => _teamAssigned;

    public int RoundNumber => _roundNumber.Value;
    public int ScoreAlpha => _scoreAlpha.Value;
    public int ScoreBeta => _scoreBeta.Value;

    /// <summary>Counts the round ends that changed a score.</summary>
    public int RoundEndSeq => _roundEndSeq.Value;

    /// <summary>The group number of the last round's winner; -1 for none.</summary>
    public int LastWinnerGroup => _lastWinnerGroup.Value;

    // The ids are these positions, 0 to 6, on every peer.
    protected override void OnNetworkInitializeEarly()
    {
        _bindSpectator = RegisterServerRpc<int>(OnBindSpectator, requireOwnership: false);
        _setCameraTransform = RegisterTargetRpc<Vector2, Vector2>(OnSetCameraTransform);
        _bindPlayer = RegisterTargetRpc<int, bool>(OnBindPlayer);
        _moveBind = RegisterServerRpc<bool>(OnMoveBind, requireOwnership: false);
        _markPointRequest = RegisterServerRpc<Vector2>(OnMarkPointRequest, requireOwnership: false);
        _markPoint = RegisterTargetRpc<Vector2, string?>(OnMarkPoint);
        _updateTeam = RegisterTargetRpc<Team>(OnUpdateTeam);
    }

    /// <summary>Client (spectator): asks to watch the player of that network object.</summary>
    public void BindSpectatorServerRpc(int networkObjectId) => _bindSpectator(networkObjectId);

    /// <summary>Server: puts that client's camera at a fixed pose with a free visibility point there.</summary>
    public void SetCameraTransformClientRpc(NetworkConnection connection, Vector2 position, Vector2 direction) =>
        _setCameraTransform(connection, position, direction);

    /// <summary>Server: makes that client's view follow the character, with its controls when <paramref name="bindControl"/>.</summary>
    public void BindPlayerClientRpc(NetworkConnection connection, int networkObjectId, bool bindControl) =>
        _bindPlayer(connection, networkObjectId, bindControl);

    /// <summary>Client (spectator): watch the next player, or the previous one.</summary>
    public void MoveBindServerRpc(bool next) => _moveBind(next);

    /// <summary>Client: marks a point of the map for its team.</summary>
    public void MarkPointServerRpc(Vector2 position) => _markPointRequest(position);

    /// <summary>Server: a map mark on that client at the position, with the marker's name.</summary>
    public void MarkPointClientRpc(NetworkConnection connection, Vector2 position, string? playerName) =>
        _markPoint(connection, position, playerName);

    /// <summary>Server: tells that client its side.</summary>
    public void UpdateTeam(NetworkConnection connection, Team team) => _updateTeam(connection, team);

    /// <summary>Server: a new round begins.</summary>
    public void PublishRoundStart(int round)
    {
        if (IsServer) _roundNumber.Value = round;
    }

    /// <summary>
    /// Server: the round and both scores; with a winner (group 0 or above) the last winner is set, and the
    /// round-end counter moves only when a score changed.
    /// </summary>
    public void PublishTeamScores(int round, int alpha, int beta, int winnerGroup)
    {
        if (!IsServer) return;
        _roundNumber.Value = round;
        var changed = alpha != _scoreAlpha.Value || beta != _scoreBeta.Value;
        _scoreAlpha.Value = alpha;
        _scoreBeta.Value = beta;
        if (winnerGroup < 0) return;
        _lastWinnerGroup.Value = winnerGroup;
        if (changed) _roundEndSeq.Value++;
    }

    /// <summary>Server: the round ended with that winner (0 Alpha, 1 Beta, negative none).</summary>
    public void PublishRoundEnd(int winnerGroup) =>
        PublishTeamScores(_roundNumber.Value, _scoreAlpha.Value + (winnerGroup == 0 ? 1 : 0), _scoreBeta.Value + (winnerGroup == 1 ? 1 : 0), winnerGroup);

    public void ResetSpectatorRoundState()
    {
        if (!IsServer) return;
        _roundNumber.Value = 0;
        _scoreAlpha.Value = 0;
        _scoreBeta.Value = 0;
        _roundEndSeq.Value = 0;
        _lastWinnerGroup.Value = -1;
    }

    /// <summary>Only an initialised observer may pick whom to watch, and only a player with a character.</summary>
    private void OnBindSpectator(int networkObjectId, NetworkConnection sender)
    {
        if (ServerMatchManager.InstanceIn(World) is not { } session || session.GetPlayerInfoByClientId(sender.ClientId) is not { } requester) return;
        if (requester.playerGroup != PlayerGroup.Observer || session.GameMode is not { } mode) return;
        if (mode.TryGetPlayerInfoByNetworkObjectId(networkObjectId, out var target) && target != null) mode.BindSpectator(requester, target);
    }

    private void OnMoveBind(bool next, NetworkConnection sender)
    {
        if (SeatedSender(sender, "MoveBindServerRpc") is { } player) ServerMatchManager.InstanceIn(World)!.MoveBind(player, next);
    }

    /// <summary>A mark at a point that is no number is dropped.</summary>
    private void OnMarkPointRequest(Vector2 position, NetworkConnection sender)
    {
        if (SeatedSender(sender, "MarkPointServerRpc") is not { } player) return;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            SDebug.LogWarning("[NetworkHelper] 标记点坐标无效，忽略: " + position);
            return;
        }
        ServerMatchManager.InstanceIn(World)!.MarkPoint(player, position);
    }

    private PlayerInfo? SeatedSender(NetworkConnection sender, string request)
    {
        if (ServerMatchManager.InstanceIn(World)?.GetPlayerInfoByClientId(sender.ClientId) is { } player) return player;
        SDebug.LogWarning("[NetworkHelper] " + request + " 来自未入座的连接 " + sender.ClientId + "，忽略");
        return null;
    }

    private void OnSetCameraTransform(NetworkConnection connection, Vector2 position, Vector2 direction)
    {
        PlayerBinder.InstanceIn(World)?.UnbindPlayer();
        if (ClientCameraControl.InstanceIn(World) is not { } cameraControl) return;
        cameraControl.SetCameraTransform(position, direction);
        cameraControl.SetVisibilityPoint(position);
    }

    /// <summary>The binder keeps a binding for an object this client has not spawned yet until it arrives.</summary>
    private void OnBindPlayer(NetworkConnection connection, int networkObjectId, bool bindControl) =>
        PlayerBinder.InstanceIn(World)?.BindPlayer(networkObjectId, bindControl);

    /// <summary>A mark, and (under the HUD, when there is one) its name tag following it; the tag goes first.</summary>
    private void OnMarkPoint(NetworkConnection connection, Vector2 position, string? playerName)
    {
        if (markPointPrefab == null) return;
        var mark = markPointPrefab.Instantiate(new Vector3(position, 10f), Quaternion.Identity, null, World);
        Destroy(mark, MarkSeconds);
        if (nameTagPrefab == null || PanelManager.InstanceIn(World)?.GetPanel<GamePlayPanel>() is not { } panel) return;
        var tag = nameTagPrefab.Instantiate(Vector3.Zero, Quaternion.Identity, panel.Transform, World);
        tag.Transform.SetSiblingIndex(0);
        if (tag.GetComponent<Text>() is { } text) text.Value = MatchTextRules.Neutralize(playerName) ?? "";
        if (tag.GetComponent<SyncPositionWithGameObject>() is { } follower) follower.target = mark.Transform;
        Destroy(tag, MarkNameTagSeconds);
    }

    private void OnUpdateTeam(NetworkConnection connection, Team team)
    {
        _clientTeam = team;
        _teamAssigned = true;
    }
}

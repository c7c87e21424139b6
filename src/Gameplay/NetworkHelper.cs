using System.Numerics;
using System.Text.Json.Serialization;
using Code.Entity;
using Code.Resource;
using Framework.UI;
using Framework.Singleton;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Net;
using UI;
using UI.Panel;

/// <summary>
/// The match's helper channel: the server tells each client its side, which character its view follows,
/// or a fixed camera pose for its view while nothing is bound, and shows it the map marks of its team.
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

    private Action<NetworkConnection, Vector2, Vector2> _setCameraTransform = null!;
    private Action<NetworkConnection, int, bool> _bindPlayer = null!;
    private Action<NetworkConnection, Vector2, string?> _markPoint = null!;
    private Action<NetworkConnection, Team> _updateTeam = null!;

    /// <summary>Client: the side the server last assigned; <see cref="Team.None"/> until then.</summary>
    public Team ClientTeam => _clientTeam;

    /// <summary>Client: whether a side has been assigned yet.</summary>
    public bool TeamAssigned => _teamAssigned;

    protected override void OnNetworkInitializeEarly()
    {
        _setCameraTransform = RegisterTargetRpc<Vector2, Vector2>(OnSetCameraTransform);
        _bindPlayer = RegisterTargetRpc<int, bool>(OnBindPlayer);
        _markPoint = RegisterTargetRpc<Vector2, string?>(OnMarkPoint);
        _updateTeam = RegisterTargetRpc<Team>(OnUpdateTeam);
    }

    /// <summary>Server: puts that client's camera at a fixed pose with a free visibility point there.</summary>
    public void SetCameraTransformClientRpc(NetworkConnection connection, Vector2 position, Vector2 direction) =>
        _setCameraTransform(connection, position, direction);

    /// <summary>Server: makes that client's view follow the character, with its controls when <paramref name="bindControl"/>.</summary>
    public void BindPlayerClientRpc(NetworkConnection connection, int networkObjectId, bool bindControl) =>
        _bindPlayer(connection, networkObjectId, bindControl);

    /// <summary>Server: a map mark on that client at the position, with the marker's name.</summary>
    public void MarkPointClientRpc(NetworkConnection connection, Vector2 position, string? playerName) =>
        _markPoint(connection, position, playerName);

    /// <summary>Server: tells that client its side.</summary>
    public void UpdateTeam(NetworkConnection connection, Team team) => _updateTeam(connection, team);

    private void OnSetCameraTransform(NetworkConnection connection, Vector2 position, Vector2 direction)
    {
        PlayerBinder.InstanceIn(World)?.UnbindPlayer();
        if (ClientCameraControl.InstanceIn(World) is not { } cameraControl) return;
        cameraControl.SetCameraTransform(position, direction);
        cameraControl.SetVisibilityPoint(position);
    }

    private void OnBindPlayer(NetworkConnection connection, int networkObjectId, bool bindControl) =>
        PlayerBinder.InstanceIn(World)?.BindPlayer(networkObjectId, bindControl);

    private void OnMarkPoint(NetworkConnection connection, Vector2 position, string? playerName)
    {
        if (markPointPrefab == null) return;
        var mark = markPointPrefab.Instantiate(new Vector3(position, 10f), Quaternion.Identity, null, World);
        Destroy(mark, MarkSeconds);
        if (nameTagPrefab == null || PanelManager.InstanceIn(World) is not { } panels) return;
        var panel = panels.GetPanel<GamePlayPanel>();
        var tag = nameTagPrefab.Instantiate(Vector3.Zero, Quaternion.Identity, panel.Transform, World);
        tag.Transform.SetSiblingIndex(0);
        if (tag.GetComponent<Text>() is { } text) text.Value = playerName ?? "";
        if (tag.GetComponent<SyncPositionWithGameObject>() is { } follower) follower.target = mark.Transform;
        Destroy(tag, MarkNameTagSeconds);
    }

    private void OnUpdateTeam(NetworkConnection connection, Team team)
    {
        _clientTeam = team;
        _teamAssigned = true;
    }
}

using System.Numerics;
using Code.Entity;
using Framework.Singleton;
using GameLogic;
using QEX.Net;

/// <summary>
/// The match's helper channel: the server tells each client its side, which character its view follows,
/// or a fixed camera pose for its view while nothing is bound.
/// </summary>
public sealed partial class NetworkHelper : NetworkSingleton<NetworkHelper>
{
    private bool _teamAssigned;
    private Team _clientTeam = Team.None;

    private Action<NetworkConnection, Vector2, Vector2> _setCameraTransform = null!;
    private Action<NetworkConnection, int, bool> _bindPlayer = null!;
    private Action<NetworkConnection, Team> _updateTeam = null!;

    /// <summary>Client: the side the server last assigned; <see cref="Team.None"/> until then.</summary>
    public Team ClientTeam => _clientTeam;

    /// <summary>Client: whether a side has been assigned yet.</summary>
    public bool TeamAssigned => _teamAssigned;

    protected override void OnNetworkInitializeEarly()
    {
        _setCameraTransform = RegisterTargetRpc<Vector2, Vector2>(OnSetCameraTransform);
        _bindPlayer = RegisterTargetRpc<int, bool>(OnBindPlayer);
        _updateTeam = RegisterTargetRpc<Team>(OnUpdateTeam);
    }

    /// <summary>Server: puts that client's camera at a fixed pose with a free visibility point there.</summary>
    public void SetCameraTransformClientRpc(NetworkConnection connection, Vector2 position, Vector2 direction) =>
        _setCameraTransform(connection, position, direction);

    /// <summary>Server: makes that client's view follow the character, with its controls when <paramref name="bindControl"/>.</summary>
    public void BindPlayerClientRpc(NetworkConnection connection, int networkObjectId, bool bindControl) =>
        _bindPlayer(connection, networkObjectId, bindControl);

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

    private void OnUpdateTeam(NetworkConnection connection, Team team)
    {
        _clientTeam = team;
        _teamAssigned = true;
    }
}

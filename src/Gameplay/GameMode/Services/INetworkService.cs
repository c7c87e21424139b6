using System.Numerics;
using Code.Entity;
using QEX.Net;

namespace GameMode.Services;

/// <summary>One connection's side, view binding, free camera and map marks.</summary>
public interface INetworkService
{
    /// <summary>Tells that client its side.</summary>
    void UpdateTeam(NetworkConnection connection, Team team);

    /// <summary>A map mark with the marker's nickname on that client.</summary>
    void MarkPointClientRpc(NetworkConnection connection, Vector2 position, string nickname);

    /// <summary>That client's view (and, with <paramref name="hasControl"/>, its input) follows the network object.</summary>
    void BindPlayerClientRpc(NetworkConnection connection, int objectId, bool hasControl);

    /// <summary>That client unbinds and puts its free camera at the position, facing the direction.</summary>
    void SetCameraTransformClientRpc(NetworkConnection connection, Vector2 position, Vector2 direction);
}

/*
 * Looks up NetworkHelper.Instance on every call and passes the arguments on. When it is null,
 * DefaultServices.Target logs a warning and the null-conditional operator drops the call.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Code.Entity;
using QEX.Net;

namespace GameMode.Services;

/// <summary>Forwards every call unchanged to the match's helper channel.</summary>
public sealed class DefaultNetworkService : INetworkService
{
    public void UpdateTeam(NetworkConnection connection, Team team) => Channel()?.UpdateTeam(connection, team);

    public void MarkPointClientRpc(NetworkConnection connection, Vector2 position, string nickname) =>
        Channel()?.MarkPointClientRpc(connection, position, nickname);

    public void BindPlayerClientRpc(NetworkConnection connection, int objectId, bool hasControl) =>
        Channel()?.BindPlayerClientRpc(connection, objectId, hasControl);

    public void SetCameraTransformClientRpc(NetworkConnection connection, Vector2 position, Vector2 direction) =>
        Channel()?.SetCameraTransformClientRpc(connection, position, direction);

    /// <summary>
    /// The compiler fills in the calling member's name, so a dropped UpdateTeam is logged as
    /// UpdateTeam. Handing it on explicitly keeps Target from recording "Channel" instead.
    /// </summary>
    private static NetworkHelper? Channel([CallerMemberName] string call = "") =>
        DefaultServices.Target(NetworkHelper.Instance, call);
}

using System.Numerics;
using Character;
using QEX.Net;
using QEX.TestSupport;

namespace QEX.Gameplay.Tests.Character;

/// <summary>
/// A host (server and its own client in one world) and one remote client in a world of its own, both
/// with the shipped character and the walled test room; the remote joins over UDP through a relay with a
/// one-way delay, or through the host's loopback.
/// </summary>
internal sealed class CharacterArena : IDisposable
{
    private readonly MatchRig _rig;

    private CharacterArena(double? oneWayDelayMs) =>
        _rig = new MatchRig(new MatchRigOptions { Host = true, RelayDelayMs = oneWayDelayMs, Map = WallArena.Template });

    public NetSession Session => _rig.Session;
    public NetPeer Host => _rig.Server;
    public NetPeer Remote => _rig.Clients[0];

    public NetworkConnection HostConnection => _rig.HostConnection;
    public NetworkConnection RemoteConnection => _rig.ConnectionOf(Remote);

    public static CharacterArena OverUdp(double oneWayDelayMs) => new(oneWayDelayMs);
    public static CharacterArena OverLoopback() => new(null);

    /// <summary>Spawns a character on the host and waits until the remote has it; returns the host's and the remote's copy.</summary>
    public (MovementControl OnHost, MovementControl OnRemote) Spawn(NetworkConnection? owner, Vector2 position, bool serverDriven = false)
    {
        var obj = _rig.Spawn(ShippedContent.Character, position, owner, beforeSpawn: o => o.GetComponent<MovementControl>()!.serverDriven = serverDriven);
        return (obj.GetComponent<MovementControl>()!, _rig.OnClient<MovementControl>(Remote, obj));
    }

    /// <summary>Steps whole network ticks of the host.</summary>
    public void StepTicks(int ticks) => _rig.StepTicks(ticks);

    public void Dispose() => _rig.Dispose();
}

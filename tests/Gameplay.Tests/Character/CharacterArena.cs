using System.Numerics;
using Character;
using GameLogic;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using Serialization;

namespace QEX.Gameplay.Tests.Character;

/// <summary>
/// A host (server and its own client in one world) and one remote client in a world of its own, both
/// with the movement test map loaded, stepped in lockstep; the remote joins over UDP through a relay
/// with a one-way delay, or through the host's loopback.
/// </summary>
internal sealed class CharacterArena : IDisposable
{
    public static readonly Prefab Character = ContentTemplate.Parse(File.ReadAllText(RepoFiles.Path("content/ServerPackage/Assets/Gameplay/Prefabs/Player.prefab")), "Player").ToPrefab();
    public static readonly TestMapData MapData = TestMapTemplate.Parse(File.ReadAllText(RepoFiles.Path("content/TestMaps/MoveTest.json")), "MoveTest");

    static CharacterArena() => Boot.GameStartup.EnsureStarted();

    private CharacterArena(double oneWayDelayMs, bool udp)
    {
        Host = Session.Add(new NetPeer("host", new[] { Character }));
        Remote = Session.Add(new NetPeer("remote", new[] { Character }));
        var map = TestMapTemplate.ToPrefab(MapData, "MoveTest");
        HostMap = Host.Instantiate(map);
        RemoteMap = Remote.Instantiate(map);

        if (!Host.Server.StartConnection() || !Host.Client.StartConnection()) throw new InvalidOperationException("host did not start");
        if (udp)
        {
            Relay = new UdpImpairmentRelay(Host.Manager.Transport.LocalServerPort) { DelayMs = oneWayDelayMs };
            Session.Relay = Relay;
            Remote.Manager.Transport.Port = (ushort)Relay.Port;
            if (!Remote.Client.StartConnection()) throw new InvalidOperationException("remote did not start");
        }
        else if (!Remote.Client.StartConnection(Host.Server.Loopback)) throw new InvalidOperationException("remote did not start");
        Session.StepUntil(() => Host.Client.Connection.IsAuthenticated && Remote.Client.Connection.IsAuthenticated, what: "both clients authenticated");
    }

    public NetSession Session { get; } = new();
    public NetPeer Host { get; }
    public NetPeer Remote { get; }
    public UdpImpairmentRelay? Relay { get; }
    public GameObject HostMap { get; }
    public GameObject RemoteMap { get; }

    public NetworkConnection HostConnection => Host.Server.Clients.Values.Single(c => c.IsLocalClient);
    public NetworkConnection RemoteConnection => Host.Server.Clients.Values.Single(c => !c.IsLocalClient);

    public static CharacterArena OverUdp(double oneWayDelayMs) => new(oneWayDelayMs, udp: true);
    public static CharacterArena OverLoopback() => new(0, udp: false);

    /// <summary>Spawns a character on the host and waits until the remote has it; returns the host's and the remote's copy.</summary>
    public (MovementControl OnHost, MovementControl OnRemote) Spawn(NetworkConnection? owner, Vector2 position, bool serverDriven = false)
    {
        var obj = Host.Instantiate(Character);
        obj.Transform.Position2D = position;
        var onHost = obj.GetComponent<MovementControl>()!;
        onHost.serverDriven = serverDriven;
        Host.Server.Spawn(obj, owner);
        var id = onHost.ObjectId;
        Session.StepUntil(() => Remote.Client.Objects.ContainsKey(id), what: "spawn reached the remote");
        return (onHost, Remote.ClientObject<MovementControl>(id));
    }

    /// <summary>Steps whole network ticks of the host.</summary>
    public void StepTicks(int ticks)
    {
        var until = Host.Manager.TimeManager.Tick + (uint)ticks;
        while (Host.Manager.TimeManager.Tick < until) Session.Step();
    }

    public void Dispose()
    {
        Remote.Client.StopConnection();
        Host.Client.StopConnection();
        Host.Server.StopConnection();
        Relay?.Dispose();
    }
}

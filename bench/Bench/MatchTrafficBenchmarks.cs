using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;

namespace QEX.Bench;

/// <summary>
/// One server tick of a match: the shipped character for every player on the walled test room, each
/// owned by its own client over the loopback or UDP, all moving (a strafing pattern while turning 3
/// degrees a tick) or moving and holding full-auto with the shipped rifle. Only the server's tick is
/// timed; the clients step between ticks. Besides time and allocation per tick, each case prints the bytes
/// the server sends each client per second as the network layer counts them, against the encoding the
/// tick state replaced (<see cref="ReferenceStateEncoder"/>) counted on the same ticks, and over UDP both
/// as the UDP library counts them (the replaced encoding's packets carried by <see cref="ReferenceUdpLink"/>).
/// </summary>
[MemoryDiagnoser]
[WarmupCount(20)]
[IterationCount(300)]
[InvocationCount(1)]
public class MatchTrafficBenchmarks
{
    public enum Activity { Move, Fire }

    private const float Tick = 1f / 32f;
    private const string Rifle = "ak47";

    private static readonly Vector2[] Directions = [new(1, 0), new(0, 1), new(-1, 0.5f), new(0.3f, -1), new(0, 0)];

    private MatchRig _rig = null!;
    private readonly List<(NetPeer Client, MovementControl Movement, int Phase)> _drivers = new();
    private readonly List<GameObject> _characters = new();
    private NetworkConnection[] _connections = Array.Empty<NetworkConnection>();
    private int _frame;
    private ReferenceStateEncoder _reference = null!;
    private ReferenceUdpLink? _referenceUdp;
    private long _bytesBefore;
    private long _referenceBytesBefore;
    private long _udpBytesBefore;
    private long _referenceUdpBytesBefore;
    private uint _tickBefore;
    // What the server's own tick allocates on the thread that runs it, over every timed tick: the memory
    // diagnoser's figure comes from a single tick and counts the clients' and the UDP library's threads too.
    private long _serverAllocated;
    private long _serverTicks;

    [Params(10, 30, 50)]
    public int Players { get; set; }

    [Params(Activity.Move, Activity.Fire)]
    public Activity Doing { get; set; }

    [Params(false, true)]
    public bool Udp { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _rig = new MatchRig(new MatchRigOptions
        {
            Clients = Players,
            Udp = Udp,
            ShippedContent = true,
            Map = WallArena.Template,
            SetUpServer = world => new GameObject("LagCompensation", world) { Tag = GameObjectTags.LagCompensation }.AddComponent<LagCompensation>(),
        });
        for (var i = 0; i < Players; i++)
        {
            var client = _rig.Clients[i];
            var character = _rig.Spawn(ShippedContent.Character, Place(i), _rig.ConnectionOf(client), rotationZ: i * 37f);
            _characters.Add(character);
            _drivers.Add((client, _rig.OnClient<MovementControl>(client, character), i * 7));
        }
        if (Doing == Activity.Fire) ArmAndFire();
        _connections = _rig.Server.Server.Clients.Values.ToArray();
        _reference = new ReferenceStateEncoder(_rig.Server.Manager);
        if (Udp) _referenceUdp = new ReferenceUdpLink(_connections);
        // Long enough for every peer to settle and the runtime to compile the hot paths.
        for (var i = 0; i < 96; i++)
        {
            StepClients();
            StepServer();
        }
        _bytesBefore = BytesSent();
        _referenceBytesBefore = _reference.BytesSent;
        _udpBytesBefore = _rig.Server.Server.UdpBytesSent;
        _referenceUdpBytesBefore = _referenceUdp?.BytesSent ?? 0;
        _tickBefore = _rig.ServerTime.Tick;
    }

    /// <summary>A grid over the room, clear of its inner walls.</summary>
    private static Vector2 Place(int i) => new(-7.2f + i % 10 * 1.6f, -4.2f + i / 10 % 6 * 1.6f);

    private void ArmAndFire()
    {
        _rig.OnServer(() =>
        {
            var type = (GunType)ItemTypeManager.GetItemType(Rifle)!;
            foreach (var character in _characters)
            {
                var gun = new Gun(type) { InfiniteBackUpAmmo = true };
                if (!character.GetComponent<ItemManage>()!.AddItem(gun)) throw new InvalidOperationException("rifle refused");
            }
        });
        _rig.StepUntil(() => _characters.Select((c, i) => _rig.OnClient<GunFire>(_rig.Clients[i], c)).All(g => g.Enabled), what: "every player armed");
        // The server keeps every clip loaded, so the shooting never stops. Nobody heals: a character hit
        // until its health runs out takes no more hits, and goes on shooting.
        _rig.ServerTime.OnPreTick += () =>
        {
            foreach (var character in _characters)
            {
                var gun = character.GetComponent<GunFire>()!;
                if (gun.AmmoLeft.Value < 3) gun.RefillAmmo();
            }
        };
        for (var i = 0; i < Players; i++) _rig.OnClient<GunFire>(_rig.Clients[i], _characters[i]).PullTrigger();
    }

    private void StepClients()
    {
        _reference.CountTick();
        _referenceUdp?.Carry(_reference);
        _referenceUdp?.Update(Tick);
        _frame++;
        foreach (var (client, movement, phase) in _drivers)
        {
            movement.Move(Directions[(_frame + phase) / 24 % Directions.Length]);
            movement.Rotate(3f);
            client.Step(Tick);
        }
    }

    private void StepServer() => _rig.Server.Step(Tick);

    private long BytesSent() => _connections.Sum(c => c.BytesSent);

    [IterationSetup]
    public void BetweenTicks() => StepClients();

    [Benchmark]
    public uint ServerTick()
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        StepServer();
        _serverAllocated += GC.GetAllocatedBytesForCurrentThread() - allocated;
        _serverTicks++;
        return _rig.ServerTime.Tick;
    }

    /// <summary>The byte figures alone, without timing: each case for <paramref name="ticks"/> server ticks.</summary>
    public static void Report(int ticks)
    {
        foreach (var players in new[] { 10, 30, 50 })
        foreach (var doing in new[] { Activity.Move, Activity.Fire })
        {
            var run = new MatchTrafficBenchmarks { Players = players, Doing = doing, Udp = true };
            run.Setup();
            for (var i = 0; i < ticks; i++)
            {
                run.BetweenTicks();
                run.ServerTick();
            }
            run.Cleanup();
        }
    }

    /// <summary>The spawned objects each client observes, on average.</summary>
    private double ObjectsSeenPerClient()
    {
        var objects = _rig.Server.World.FindComponents<NetworkObject>().Where(o => o.IsServerSpawned).ToArray();
        return _connections.Average(c => objects.Count(o => o.Observers.Contains(c)));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _reference.CountTick();
        double PerClientPerSecond(long bytes) => bytes / (double)_connections.Length / ((_rig.ServerTime.Tick - _tickBefore) / 32.0) / 1000;
        var perClient = PerClientPerSecond(BytesSent() - _bytesBefore);
        var seen = ObjectsSeenPerClient();
        var line = string.Format(CultureInfo.InvariantCulture, "// {0} players, {1}, {2}: {3:0.00} KB per client per second (replaced encoding {4:0.00} KB), {5:0.0} objects seen, {6:0} B per object seen",
            Players, Doing, Udp ? "UDP" : "loopback", perClient, PerClientPerSecond(_reference.BytesSent - _referenceBytesBefore), seen, perClient * 1000 / seen);
        if (Udp)
            line += string.Format(CultureInfo.InvariantCulture, "; as the UDP library counts them {0:0.00} KB (replaced encoding {1:0.00} KB)",
                PerClientPerSecond(_rig.Server.Server.UdpBytesSent - _udpBytesBefore), PerClientPerSecond((_referenceUdp?.BytesSent ?? 0) - _referenceUdpBytesBefore));
        line += string.Format(CultureInfo.InvariantCulture, "; the server tick allocated {0:0} B per player ({1} ticks)",
            _serverAllocated / (double)Math.Max(_serverTicks, 1) / Players, _serverTicks);
        Console.WriteLine(line);
        _referenceUdp?.Dispose();
        _rig.Dispose();
    }
}

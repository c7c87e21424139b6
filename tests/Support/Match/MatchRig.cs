using System.Numerics;
using Boot;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.Net;

namespace QEX.TestSupport;

/// <summary>
/// A headless match in one process: a server (or host) and remote clients, each peer in a world of its
/// own with the same templates, joined over the loopback or UDP (optionally through the impairment relay)
/// and stepped together on one simulated clock. Nothing waits on the wall clock: every wait is a bounded
/// run of steps until a condition holds.
/// </summary>
public sealed class MatchRig : IDisposable
{
    private readonly List<NetPeer> _clients = new();
    private readonly List<GameObject> _maps = new();

    public MatchRig(MatchRigOptions? options = null)
    {
        options ??= new MatchRigOptions();
        _options = options;
        GameStartup.EnsureStarted();
        _templates = options.Templates ?? [ShippedContent.Character];
        Server = Furnish(Session.Add(new NetPeer(options.Host ? "host" : "server", _templates)));
        for (var i = 0; i < options.Clients; i++) _clients.Add(Furnish(Session.Add(new NetPeer("client" + i, _templates))));
        if (options.SetUpServer != null)
            using (Server.World.MakeCurrent()) options.SetUpServer(Server.World);

        Server.Server.UseUdp = options.UsesUdp;
        for (var i = 0; i < _clients.Count; i++)
            if (options.SetUpClient != null)
                using (_clients[i].World.MakeCurrent()) options.SetUpClient(_clients[i].World, i);
        if (options.Manual) return;
        if (!Server.Server.StartConnection()) throw new InvalidOperationException("The server did not start.");
        if (options.Host && !Server.Client.StartConnection()) throw new InvalidOperationException("The host's client did not start.");
        foreach (var client in _clients) ConnectClient(client);
        StepUntil(() => _clients.All(c => c.Client.Connection.IsAuthenticated) && (!options.Host || Server.Client.Connection.IsAuthenticated),
            what: "every client authenticated");
    }

    private readonly MatchRigOptions _options;
    private readonly IReadOnlyList<Prefab> _templates;

    private NetPeer Furnish(NetPeer peer)
    {
        // Stored settings and layouts stay in the rig: never the machine's preferences file, never another test's.
        peer.World.SetService(PreferenceStore.InMemory());
        if (_options.ShippedContent) ShippedContent.InstallInto(peer.World);
        if (_options.Map != null) _maps.Add(peer.Instantiate(_options.Map));
        return peer;
    }

    /// <summary>A client that joins the running match now, made as the others were; returns once it is authenticated.</summary>
    public NetPeer Join()
    {
        var client = Furnish(Session.Add(new NetPeer("client" + _clients.Count, _templates)));
        _clients.Add(client);
        if (_options.SetUpClient != null)
            using (client.World.MakeCurrent()) _options.SetUpClient(client.World, _clients.Count - 1);
        ConnectClient(client);
        StepUntil(() => client.Client.Connection.IsAuthenticated, what: client.World.Name + " authenticated");
        return client;
    }

    /// <summary>
    /// Connects a remote client to the running server: over the loopback, or UDP (through the relay, made
    /// with the first connection). A manual rig's test calls it once the server is up.
    /// </summary>
    public void ConnectClient(NetPeer client)
    {
        if (!Server.Server.Started) throw new InvalidOperationException("The server is not started.");
        if (_options.RelayDelayMs is { } delay && Relay == null)
        {
            Relay = new UdpImpairmentRelay(Server.Manager.Transport.LocalServerPort, _options.RelaySeed)
            {
                DelayMs = delay, JitterMs = _options.RelayJitterMs, LossRate = _options.RelayLossRate,
            };
            Session.Relay = Relay;
        }
        if (_options.UsesUdp) client.Manager.Transport.Port = (ushort)(Relay?.Port ?? Server.Manager.Transport.LocalServerPort);
        var started = _options.UsesUdp ? client.Client.StartConnection() : client.Client.StartConnection(Server.Server.Loopback);
        if (!started) throw new InvalidOperationException(client.World.Name + " did not start.");
    }

    /// <summary>
    /// Runs zero-length frames on every peer until the condition holds, waiting on the wall clock for work
    /// that other threads hand to the server's world (a backend's replies); game time does not move.
    /// </summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var dispatcher = MainThreadDispatcher.Of(Server.World);
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("Condition not reached: " + what);
            dispatcher.WaitForWork(TimeSpan.FromMilliseconds(20));
            foreach (var peer in Peers) peer.Step(0f);
        }
    }

    public NetSession Session { get; } = new();

    /// <summary>The server's peer; a host's own client runs in the same world.</summary>
    public NetPeer Server { get; }

    public IReadOnlyList<NetPeer> Clients => _clients;
    public IEnumerable<NetPeer> Peers => _clients.Prepend(Server);
    public UdpImpairmentRelay? Relay { get; private set; }

    /// <summary>Each peer's copy of the map, server first, then in the order the clients came.</summary>
    public IReadOnlyList<GameObject> Maps => _maps;

    public TimeManager ServerTime => Server.Manager.TimeManager;

    public void Step(int frames = 1) => Session.Step(frames);

    /// <summary>Steps whole network ticks of the server.</summary>
    public void StepTicks(int ticks)
    {
        var until = ServerTime.Tick + (uint)ticks;
        while (ServerTime.Tick < until) Session.Step();
    }

    public void StepUntil(Func<bool> condition, string what, int maxSteps = 2000) => Session.StepUntil(condition, maxSteps, what);

    /// <summary>Runs code on the server as its ticks and message handlers do: with its world current.</summary>
    public void OnServer(Action action)
    {
        using (Server.World.MakeCurrent()) action();
    }

    public T OnServer<T>(Func<T> action)
    {
        using (Server.World.MakeCurrent()) return action();
    }

    /// <summary>The server's connection of a remote client.</summary>
    public NetworkConnection ConnectionOf(NetPeer client) =>
        Server.Server.Clients.Values.Single(c => c.ClientId == client.Client.Connection.ClientId);

    /// <summary>The host's own connection.</summary>
    public NetworkConnection HostConnection => Server.Server.Clients.Values.Single(c => c.IsLocalClient);

    /// <summary>
    /// Spawns a template on the server at a position, owned by a connection (or by nobody), and steps until
    /// every remote client has it; <paramref name="beforeSpawn"/> runs on the server's copy first.
    /// </summary>
    public GameObject Spawn(Prefab template, Vector2 position, NetworkConnection? owner = null, float rotationZ = 0f, Action<GameObject>? beforeSpawn = null)
    {
        var obj = OnServer(() =>
        {
            var spawned = template.Instantiate();
            spawned.Transform.Position2D = position;
            spawned.Transform.RotationZ = rotationZ;
            beforeSpawn?.Invoke(spawned);
            Server.Server.Spawn(spawned, owner);
            return spawned;
        });
        var id = obj.GetComponent<NetworkObject>()!.ObjectId;
        StepUntil(() => _clients.All(c => c.Client.Objects.ContainsKey(id)), what: template.Name + " reached every client");
        return obj;
    }

    /// <summary>A remote client's copy of a server object.</summary>
    public T OnClient<T>(NetPeer client, GameObject serverObject) where T : class =>
        client.ClientObject<T>(serverObject.GetComponent<NetworkObject>()!.ObjectId);

    /// <summary>Puts item types into every peer's catalog, as content would on each peer.</summary>
    public void Catalog(params ItemType[] types)
    {
        foreach (var peer in Peers)
        using (peer.World.MakeCurrent())
        {
            var catalog = ItemTypeManager.Catalog(peer.World);
            foreach (var type in types)
                if (!ReferenceEquals(ItemTypeManager.GetItemType(type.typeId, peer.World), type)) catalog.Add(type);
        }
    }

    public void Dispose()
    {
        foreach (var client in _clients) client.Client.StopConnection();
        Server.Client.StopConnection();
        Server.Server.StopConnection();
        Relay?.Dispose();
    }
}

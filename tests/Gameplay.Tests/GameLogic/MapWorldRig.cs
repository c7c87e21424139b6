using Code.HotUpdate;
using GameLogic;
using QEX.Engine;
using QEX.Net;
using QEX.Engine.UI;
using QEX.TestSupport;
using UI;

namespace QEX.Gameplay.Tests.GameLogic;

/// <summary>
/// A match on the shipped content whose clients join over UDP through the relay (50 ms each way, so a
/// 100 ms round trip), with the map synchroniser spawned and the catalogue maps, the destructible and the
/// dropped item registered as the game registers them.
/// </summary>
internal sealed class MapWorldRig : IDisposable
{
    public const double OneWayDelayMs = 50;

    public static readonly Prefab MapSyncTemplate = new("MapSync", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<MapSync>();
    });

    public static readonly Prefab HelperTemplate = new("NetworkHelper", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<NetworkHelper>();
    });

    public static IReadOnlyList<Prefab> Templates { get; } =
    [
        MapSyncTemplate,
        HelperTemplate,
        ShippedContent.Template("Assets/Gameplay/Prefabs/DestructibleObject.prefab"),
        ShippedContent.Template("Assets/Gameplay/Prefabs/ItemOnScene.prefab"),
        ShippedContent.Character,
        .. GameplayMapCatalog.Names.Select(ShippedContent.Map),
    ];

    private readonly List<NetPeer> _lateClients = new();

    public MapWorldRig(int clients = 1, bool udp = true)
    {
        Match = new MatchRig(new MatchRigOptions
        {
            Templates = Templates, Clients = clients, ShippedContent = true, RelayDelayMs = udp ? OneWayDelayMs : null,
        });
        var sync = Match.Spawn(MapSyncTemplate, default);
        Sync = sync.GetComponent<MapSync>()!;
        Helper = Match.Spawn(HelperTemplate, default).GetComponent<NetworkHelper>()!;
    }

    public MatchRig Match { get; }
    public MapSync Sync { get; }
    public NetworkHelper Helper { get; }

    /// <summary>Gives a client the shipped minimap on a canvas, and the binder it follows.</summary>
    public MiniMap AddMiniMap(NetPeer client)
    {
        using var _ = client.World.MakeCurrent();
        var canvas = new GameObject("Canvas", client.World).AddComponent<Canvas>();
        new GameObject("PlayerBinder", client.World).AddComponent<PlayerBinder>();
        return ShippedContent.Template("Assets/Gameplay/UI/MiniMap.prefab").Instantiate(canvas.Transform).GetComponentInChildren<MiniMap>()!;
    }
    public IEnumerable<NetPeer> Clients => Match.Clients.Concat(_lateClients);

    public GameObject? LoadMap(string? name) => Match.OnServer(() => Sync.LoadMap(name));

    /// <summary>Loads the map on the server and steps until every client has spawned it and its name.</summary>
    public GameObject LoadMapEverywhere(string name)
    {
        var map = LoadMap(name) ?? throw new InvalidOperationException(name + " did not load");
        var id = map.GetComponent<NetworkObject>()!.ObjectId;
        Match.StepUntil(() => Clients.All(c => c.Client.Objects.ContainsKey(id) && SyncOn(c).MapName == name), what: name + " on every client");
        return map;
    }

    public MapSync SyncOn(NetPeer client) => MapSync.InstanceIn(client.World)!;

    /// <summary>A client's copy of a map child, found by its path below the map.</summary>
    public static GameObject Child(GameObject map, string path) =>
        path.Split('/').Aggregate(map.Transform, (t, name) => t.Find(name) ?? throw new InvalidOperationException("no " + path)).GameObject;

    public GameObject MapOn(NetPeer client, GameObject serverMap) => client.Client.Objects[serverMap.GetComponent<NetworkObject>()!.ObjectId].GameObject;

    /// <summary>A client that joins now, through the same relay, with the same templates and content.</summary>
    public NetPeer JoinLate()
    {
        var late = Match.Session.Add(new NetPeer("late" + _lateClients.Count, Templates));
        ShippedContent.InstallInto(late.World);
        late.Manager.Transport.Port = (ushort)Match.Relay!.Port;
        if (!late.Client.StartConnection()) throw new InvalidOperationException("the late client did not start");
        _lateClients.Add(late);
        Match.StepUntil(() => late.Client.Connection.IsAuthenticated && late.Client.Objects.ContainsKey(Sync.ObjectId), what: "late client joined");
        return late;
    }

    public void Dispose()
    {
        foreach (var late in _lateClients) late.Client.StopConnection();
        Match.Dispose();
    }
}

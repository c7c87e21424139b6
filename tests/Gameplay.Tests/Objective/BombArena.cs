using System.Numerics;
using Character;
using Code.Entity;
using Code.HotUpdate;
using Code.Items;
using Code.ItemTypes;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Gameplay.Tests.Combat;
using QEX.Gameplay.Tests.Flash;
using QEX.Gameplay.Tests.GameLogic;
using QEX.Net;
using QEX.TestSupport;

namespace QEX.Gameplay.Tests.Objective;

/// <summary>
/// Inferno loaded through the map synchroniser on a server and its clients, with the shipped character, the
/// planted bomb's template, the dropped item and the match sound channel; every peer plays sounds, and the
/// server records them.
/// </summary>
internal sealed class BombArena : IDisposable
{
    public const string MapName = "Inferno";
    public const string C4Location = "Assets/Gameplay/Prefabs/C4.prefab";

    /// <summary>The middle of Inferno's bomb sites and a point in neither.</summary>
    public static readonly Vector2 SiteA = new(19.5f, 8f);
    public static readonly Vector2 SiteB = new(-19.5f, 8f);
    public static readonly Vector2 Outside = new(0f, 0f);

    /// <summary>Where Inferno's shutter switch stands.</summary>
    public static readonly Vector2 ShutterSwitch = new(6.7f, 5f);

    public static readonly Prefab SoundChannelTemplate = new("SoundChannel", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<AudioSource>();
        o.AddComponent<NetworkSoundPlayer>();
    });

    public static Prefab C4 => ShippedContent.Template(C4Location);

    public static IReadOnlyList<Prefab> Templates { get; } =
    [
        MapWorldRig.MapSyncTemplate,
        SoundChannelTemplate,
        ShippedContent.Template("Assets/Gameplay/Prefabs/DestructibleObject.prefab"),
        ShippedContent.Template("Assets/Gameplay/Prefabs/ItemOnScene.prefab"),
        ShippedContent.Character,
        C4,
        .. GameplayMapCatalog.Names.Select(ShippedContent.Map),
    ];

    public readonly MatchRig Rig;
    public readonly RecordedSounds Recorded;
    public readonly MapSync Sync;
    public readonly NetworkSoundPlayer Channel;
    public GameObject Map;

    public BombArena(int clients = 1, double? relayDelayMs = null)
    {
        RecordedSounds? recorded = null;
        Rig = new MatchRig(new MatchRigOptions
        {
            Templates = Templates, Clients = clients, ShippedContent = true, RelayDelayMs = relayDelayMs,
            SetUpServer = world => recorded = new RecordedSounds(world),
        });
        Recorded = recorded!;
        foreach (var peer in Rig.Peers)
            using (peer.World.MakeCurrent()) new GameObject("Audio", peer.World).AddComponent<AudioManager>();
        Sync = Rig.Spawn(MapWorldRig.MapSyncTemplate, default).GetComponent<MapSync>()!;
        Channel = Rig.Spawn(SoundChannelTemplate, default).GetComponent<NetworkSoundPlayer>()!;
        Map = LoadMap(MapName);
        foreach (var client in Clients)
            using (client.World.MakeCurrent()) Rig.OnClient<NetworkSoundPlayer>(client, Channel.GameObject).GameObject.AddComponent<HeardClips>();
    }

    public NetPeer Server => Rig.Server;
    public IReadOnlyList<NetPeer> Clients => Rig.Clients;
    public TimeManager Time => Rig.ServerTime;

    /// <summary>Loads a map on the server and steps until every client has it.</summary>
    public GameObject LoadMap(string name)
    {
        var map = Rig.OnServer(() => Sync.LoadMap(name)) ?? throw new InvalidOperationException(name + " did not load");
        var id = map.GetComponent<NetworkObject>()!.ObjectId;
        Rig.StepUntil(() => Clients.All(c => c.Client.Objects.ContainsKey(id)), what: name + " on every client");
        return map;
    }

    /// <summary>The shipped character of a side at a position, owned by a client (or a bot's).</summary>
    public GameObject SpawnCharacter(Vector2 position, Team team, NetPeer? owner = null)
    {
        var character = Rig.Spawn(ShippedContent.Character, position, owner == null ? null : Rig.ConnectionOf(owner), beforeSpawn: o => o.AddComponent<DamageLog>());
        Rig.OnServer(() => character.GetComponent<TeamControl>()!.SetTeam(team));
        Rig.StepTicks(1);
        return character;
    }

    /// <summary>Gives the character the shipped bomb, draws it and waits until every client's copy can plant.</summary>
    public BombPlanting GiveBomb(GameObject character)
    {
        Give(character, NewBomb());
        Rig.OnServer(character.GetComponent<ItemManage>()!.EquipBombServer);
        Rig.StepUntil(() => Clients.All(c => Rig.OnClient<BombPlanting>(c, character).Enabled), what: "the bomb in hand everywhere");
        return character.GetComponent<BombPlanting>()!;
    }

    public void GiveRifle(GameObject character) => Give(character, NewRifle());

    public void GiveKit(GameObject character) => Give(character, new DefuseKitItem((DefuseKitType)ItemTypeManager.GetItemType("defuse_kit", Server.World)!));

    private void Give(GameObject character, Item item)
    {
        if (!Rig.OnServer(() => character.GetComponent<ItemManage>()!.AddItem(item))) throw new InvalidOperationException(item.ItemType + " refused");
        Rig.StepTicks(2);
    }

    /// <summary>An item lying at a point, dropped by a character's inventory.</summary>
    public ItemOnScene DropAt(Item item, Vector2 position, ItemManage dropper) =>
        Rig.Spawn(ShippedContent.Template("Assets/Gameplay/Prefabs/ItemOnScene.prefab"), position, beforeSpawn: o => o.GetComponent<ItemOnScene>()!.Init(item, dropper))
            .GetComponent<ItemOnScene>()!;

    public BombItem NewBomb() => new((BombType)ItemTypeManager.GetItemType("c4", Server.World)!);

    public Gun NewRifle() => new((GunType)ItemTypeManager.GetItemType("ak47", Server.World)!);

    /// <summary>A bomb planted at a point straight away, as a plant would leave it.</summary>
    public Bomb PlantAt(Vector2 position)
    {
        var bomb = Rig.Spawn(C4, position).GetComponent<Bomb>()!;
        Rig.OnServer(bomb.Plant);
        return bomb;
    }

    /// <summary>The bombs spawned on the server.</summary>
    public List<Bomb> Bombs() =>
        Server.Server.Objects.Values.Select(o => o.GetComponent<Bomb>()).OfType<Bomb>().ToList();

    public T OnClient<T>(NetPeer client, GameObject serverObject) where T : class => Rig.OnClient<T>(client, serverObject);

    /// <summary>The clips the sound channel played on each client so far, one list per client.</summary>
    public IReadOnlyList<List<string>> RadioHeard => Clients.Select(c => Rig.OnClient<HeardClips>(c, Channel.GameObject).Names).ToList();

    /// <summary>Server ticks in a time, at the framework's 32 a second.</summary>
    public static int Ticks(double seconds) => (int)Math.Round(seconds * 32);

    /// <summary>Puts a character somewhere at once, on the server.</summary>
    public void Move(GameObject character, Vector2 position) => Rig.OnServer(() => character.Transform.Position2D = position);

    public void Dispose()
    {
        Rig.Dispose();
        Recorded.Dispose();
    }
}

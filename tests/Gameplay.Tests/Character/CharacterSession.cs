using System.Numerics;
using Character;
using Code.ApiEntity;
using Code.Entity;
using Code.ItemTypes;
using Manager;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using QEX.Net;
using QEX.TestSupport;
using UI;

namespace QEX.Gameplay.Tests.Character;

/// <summary>
/// A server and its clients over the loopback, a match session whose teams follow the player groups
/// (Alpha counter-terrorists, Beta terrorists), and a character template with the identity, visibility and
/// health components.
/// </summary>
internal sealed class CharacterSession : IDisposable
{
    public static readonly Sprite CtSprite = Sprite.Solid(1f, 1f);
    public static readonly Sprite TSprite = Sprite.Solid(1f, 1f);
    /// <summary>Name tags sit a tenth of the screen's height above their character.</summary>
    public static readonly Vector2 NameTagOffset = new(0f, 0.1f);

    public static readonly Prefab NameTagTemplate = new("NameTag", o =>
    {
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(300f, 40f);
        var text = o.AddComponent<Text>();
        text.FontSize = 28;
        text.Alignment = TextAnchor.MiddleCenter;
        o.AddComponent<SyncPositionWithGameObject>().offset = NameTagOffset;
    });

    public readonly MatchRig Rig;
    public readonly ServerMatchManager Match;
    public readonly Prefab Template;

    private sealed class TeamsByGroup : IMatchGameMode
    {
        public Team GetTeam(PlayerInfo playerInfo) => playerInfo.playerGroup switch
        {
            PlayerGroup.TeamAlpha => Team.CounterTerrorists,
            PlayerGroup.TeamBeta => Team.Terrorist,
            _ => Team.None,
        };
    }

    public CharacterSession(int clients, Action<GameObject>? extend = null, IEnumerable<Prefab>? templates = null)
    {
        Template = new Prefab("Character", o =>
        {
            o.AddComponent<NetworkObject>();
            var graphics = new GameObject(NameTagControl.GraphicsChildName, o.World);
            graphics.Transform.SetParent(o.Transform, worldPositionStays: false);
            var body = graphics.AddComponent<SpriteRenderer>();
            var flashIcon = new GameObject("FlashIcon", o.World).AddComponent<SpriteRenderer>();
            flashIcon.Transform.SetParent(graphics.Transform, worldPositionStays: false);
            var weakness = new GameObject("Weakness", o.World).AddComponent<SpriteRenderer>();
            weakness.Transform.SetParent(graphics.Transform, worldPositionStays: false);
            o.AddComponent<FlashEffect>();
            o.AddComponent<HealthStateManage>();
            o.AddComponent<ArmorStateManage>();
            var team = o.AddComponent<TeamControl>();
            team.spriteRenderer = body;
            team.ctSprite = CtSprite;
            team.tSprite = TSprite;
            var visibility = o.AddComponent<VisibilityControl>();
            visibility.spriteRenderer = body;
            visibility.flashIconSpriteRenderer = flashIcon;
            visibility.weaknessSpriteRenderer = weakness;
            o.AddComponent<NameTagControl>().nameTagPrefab = NameTagTemplate;
            extend?.Invoke(o);
        });

        Rig = new MatchRig(new MatchRigOptions { Templates = new[] { Template }.Concat(templates ?? []).ToArray(), Clients = clients });
        Match = Rig.OnServer(() => new GameObject("Match", Rig.Server.World).AddComponent<ServerMatchManager>());
        Match.GameMode = new TeamsByGroup();
    }

    public NetSession Session => Rig.Session;
    public NetPeer Server => Rig.Server;
    public IReadOnlyList<NetPeer> Clients => Rig.Clients;

    public static PlayerInfo Player(long id, PlayerGroup group) =>
        new(new PlayerMetaInfo { id = id, nickname = "p" + id, nicknameColor = "#FF0000" }, group);

    /// <summary>Puts the types into the catalog of the server and of every client.</summary>
    public void Register(params ItemType[] types) => Rig.Catalog(types);

    /// <summary>The server's connection of a client.</summary>
    public NetworkConnection ConnectionOf(NetPeer client) => Rig.ConnectionOf(client);

    /// <summary>Seats a player on a client's connection.</summary>
    public PlayerInfo Seat(NetPeer client, long id, PlayerGroup group)
    {
        var player = Player(id, group);
        Match.InitializeConnection(player, ConnectionOf(client));
        return player;
    }

    /// <summary>Spawns a character on the server, owned by the connection (null: a server-owned bot body).</summary>
    public GameObject Spawn(NetworkConnection? owner = null) => Rig.Spawn(Template, Vector2.Zero, owner);

    public T OnClient<T>(NetPeer client, GameObject serverObject) where T : class => Rig.OnClient<T>(client, serverObject);

    /// <summary>Runs a server-side action inside the server's world, as the tick and RPC handlers do.</summary>
    public void OnServer(Action action) => Rig.OnServer(action);

    public void Dispose() => Rig.Dispose();
}

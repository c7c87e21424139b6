using System.Numerics;
using Character;
using Code.ApiEntity;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using CommonUtil.Settings;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;
using QEX.Net;
using QEX.TestSupport;
using Nade = GameLogic.Nade;

namespace QEX.Gameplay.Tests.Grenades;

/// <summary>
/// A match rig for throws: characters with the throw, inventory, team and visibility behaviours and two throw
/// methods (primary and low), a thrown grenade whose effect is a bare networked object, the match's sound
/// channel, a match session whose teams follow the player groups, and an optional row of walls.
/// </summary>
internal sealed class GrenadeRig : IDisposable
{
    public const string HeId = "hegrenade";
    public const float WallX = 3f;

    /// <summary>The primary throw: 6 units a second falling to none over 1.5 s.</summary>
    public static readonly AnimationCurve PrimarySpeed = AnimationCurve.Linear(0f, 6f, 1.5f, 0f);

    /// <summary>The low throw: slower and flatter.</summary>
    public static readonly AnimationCurve LowSpeed = AnimationCurve.Linear(0f, 4f, 1.2f, 0f);

    public static readonly Prefab Hand = new("TestGrenadeHand", o => o.AddComponent<Animator>().RuntimeAnimatorController = HandGraph());

    public static readonly Prefab Blast = new("TestBlast", o => o.AddComponent<NetworkObject>());

    public static readonly Prefab Grenade = new("TestGrenade", o => BuildGrenade(o, Blast));

    /// <summary>A grenade template without an effect.</summary>
    public static readonly Prefab Dud = new("TestDud", o => BuildGrenade(o, null));

    public static readonly Prefab SoundChannel = new("TestSoundChannel", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<AudioSource>();
        o.AddComponent<NetworkSoundPlayer>();
    });

    public static readonly Prefab Character = new("TestThrower", o =>
    {
        o.Layer = GameLayers.Player;
        o.AddComponent<NetworkObject>();
        o.AddComponent<Rigidbody2D>().GravityScale = 0f;
        o.AddComponent<CircleCollider2D>().Radius = 0.25f;
        o.AddComponent<MovementControl>();
        o.AddComponent<TeamControl>();
        o.AddComponent<VisibilityControl>();
        o.AddComponent<HealthStateManage>();
        var nadeThrow = o.AddComponent<NadeThrow>();
        nadeThrow.Enabled = false;
        nadeThrow.throwMethods =
        [
            new NadeThrow.ThrowMethod { speedCurve = PrimarySpeed, sizeCurve = AnimationCurve.Linear(0f, 1f, 1.5f, 0.6f) },
            new NadeThrow.ThrowMethod { speedCurve = LowSpeed, heightScaleMultiplier = 0.2f },
        ];
        o.AddComponent<ItemManage>();
        o.AddComponent<NetworkTransform>();
        Prefab.Child(o, "Hand");
    });

    /// <summary>A wall across the x axis at <see cref="WallX"/>, on the layer that stops every band but the top.</summary>
    public static readonly Prefab WallMap = new("TestWallMap", o =>
    {
        var wall = Prefab.Child(o, "Wall");
        wall.Layer = GameLayers.Opaque;
        wall.Transform.Position2D = new Vector2(WallX + 0.25f, 0f);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 20f);
    });

    /// <summary>The drag threshold in percent of the screen's height, defined as the shipped settings define it.</summary>
    public static readonly Setting SwipeThresholdSetting = new()
    {
        key = NadeThrow.SwipeThresholdKey, settingType = SettingType.Float, defaultValue = "12", minValue = 5f, maxValue = 30f,
    };

    public readonly MatchRig Match;
    public readonly ServerMatchManager Session;
    public readonly NetworkSoundPlayer Sounds;
    public readonly NadeType He;

    public GrenadeRig(int clients = 1, double? relayDelayMs = null, bool walls = false, bool host = false)
    {
        Match = new MatchRig(new MatchRigOptions
        {
            Templates = [Character, Grenade, Dud, Blast, SoundChannel],
            Clients = clients,
            Host = host,
            RelayDelayMs = relayDelayMs,
            Map = walls ? WallMap : null,
        });
        // Each peer keeps its settings in memory, defined as the shipped ones are.
        foreach (var peer in Match.Peers)
        {
            peer.World.SetService(PreferenceStore.InMemory());
            SettingsStore.Of(peer.World).ConfigSource = () => new SettingsConfig { settings = [SwipeThresholdSetting] };
        }
        He = new NadeType { typeId = HeId, itemPrefab = Hand, nadePrefab = Grenade, hitSound = new AudioClip("sounds/grenade_bounce.wav") };
        Match.Catalog(He);
        Session = Match.OnServer(() => new GameObject("Match", Match.Server.World).AddComponent<ServerMatchManager>());
        Session.GameMode = new TeamsByGroup();
        Sounds = Match.Spawn(SoundChannel, Vector2.Zero).GetComponent<NetworkSoundPlayer>()!;
    }

    public IReadOnlyList<NetPeer> Clients => Match.Clients;
    public NetPeer Server => Match.Server;

    public static AnimatorController HandGraph()
    {
        var controller = new AnimatorController("TestGrenade");
        controller.AddParameter("PinPull", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Throw", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("MovingSpeed", AnimatorControllerParameterType.Float);
        controller.StateMachine.AddState("Idle", new AnimationClip("Idle", 1f, isLooping: true));
        return controller;
    }

    private static void BuildGrenade(GameObject o, Prefab? effect)
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var collider = o.AddComponent<CircleCollider2D>();
        collider.Radius = 0.06f;
        collider.IsTrigger = true;
        o.AddComponent<AudioSource>();
        o.AddComponent<NetworkTransform>();
        var nade = o.AddComponent<Nade>();
        nade.minVelocity = 0.5f;
        nade.timePassedWhenHit = 0.3f;
        nade.instantiateObjectPrefab = effect;
        Prefab.Child(o, "Sprite").AddComponent<SpriteRenderer>().Sprite = Sprite.Solid(0.15f, 0.2f);
    }

    public static PlayerInfo Player(long id, PlayerGroup group) => new(new PlayerMetaInfo { id = id, nickname = "p" + id }, group);

    /// <summary>Seats a player on a client's connection.</summary>
    public PlayerInfo Seat(NetPeer client, long id, PlayerGroup group)
    {
        var player = Player(id, group);
        Match.OnServer(() => Session.InitializeConnection(player, Match.ConnectionOf(client)));
        return player;
    }

    /// <summary>
    /// A character owned by the client (the server's peer: the host's own; none: a bot's body) holding one
    /// grenade, with a gun to fall back on.
    /// </summary>
    public GameObject SpawnThrower(NetPeer? owner, Vector2 position, float rotationZ = -90f, int grenades = 1, Action<GameObject>? beforeSpawn = null)
    {
        var gunType = Combat.CombatRig.Rifle("test_fallback_rifle");
        Match.Catalog(gunType);
        var connection = owner == null ? null : owner == Server ? Match.HostConnection : Match.ConnectionOf(owner);
        var character = Match.Spawn(Character, position, connection, rotationZ, c =>
        {
            beforeSpawn?.Invoke(c);
            var inventory = c.GetComponent<ItemManage>()!;
            for (var i = 0; i < grenades; i++) inventory.AddItem(new Code.Items.Nade(He));
            inventory.AddItem(new Gun(gunType));
        });
        if (owner == null) return character;
        var onOwner = owner == Server ? character.GetComponent<NadeThrow>()! : Match.OnClient<NadeThrow>(owner, character);
        Match.StepUntil(() => onOwner.Enabled, what: "the owner's grenade in hand");
        return character;
    }

    /// <summary>Every grenade in flight on the server.</summary>
    public List<Nade> ServerGrenades() =>
        Server.Server.Objects.Values.Select(o => o.GetComponent<Nade>()).OfType<Nade>().ToList();

    public int ServerBlasts() => Server.Server.Objects.Values.Count(o => o.GameObject.Template == Blast);

    public void Dispose() => Match.Dispose();

    private sealed class TeamsByGroup : IMatchGameMode
    {
        public Team GetTeam(PlayerInfo playerInfo) => playerInfo.playerGroup switch
        {
            PlayerGroup.TeamAlpha => Team.CounterTerrorists,
            PlayerGroup.TeamBeta => Team.Terrorist,
            _ => Team.None,
        };
    }
}

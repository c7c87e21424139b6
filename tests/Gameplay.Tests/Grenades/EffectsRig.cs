using System.Numerics;
using Character;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;
using QEX.Net;
using QEX.Gameplay.Tests.Combat;
using QEX.TestSupport;

namespace QEX.Gameplay.Tests.Grenades;

/// <summary>
/// A match for fire and smoke: fire patches, an adaptive smoke cloud and a plain smoke, each with sound players
/// that every peer's audio manager plays, characters that log their damage and burn in fire, and optionally a
/// map. The server's effect random numbers are seeded.
/// </summary>
internal sealed class EffectsRig : IDisposable
{
    public const int Seed = 11;
    public const float FireRadius = 0.45f;

    /// <summary>Walls for every effect: tall walls, low cover and destructibles.</summary>
    public const int WallMask = (1 << GameLayers.Opaque) | (1 << GameLayers.LowerOpaque) | (1 << GameLayers.Destructible);

    public static readonly Prefab Ignite = Sound("TestIgnite", "sounds/fire_ignite.wav");
    public static readonly Prefab Burning = Sound("TestBurning", "sounds/fire_loop.wav", loop: true);
    public static readonly Prefab FadeOut = Sound("TestFadeOut", "sounds/fire_fade.wav");
    public static readonly Prefab Extinguish = Sound("TestExtinguish", "sounds/fire_extinguish.wav");

    /// <summary>
    /// A patch 0.45 in radius burning 2 s, two generations deep on a ring of six at 0.75, every new patch one
    /// generation down: the first ring after 0.25 s, the second after 0.5 s; its burn does 5 at the start and 10
    /// a second later.
    /// </summary>
    public static readonly Prefab FirePatch = new("TestFire", o =>
    {
        o.Layer = GameLayers.Fire;
        o.AddComponent<NetworkObject>();
        var trigger = o.AddComponent<CircleCollider2D>();
        trigger.Radius = FireRadius;
        trigger.IsTrigger = true;
        var fire = o.AddComponent<Fire>();
        fire.fireExplodeSoundPlayerPrefab = Ignite;
        fire.fireLoopSoundPlayerPrefab = Burning;
        fire.fireFadeOutSoundPlayerPrefab = FadeOut;
        fire.extinguishSoundPlayerPrefab = Extinguish;
        fire.contactFilter = ContactFilter2D.FromLayerMask(WallMask | (1 << GameLayers.Fire), useTriggers: true);
        fire.smokeContactFilter = ContactFilter2D.FromLayerMask(1 << GameLayers.Smoke, useTriggers: true);
        fire.spreadTimesSubtractPercentage = 1f;
        fire.duration = 2f;
        fire.explodeDelayCurve = AnimationCurve.Linear(1f, 0.25f, 2f, 0.5f);
        fire.damageByTimeCurve = AnimationCurve.Linear(0f, 5f, 1f, 10f);
    });

    public static readonly Prefab Cloud = new("TestCloud", o =>
    {
        o.Layer = GameLayers.Smoke;
        o.AddComponent<NetworkObject>();
        var shape = o.AddComponent<SpriteShapeController>();
        shape.AutoUpdateCollider = true;
        shape.SplineDetail = 4;
        o.AddComponent<SpriteShapeRenderer>();
        o.AddComponent<PolygonCollider2D>().IsTrigger = true;
        var smoke = o.AddComponent<AdaptiveSmoke>();
        // Walls of the segment index and, on layer 11, walls the views see only through physics queries.
        smoke.expansionLayerMask = WallMask | (1 << GameLayers.Unwalkable);
        smoke.fireContactFilter = ContactFilter2D.FromLayerMask(1 << GameLayers.Fire, useTriggers: true);
        smoke.extinguishSoundPlayerPrefab = Extinguish;
    });

    public static readonly Prefab PlainSmoke = new("TestPlainSmoke", o =>
    {
        o.AddComponent<NetworkObject>();
        var smoke = o.AddComponent<Smoke>();
        smoke.fireContactFilter = ContactFilter2D.FromLayerMask(1 << GameLayers.Fire, useTriggers: true);
        smoke.extinguishSoundPlayerPrefab = Extinguish;
    });

    /// <summary>A character that logs its damage and burns in fire.</summary>
    public static readonly Prefab Character = new("TestBurnable", o =>
    {
        o.Layer = GameLayers.Player;
        o.AddComponent<NetworkObject>();
        o.AddComponent<Rigidbody2D>().GravityScale = 0f;
        o.AddComponent<CircleCollider2D>().Radius = 0.25f;
        o.AddComponent<FireHurt>();
        o.AddComponent<DamageLog>();
        o.AddComponent<NetworkTransform>();
    });

    private static readonly Prefab[] Templates = [Character, FirePatch, Cloud, PlainSmoke];

    public readonly MatchRig Match;
    private readonly List<NetPeer> _late = new();

    public EffectsRig(int clients = 1, bool host = false, Prefab? map = null)
    {
        Match = new MatchRig(new MatchRigOptions
        {
            Templates = Templates,
            Clients = clients,
            Host = host,
            Map = map,
            SetUpServer = world => EffectRandom.Seed(world, Seed),
        });
        foreach (var peer in Match.Peers)
            using (peer.World.MakeCurrent()) new GameObject("Audio", peer.World).AddComponent<AudioManager>();
    }

    public NetPeer Server => Match.Server;
    public IReadOnlyList<NetPeer> Clients => Match.Clients;
    public TimeManager Time => Match.ServerTime;

    public GameObject Spawn(Prefab template, Vector2 at, float rotationZ = 0f, Action<GameObject>? beforeSpawn = null) =>
        Match.Spawn(template, at, rotationZ: rotationZ, beforeSpawn: beforeSpawn);

    /// <summary>Every fire patch standing on the server.</summary>
    public List<Fire> Patches() => Server.Server.Objects.Values.Select(o => o.GetComponent<Fire>()).OfType<Fire>().ToList();

    /// <summary>Sound players of a template sounding on a peer now.</summary>
    public static int Playing(NetPeer peer, Prefab template) =>
        peer.World.FindComponents<RandomPlayAudio>().Count(a => a.Name == template.Name + "(Clone)" && a.AudioSource is { IsPlaying: true });

    public static IReadOnlyList<Code.Entity.HurtInfo> Hits(GameObject serverCharacter) => serverCharacter.GetComponent<DamageLog>()!.Hits;

    /// <summary>A map of one tall wall: a box of the given size centred at a point.</summary>
    public static Prefab Wall(Vector2 centre, Vector2 size) => Walls(GameLayers.Opaque, (centre, size));

    /// <summary>A map of boxes on one layer, each of a size centred at a point.</summary>
    public static Prefab Walls(int layer, params (Vector2 Centre, Vector2 Size)[] boxes) => new("TestWalls", o =>
    {
        foreach (var (centre, size) in boxes)
        {
            var wall = Prefab.Child(o, "Wall");
            wall.Layer = layer;
            wall.Transform.Position2D = centre;
            wall.AddComponent<BoxCollider2D>().Size = size;
        }
    });

    /// <summary>A client that joins now over the loopback, with the same templates.</summary>
    public NetPeer JoinLate()
    {
        var late = Match.Session.Add(new NetPeer("late", Templates));
        if (!late.Client.StartConnection(Server.Server.Loopback)) throw new InvalidOperationException("the late client did not start");
        _late.Add(late);
        Match.StepUntil(() => late.Client.Connection.IsAuthenticated, what: "the late client joined");
        return late;
    }

    public void Dispose()
    {
        foreach (var late in _late) late.Client.StopConnection();
        Match.Dispose();
    }

    private static Prefab Sound(string name, string clip, bool loop = false) => new(name, o =>
    {
        o.AddComponent<AudioSource>().Loop = loop;
        var player = o.AddComponent<RandomPlayAudio>();
        player.audioClips = [new AudioClip(clip, 1f)];
        player.recycleAfterPlay = !loop;
    });
}

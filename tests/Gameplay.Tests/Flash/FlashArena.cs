using System.Numerics;
using Character;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;

namespace QEX.Gameplay.Tests.Flash;

/// <summary>
/// The shipped character and flashbang effect on a server (or host) and clients, each client with the sound
/// manager and a view binder, and a recorder on the server.
/// </summary>
internal sealed class FlashArena : IDisposable
{
    public const string ExplosionLocation = "Assets/Gameplay/Prefabs/FlashbangExplode.prefab";

    public static Prefab Explosion => ShippedContent.Template(ExplosionLocation);

    public readonly MatchRig Rig;
    public readonly RecordedSounds Recorded;

    public FlashArena(int clients = 1, bool host = false, IReadOnlyList<Prefab>? extraTemplates = null)
    {
        RecordedSounds? recorded = null;
        Rig = new MatchRig(new MatchRigOptions
        {
            Clients = clients,
            Host = host,
            ShippedContent = true,
            Templates = [ShippedContent.Character, Explosion, .. extraTemplates ?? []],
            SetUpServer = world => recorded = new RecordedSounds(world),
        });
        Recorded = recorded!;
        foreach (var peer in Rig.Peers)
        {
            using var _ = peer.World.MakeCurrent();
            new GameObject("Audio", peer.World).AddComponent<AudioManager>();
            if (peer != Rig.Server || host) new GameObject("PlayerBinder", peer.World).AddComponent<PlayerBinder>();
        }
    }

    public IReadOnlyList<NetPeer> Clients => Rig.Clients;

    /// <summary>The shipped character at a position, facing <paramref name="rotationZ"/> degrees (0 faces +y), owned by a peer or by nobody.</summary>
    public GameObject SpawnCharacter(Vector2 position, float rotationZ = 0f, NetPeer? owner = null) =>
        Rig.Spawn(ShippedContent.Character, position, owner == null ? null : Connection(owner), rotationZ);

    /// <summary>Binds a peer's view to a character, controlling it or watching it.</summary>
    public void Bind(NetPeer peer, GameObject character, bool control)
    {
        using var _ = peer.World.MakeCurrent();
        PlayerBinder.InstanceIn(peer.World)!.BindPlayer(character.GetComponent<NetworkObject>()!.ObjectId, control);
    }

    /// <summary>A flashbang going off at a point, thrown by a peer's player (or by a bot).</summary>
    public GameObject Bang(Vector2 at, NetPeer? thrower = null) => Rig.Spawn(Explosion, at, thrower == null ? null : Connection(thrower));

    /// <summary>A wall between two points on the layers that stop a flash, in a peer's world.</summary>
    public static void Wall(NetPeer peer, Vector2 center, Vector2 size)
    {
        using var _ = peer.World.MakeCurrent();
        var wall = new GameObject("Wall", peer.World) { Layer = GameLayers.Opaque };
        wall.Transform.Position2D = center;
        wall.AddComponent<BoxCollider2D>().Size = size;
    }

    public FlashEffect On(NetPeer peer, GameObject character) =>
        peer == Rig.Server ? character.GetComponent<FlashEffect>()! : Rig.OnClient<FlashEffect>(peer, character);

    public NetworkConnection Connection(NetPeer peer) => peer == Rig.Server ? Rig.HostConnection : Rig.ConnectionOf(peer);

    /// <summary>
    /// Seconds of white-out a bang's settings give a character at that distance and view angle: the distance
    /// and angle degrees times the coefficient.
    /// </summary>
    public static float WhiteOutSeconds(FlashbangExplode bang, float distance, float angle) =>
        bang.degreeByDistanceCurve!.Evaluate(distance / bang.flashRange) * bang.degreeCoefficient * bang.degreeByAngleCurve!.Evaluate(angle / 180f);

    public void Dispose()
    {
        Rig.Dispose();
        Recorded.Dispose();
    }
}

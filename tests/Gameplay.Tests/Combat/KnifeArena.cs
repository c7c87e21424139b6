using System.Numerics;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Net;
using QEX.TestSupport;

namespace QEX.Gameplay.Tests.Combat;

/// <summary>
/// The shipped character and knife on a server with its position history and remote clients that play
/// sounds; a character armed here holds the knife on every peer.
/// </summary>
public sealed class KnifeArena : IDisposable
{
    public const string KnifeId = "knife";

    public static readonly Vector2 AttackerAt = Vector2.Zero;
    public static readonly Vector2 VictimAt = new(0f, 0.6f);

    public readonly MatchRig Rig;
    public readonly LagCompensation Lag;

    public const string DestructibleWallLocation = "Assets/Gameplay/Prefabs/DestructibleObject.prefab";

    public KnifeArena(int clients = 1, double? relayDelayMs = null, bool host = false)
    {
        LagCompensation? lag = null;
        Rig = new MatchRig(new MatchRigOptions
        {
            Clients = clients,
            Host = host,
            RelayDelayMs = relayDelayMs,
            RelaySeed = 7,
            ShippedContent = true,
            Templates = [ShippedContent.Character, ShippedContent.Template(DestructibleWallLocation)],
            SetUpServer = world => lag = new GameObject("LagCompensation", world) { Tag = GameObjectTags.LagCompensation }.AddComponent<LagCompensation>(),
        });
        Lag = lag!;
        foreach (var peer in Rig.Peers)
            using (peer.World.MakeCurrent()) new GameObject("Audio", peer.World).AddComponent<AudioManager>();
    }

    public NetPeer Server => Rig.Server;
    public IReadOnlyList<NetPeer> Clients => Rig.Clients;
    public TimeManager Time => Rig.ServerTime;

    /// <summary>The shipped character, facing <paramref name="rotationZ"/> degrees, with a damage log on the server's copy.</summary>
    public GameObject SpawnCharacter(Vector2 position, float rotationZ = 0f, NetPeer? owner = null) =>
        Rig.Spawn(ShippedContent.Character, position, owner == null ? null : OwnerConnection(owner), rotationZ,
            o => o.AddComponent<DamageLog>());

    /// <summary>Gives the character the shipped knife and waits until every client's copy holds it.</summary>
    public ColdWeaponControl Arm(GameObject character)
    {
        Rig.OnServer(() =>
        {
            var type = (ColdWeaponType)ItemTypeManager.GetItemType(KnifeId)!;
            if (!character.GetComponent<ItemManage>()!.AddItem(new ColdWeapon(type))) throw new InvalidOperationException("knife refused");
        });
        Rig.StepUntil(() => Clients.All(c => Rig.OnClient<ColdWeaponControl>(c, character).Enabled), what: "knife drawn everywhere");
        return character.GetComponent<ColdWeaponControl>()!;
    }

    /// <summary>
    /// An attacker armed with the knife at <see cref="AttackerAt"/>, facing +y and owned by the first client,
    /// and a victim in front of it (at <see cref="VictimAt"/> unless told), facing by its rotation: at 0 it
    /// turns its back on the attacker.
    /// </summary>
    public (GameObject Attacker, GameObject Victim, ColdWeaponControl Knife, ColdWeaponControl OnOwner) Duel(float victimRotation = 0f, Vector2? victimAt = null)
    {
        var attacker = SpawnCharacter(AttackerAt, owner: Clients[0]);
        var victim = SpawnCharacter(victimAt ?? VictimAt, victimRotation);
        var knife = Arm(attacker);
        return (attacker, victim, knife, OnClient(Clients[0], attacker));
    }

    public ColdWeaponControl OnClient(NetPeer client, GameObject character) => Rig.OnClient<ColdWeaponControl>(client, character);

    public static Animator HandAnimator(ColdWeaponControl knife) => knife.animator ?? throw new InvalidOperationException("no hand animator");

    public static IReadOnlyList<Code.Entity.HurtInfo> Hits(GameObject serverCharacter) => serverCharacter.GetComponent<DamageLog>()!.Hits;

    /// <summary>Sound players of a template sounding on a peer now.</summary>
    public static int SoundsPlaying(NetPeer peer, string template) =>
        peer.World.FindComponents<RandomPlayAudio>().Count(a => a.Name == template + "(Clone)" && a.AudioSource is { IsPlaying: true });

    private NetworkConnection OwnerConnection(NetPeer owner) => owner == Rig.Server ? Rig.HostConnection : Rig.ConnectionOf(owner);

    public void Dispose() => Rig.Dispose();
}

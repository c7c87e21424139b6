using System.Numerics;
using Character;
using Code.Entity;
using Code.Replay;
using GameLogic;
using QEX.Net;

namespace Replay;

/// <summary>One tracked network object: its actor id and kind, who it belongs to, and the components its frames read.</summary>
public sealed class ReplayActorBinding
{
    public ReplayActorBinding(NetworkObject networkObject, ushort actorId, ReplayEntityKind kind)
    {
        this.networkObject = networkObject;
        this.actorId = actorId;
        this.kind = kind;
    }

    public readonly NetworkObject networkObject;
    public readonly ushort actorId;
    public readonly ReplayEntityKind kind;
    public uint lastSeenTick;
    /// <summary>Where the object stood when last sampled.</summary>
    public Vector3 lastPosition;
    /// <summary>The roster index, -1 when none.</summary>
    public int playerIndex = -1;
    public PlayerInfo? playerInfo;
    /// <summary>The flash degree (0..255) last written for a player.</summary>
    public int lastFlashDegree;

    public MovementControl? movement;
    public HealthStateManage? health;
    public ArmorStateManage? armor;
    public PostureControl? posture;
    public ItemManage? inventory;
    public GunFire? gun;
    public BombPlanting? bombPlanting;
    public BombDefusing? bombDefusing;
    public FlashEffect? flash;
    /// <summary>The death listener added to <see cref="health"/>, removed when tracking ends.</summary>
    public Action<DeadInfo>? onDead;

    public Bomb? bomb;
    public DestructibleObject? destructible;
    public WallSwitch? wallSwitch;
    public ItemOnScene? droppedItem;
    public Nade? nade;
    public AdaptiveSmoke? smoke;
}

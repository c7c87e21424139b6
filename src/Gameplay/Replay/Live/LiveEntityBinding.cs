using Character;
using GameLogic;
using QEX.Engine;
using QEX.Net;

namespace Replay.Live;

/// <summary>One followed object with the components its kind needs, looked up once.</summary>
public sealed class LiveEntityBinding
{
    public LiveEntityBinding(NetworkObject obj, LiveEntityKind kind)
    {
        Object = obj;
        Kind = kind;
        OwnerId = obj.Owner?.ClientId ?? -1;
        IsCorpse = kind == LiveEntityKind.Corpse;
        var go = obj.GameObject;
        switch (kind)
        {
            case LiveEntityKind.Player:
                NameTag = go.GetComponent<NameTagControl>();
                Team = go.GetComponent<TeamControl>();
                Visibility = go.GetComponent<VisibilityControl>();
                Health = go.GetComponent<HealthStateManage>();
                Armor = go.GetComponent<ArmorStateManage>();
                Items = go.GetComponent<ItemManage>();
                Gun = go.GetComponent<GunFire>();
                Planting = go.GetComponent<BombPlanting>();
                Defusing = go.GetComponent<BombDefusing>();
                Flash = go.GetComponent<FlashEffect>();
                break;
            case LiveEntityKind.Bomb:
                Bomb = go.GetComponent<Bomb>();
                break;
            case LiveEntityKind.Smoke:
                Smoke = go.GetComponent<AdaptiveSmoke>();
                break;
            case LiveEntityKind.Fire:
                Fire = go.GetComponent<Fire>();
                break;
            case LiveEntityKind.Nade:
                Nade = go.GetComponent<GameLogic.Nade>();
                break;
        }
    }

    public NetworkObject Object { get; }
    public LiveEntityKind Kind { get; }
    public Transform Transform => Object.Transform;

    public NameTagControl? NameTag { get; }
    public TeamControl? Team { get; }
    public VisibilityControl? Visibility { get; }
    public HealthStateManage? Health { get; }
    public ArmorStateManage? Armor { get; }
    public ItemManage? Items { get; }
    public GunFire? Gun { get; }
    public BombPlanting? Planting { get; }
    public BombDefusing? Defusing { get; }
    public FlashEffect? Flash { get; }
    public Bomb? Bomb { get; }
    public AdaptiveSmoke? Smoke { get; }
    public Fire? Fire { get; }
    public GameLogic.Nade? Nade { get; }

    /// <summary>The owning connection's id, -1 for none.</summary>
    public int OwnerId { get; }

    public long PlayerId { get; set; } = -1;

    /// <summary>The roster index of a player, or of a grenade's thrower.</summary>
    public int PlayerIndex { get; set; } = -1;

    public bool IsCorpse { get; }

    /// <summary>Whose body it is, -1 while unknown.</summary>
    public int CorpsePlayerIndex { get; set; } = -1;

    /// <summary>A non-finite reading of this object has been reported once.</summary>
    internal bool WarnedNonFinite { get; set; }

    /// <summary>The health component reports health above 0 (a non-finite value counts as 0).</summary>
    public bool HealthAboveZero => Health != null && LiveSampleMath.FiniteOr0(Health.CurrentHealth) > 0f;

    /// <summary>The health component reports 0 or less; false without one.</summary>
    public bool HealthAtMostZero => Health != null && LiveSampleMath.FiniteOr0(Health.CurrentHealth) <= 0f;
}

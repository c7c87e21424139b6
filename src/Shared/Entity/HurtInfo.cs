using System.Numerics;

namespace Code.Entity;

/// <summary>One damage event, built by the damage source on the server and handed to each receiver in turn.</summary>
public sealed class HurtInfo
{
    /// <summary>The attacker; null for damage without one.</summary>
    public PlayerInfo? FromPlayerInfo;

    /// <summary>Damage before armour; the receiver rewrites it with the health actually taken (negative).</summary>
    public float Damage;

    public Vector2 HurtPoint;
    public Vector2 HurtDirection;
    public string? ItemTypeId;
    public HitType HitType = HitType.Head;

    /// <summary>The hit-zone factor the gun used for this hit.</summary>
    public float DamageMultiplier = 1f;

    /// <summary>0 to 1: with armour, this share of the damage goes straight to health.</summary>
    public float ArmorPenetration = 0.5f;

    public bool KillThroughSmoke;
    public bool CanBlindKill;
    public bool IsSlowDown;
    public bool NoScope;

    /// <summary>Takes every field of another record; returns this one.</summary>
    public HurtInfo CopyFrom(HurtInfo source)
    {
        FromPlayerInfo = source.FromPlayerInfo;
        Damage = source.Damage;
        HurtPoint = source.HurtPoint;
        HurtDirection = source.HurtDirection;
        ItemTypeId = source.ItemTypeId;
        HitType = source.HitType;
        DamageMultiplier = source.DamageMultiplier;
        ArmorPenetration = source.ArmorPenetration;
        KillThroughSmoke = source.KillThroughSmoke;
        CanBlindKill = source.CanBlindKill;
        IsSlowDown = source.IsSlowDown;
        NoScope = source.NoScope;
        return this;
    }
}

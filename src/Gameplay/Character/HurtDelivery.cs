using Code.Entity;
using QEX.Engine;

namespace Character;

/// <summary>Hands one hit to every damage receiver of an object.</summary>
public static class HurtDelivery
{
    /// <summary>
    /// Each <see cref="IBeHurt"/> of the object, in component order, gets its own copy of the record, so one
    /// receiver's rewrite of the damage never reaches the next.
    /// </summary>
    public static void Deliver(GameObject target, HurtInfo hurtInfo)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(hurtInfo);
        foreach (var receiver in target.GetComponents<IBeHurt>()) receiver.BeHurt(Copy(hurtInfo));
    }

    public static HurtInfo Copy(HurtInfo source) => new()
    {
        FromPlayerInfo = source.FromPlayerInfo,
        Damage = source.Damage,
        HurtPoint = source.HurtPoint,
        HurtDirection = source.HurtDirection,
        ItemTypeId = source.ItemTypeId,
        HitType = source.HitType,
        DamageMultiplier = source.DamageMultiplier,
        ArmorPenetration = source.ArmorPenetration,
        KillThroughSmoke = source.KillThroughSmoke,
        CanBlindKill = source.CanBlindKill,
        IsSlowDown = source.IsSlowDown,
        NoScope = source.NoScope,
    };
}

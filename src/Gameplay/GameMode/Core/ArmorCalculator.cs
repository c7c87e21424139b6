namespace GameMode.Core;

/// <summary>How much of a hit gets through armour, and how much armour the hit costs.</summary>
public static class ArmorCalculator
{
    /// <summary>
    /// Armour takes half of the blocked share of the raw damage (rounded half to even); the damage is
    /// cut to the penetrating share even when the armour runs out during the hit. Limbs, and heads
    /// without a helmet, are not covered. A penetration outside 0..1 counts as its nearest bound (NaN as
    /// 0), and no hit adds armour.
    /// </summary>
    public static (float damage, int armor) Apply(int armor, bool hasHelmet, bool isHead, bool isLimb, float rawDamage, float armorPenetration)
    {
        if (armor <= 0) return (rawDamage, 0);
        if (isLimb || (isHead && !hasHelmet)) return (rawDamage, armor);

        var penetration = float.IsNaN(armorPenetration) ? 0f : Math.Clamp(armorPenetration, 0f, 1f);
        var blocked = 1f - penetration;
        var lossExact = blocked * rawDamage;
        lossExact *= 0.5f;
        // Negative or NaN damage costs nothing; an infinite one saturates the conversion and takes all.
        var loss = lossExact > 0f ? (int)MathF.Round(lossExact, MidpointRounding.ToEven) : 0;
        return (rawDamage * penetration, Math.Max(0, armor - loss));
    }
}

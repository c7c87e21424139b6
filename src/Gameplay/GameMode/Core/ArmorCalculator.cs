namespace GameMode.Core;

/// <summary>How much of a hit gets through armour, and how much armour the hit costs.</summary>
public static class ArmorCalculator
{
    /// <summary>
    /// Armour takes half of the blocked share of the raw damage (rounded half to even); the damage is
    /// cut to the penetrating share even when the armour runs out during the hit. Limbs, and heads
    /// without a helmet, are not covered.
    /// </summary>
    public static (float damage, int armor) Apply(int armor, bool hasHelmet, bool isHead, bool isLimb, float rawDamage, float armorPenetration)
    {
        if (armor <= 0) return (rawDamage, 0);
        if (isLimb || (isHead && !hasHelmet)) return (rawDamage, armor);

        var blocked = 1f - armorPenetration;
        var lossExact = blocked * rawDamage;
        lossExact *= 0.5f;
        var loss = (int)MathF.Round(lossExact, MidpointRounding.ToEven);
        return (rawDamage * armorPenetration, Math.Max(0, armor - loss));
    }
}

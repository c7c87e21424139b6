namespace Character;

/// <summary>The damage a hit may deal: a number, never negative, so health stays a number and no hit heals.</summary>
public static class HitDamageRules
{
    /// <summary>Damage as it arrives: NaN or negative deals nothing; an infinite one stays for the armour to meet.</summary>
    public static float Incoming(float damage) => damage > 0f ? damage : 0f;

    /// <summary>Damage after armour: NaN or negative deals nothing, an infinite one the health that is left.</summary>
    public static float AfterArmour(float damage, float healthLeft) =>
        float.IsPositiveInfinity(damage) ? healthLeft : Incoming(damage);
}

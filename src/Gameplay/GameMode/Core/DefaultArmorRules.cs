namespace GameMode.Core;

/// <summary>Armour handed out at spawn: without helmet in a pistol stage, with one otherwise.</summary>
public static class DefaultArmorRules
{
    public static readonly int DefaultMaxArmor = new EconomySettings().maxArmor;

    public static (int armor, bool hasHelmet) Full(int maxArmor) => (maxArmor, true);

    public static (int armor, bool hasHelmet) Half(int maxArmor) => (maxArmor, false);

    public static (int armor, bool hasHelmet) Resolve(bool isPistolRound, int maxArmor) => isPistolRound ? Half(maxArmor) : Full(maxArmor);
}

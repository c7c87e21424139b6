using GameMode.Core;

namespace GameMode.Config;

/// <summary>A mode's money rules and shop: the weapons offered per side, grenades, armour and kit prices.</summary>
public sealed class EconomyConfig
{
    public EconomySettings settings = new();

    /// <summary>Primaries for counter-terrorists, the weapons common to both sides included; one may be chosen.</summary>
    public List<string> ctPrimaryWeapons = new();
    public List<string> tPrimaryWeapons = new();

    /// <summary>Paid pistols; the free default pistol is handed out apart from these.</summary>
    public List<string> secondaryWeapons = new();
    public List<string> nadeWeapons = new();

    /// <summary>Most grenades a player may own in total.</summary>
    public int maxNadeSelections = 4;

    /// <summary>Full armour with helmet.</summary>
    public int armorFullPrice = 1000;

    /// <summary>Armour refilled to full, keeping an owned helmet.</summary>
    public int armorKevlarPrice = 650;

    /// <summary>The helmet alone, over full armour.</summary>
    public int armorHelmetPrice = 350;
    public int defuseKitPrice = DefuseKitBuyRules.DefaultPrice;
    public string ctDefaultPistol = "usp";
    public string tDefaultPistol = "glock";

    public void Validate(ConfigFieldCheck check)
    {
        settings = check.Record(settings, nameof(settings));
        settings.maxMoney = check.AtLeast(settings.maxMoney, 0, "settings.maxMoney");
        settings.startMoney = check.AtMost(check.AtLeast(settings.startMoney, 0, "settings.startMoney"), settings.maxMoney, "settings.startMoney");
        settings.maxArmor = check.AtLeast(settings.maxArmor, 0, "settings.maxArmor");
        ctPrimaryWeapons = check.List(ctPrimaryWeapons);
        tPrimaryWeapons = check.List(tPrimaryWeapons);
        secondaryWeapons = check.List(secondaryWeapons);
        nadeWeapons = check.List(nadeWeapons);
        maxNadeSelections = check.AtLeast(maxNadeSelections, 0, nameof(maxNadeSelections));
    }
}

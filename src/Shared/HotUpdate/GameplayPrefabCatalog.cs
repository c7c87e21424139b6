namespace Code.HotUpdate;

/// <summary>The networked templates of the server package; each names the template "Prefabs/" + name.</summary>
public static class GameplayPrefabCatalog
{
    public static readonly string[] Names =
    {
        "AdaptiveSmoke", "C4", "CTDiedBody", "DestructibleObject", "Fire", "Flashbang", "FlashbangExplode",
        "HegerenadeExplode", "Hegrenade", "Incgrenade", "ItemOnScene", "Player", "SmokeGrenade", "TDiedBody",
        "WallSwitcher", "WeaponSwitcher",
    };
}

using Code.ItemTypes;

namespace GameMode.Core;

/// <summary>A sparring bot's gun: one of the mode's weapons at random, never a sniper rifle (a main weapon with a scope).</summary>
public static class BotWeaponChoice
{
    /// <summary>The gun of the roll among the allowed ones (the roll taken modulo their count), or null when none is allowed.</summary>
    public static GunType? Pick(IEnumerable<string?>? available, Func<string, ItemType?> lookup, int roll)
    {
        var guns = new List<GunType>();
        foreach (var id in available ?? [])
            if (!string.IsNullOrEmpty(id) && lookup(id) is GunType { canScoped: false } gun && !guns.Contains(gun)) guns.Add(gun);
        return guns.Count == 0 ? null : guns[(int)((uint)roll % (uint)guns.Count)];
    }
}

using System.Globalization;
using Code.Entity;

namespace CommonUtil;

/// <summary>Paths of the recorded voice lines by side, key (a grenade's item type id, or "round_start") and variant.</summary>
public static class VoiceResolver
{
    public const string VoiceFolder = "Voice";

    public static readonly IReadOnlyDictionary<Team, string> TeamVoiceFolder = new Dictionary<Team, string>
    {
        [Team.Terrorist] = "leet",
        [Team.CounterTerrorists] = "seal",
    };

    /// <summary>Recorded variants per side and key.</summary>
    public static readonly IReadOnlyDictionary<Team, IReadOnlyDictionary<string, int>> VariantCounts = new Dictionary<Team, IReadOnlyDictionary<string, int>>
    {
        [Team.Terrorist] = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["hegrenade"] = 4, ["flashbang"] = 3, ["smoke_grenade"] = 3, ["incgrenade"] = 4, ["round_start"] = 10,
        },
        [Team.CounterTerrorists] = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["hegrenade"] = 4, ["flashbang"] = 3, ["smoke_grenade"] = 3, ["incgrenade"] = 3, ["round_start"] = 17,
        },
    };

    public static int GetVariantCount(Team team, string? itemTypeId)
    {
        if (itemTypeId == null || !VariantCounts.TryGetValue(team, out var counts)) return 0;
        return counts.GetValueOrDefault(itemTypeId);
    }

    /// <summary>"Voice/leet/hegrenade01" and the like; null for a variant outside 1 to the count or a side without voices.</summary>
    public static string? GetVoicePath(Team team, string? itemTypeId, int variant)
    {
        if (variant <= 0 || !TeamVoiceFolder.TryGetValue(team, out var folder)) return null;
        if (variant > GetVariantCount(team, itemTypeId)) return null;
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}{3:00}", VoiceFolder, folder, itemTypeId, variant);
    }

    public static string? GetRandomVoicePath(Team team, string? itemTypeId)
    {
        var count = GetVariantCount(team, itemTypeId);
        return count == 0 ? null : GetVoicePath(team, itemTypeId, Random.Shared.Next(1, count + 1));
    }
}

/*
 * Checks the voice paths that VoiceResolver builds from a team, a key and a variant number, and
 * that lookups outside its table give null. The random lookup must draw from the same variants as
 * the direct one.
 */
using Code.Entity;
using CommonUtil;
using Xunit;

namespace QEX.Gameplay.Tests.CommonUtil;

public class VoiceResolverTests
{
    /// <summary>
    /// Variants start at 1 and are written with two digits. The upper limit depends on team and key
    /// together: incgrenade 4 exists for one side only. Keys are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(Team.Terrorist, "hegrenade", 1, "Voice/leet/hegrenade01")]
    [InlineData(Team.CounterTerrorists, "round_start", 17, "Voice/seal/round_start17")]
    [InlineData(Team.Terrorist, "incgrenade", 4, "Voice/leet/incgrenade04")]
    [InlineData(Team.CounterTerrorists, "incgrenade", 4, null)]
    [InlineData(Team.Terrorist, "incgrenade", 5, null)]
    [InlineData(Team.Terrorist, "hegrenade", 0, null)]
    [InlineData(Team.None, "hegrenade", 1, null)]
    [InlineData(Team.Terrorist, "HEgrenade", 1, null)]
    [InlineData(Team.Terrorist, null, 1, null)]
    public void Paths_follow_the_variant_table(Team team, string? key, int variant, string? expected) =>
        Assert.Equal(expected, VoiceResolver.GetVoicePath(team, key, variant));

    [Fact]
    public void Random_path_covers_every_variant_and_nothing_else()
    {
        var seen = new HashSet<string>();
        // With 2000 even draws over 17 variants, missing one is practically impossible, and the
        // set comparison also catches a number outside 1 to 17.
        for (var i = 0; i < 2000; i++) seen.Add(VoiceResolver.GetRandomVoicePath(Team.CounterTerrorists, "round_start")!);
        Assert.Equal(Enumerable.Range(1, 17).Select(v => $"Voice/seal/round_start{v:00}").ToHashSet(), seen);
        Assert.Null(VoiceResolver.GetRandomVoicePath(Team.None, "round_start"));
        Assert.Null(VoiceResolver.GetRandomVoicePath(Team.Terrorist, "knife"));
        Assert.Equal(10, VoiceResolver.GetVariantCount(Team.Terrorist, "round_start"));
    }
}

/*
 * Runs the practice mode with one player and checks the setup it gives, then kills one target
 * through BeHurt with the player as the source, and expects the target to return and the kill to
 * be scored.
 */
using Character;
using Code.ApiEntity;
using Code.Entity;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Modes;

public sealed class PracticeModesTests
{
    private static readonly PlayerMetaInfo Player = new() { id = 7, nickname = "p7" };

    [Fact]
    public void Practice_puts_the_player_among_six_targets_with_endless_grenades_and_stands_the_dead_up_again()
    {
        using var match = new ModeMatch("PropPractice", "Inferno", [Player]);
        var rig = match.Rig;
        rig.StepTicks(2);
        var (player, character, targets) = rig.OnServer(() =>
        {
            var p = match.Session.FindPlayerInfo(Player.id)!;
            var all = match.Mode.PlayerObjectDictionary;
            // Whoever is in the dictionary besides the player counts as a target, so six targets
            // mean seven entries.
            return (p, match.Mode.GetPlayerObject(p)!, all.Keys.Where(k => k != p).ToList());
        });
        Assert.Equal(6, targets.Count);
        var inventory = character.GetComponent<ItemManage>()!;
        Assert.True(inventory.infiniteNade);
        Assert.Equal(["hegrenade", "flashbang", "smoke_grenade", "incgrenade"], inventory.GetNadeTypeIds());
        Assert.Equal(Team.CounterTerrorists, character.GetComponent<TeamControl>()!.GetTeam());
        Assert.All(targets, t => Assert.Equal(Team.Terrorist, rig.OnServer(() => match.Mode.GetTeam(t))));

        var target = targets[0];
        var targetCharacter = rig.OnServer(() => match.Mode.GetPlayerObject(target)!);
        rig.OnServer(() => targetCharacter.GetComponent<HealthStateManage>()!.BeHurt(new HurtInfo { FromPlayerInfo = player, Damage = 500, ItemTypeId = "hegrenade" }));
        rig.StepTicks(4);
        // The character must be seen gone first; otherwise the wait below could be met at once by
        // the body that was just hit.
        Assert.Null(rig.OnServer(() => match.Mode.GetPlayerObject(target)));
        // The player info stays the same key across the respawn, so the new character is found
        // under the old target.
        rig.StepUntil(() => rig.OnServer(() => match.Mode.GetPlayerObject(target)) != null, what: "the target stood again", maxSteps: 400);
        Assert.Equal(1, rig.OnServer(() => match.Session.GetScorePanelItemInfo(player.id)!.KillCount));
    }
}

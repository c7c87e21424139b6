/*
 * Plays the one-on-one mode by scripted kills and checks its weapon stages, its winning score and
 * its surrender rule. Play sets a match to five wins with surrender at a difference of three. Kill
 * waits for a live round, ends it with one fatal hit and returns the gun the killer held, so a
 * list of victims spells out the course of the score.
 */
using Character;
using Code.ApiEntity;
using Code.Entity;
using GameMode.Config;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Modes;

/// <summary>The one-on-one mode from its shipped template on its first map, with its waits shortened.</summary>
public sealed class SoloModeTests
{
    private static readonly PlayerMetaInfo Alpha = new() { id = 7, nickname = "a7" };
    private static readonly PlayerMetaInfo Beta = new() { id = 8, nickname = "b8" };

    private static ModeMatch Play() => new("Solo", "Solo_1", [Alpha, Beta], new MatchRigOptions { Clients = 2 }, mode =>
    {
        var config = (SoloModeConfig)mode.GetType().GetField("config")!.GetValue(mode)!;
        (config.waitingForStartDuration, config.firstTo, config.surrenderDiff) = (0, 5, 3);
    }, teamBeta: [Beta]);

    /// <summary>
    /// The cast throws if the property's type does not fit T; the name must be that of a public
    /// property.
    /// </summary>
    private static T Get<T>(ModeMatch match, string property) => (T)match.Mode.GetType().GetProperty(property)!.GetValue(match.Mode)!;

    /// <summary>Steps to the next round's live start and has the player of the group fall to the other's shot.</summary>
    private static string? Kill(ModeMatch match, long victimId)
    {
        var rig = match.Rig;
        rig.StepUntil(() => rig.OnServer(() => Get<object>(match, "CurrentPhase").ToString() == "Live"), what: "the round's start", maxSteps: 64 * 10);
        return rig.OnServer(() =>
        {
            var victim = match.Session.FindPlayerInfo(victimId)!;
            var killer = match.Session.FindPlayerInfo(victimId == Alpha.id ? Beta.id : Alpha.id)!;
            // Read before the hit, while the round is still being played, so the result shows the
            // weapon stage of this round and not of the next.
            var gun = match.Mode.GetPlayerObject(killer)!.GetComponent<ItemManage>()!.ItemIdInHand;
            match.Mode.GetPlayerObject(victim)!.GetComponent<HealthStateManage>()!.BeHurt(new HurtInfo { FromPlayerInfo = killer, Damage = 500, ItemTypeId = gun });
            return gun;
        });
    }

    [Fact]
    public void RoundsArePistolsUntilASideHasThreeThenRiflesAndTheFirstToFiveTakesTheMatch()
    {
        using var match = Play();
        var guns = new List<string?>();
        // The score runs 1:0, 2:0, 2:1, 3:1, 4:1, 5:1.
        foreach (var victim in new[] { Beta.id, Beta.id, Alpha.id, Beta.id, Beta.id, Beta.id }) guns.Add(Kill(match, victim));
        match.Rig.StepUntil(() => match.Rig.OnServer(() => match.Session.Result) != null, what: "the match's end", maxSteps: 64 * 5);
        var result = match.Rig.OnServer(() => match.Session.Result!);
        Assert.Equal((5, 1), (result.teamAlphaWinCount, result.teamBetaWinCount));
        // Round four starts at 2:1 and is still played with pistols; round five is the first to
        // start with a side on three, so rifles begin at the fifth entry.
        Assert.All(guns.Take(4), g => Assert.Contains(g, new[] { "glock", "usp" }));
        Assert.All(guns.Skip(4), g => Assert.Contains(g, new[] { "ak47", "m4a1", "awp" }));
    }

    [Fact]
    public void OnlyTheSideBehindBySurrenderDiffMayGiveUpAndThatEndsTheMatch()
    {
        using var match = Play();
        Kill(match, Beta.id);
        Kill(match, Beta.id);
        var (alpha, beta) = match.Rig.OnServer(() => (match.Session.FindPlayerInfo(Alpha.id)!, match.Session.FindPlayerInfo(Beta.id)!));
        // At 2:0 beta is only two behind, short of the three needed, so the call must change
        // nothing.
        match.Rig.OnServer(() => match.Mode.Surrender(beta));
        Assert.Null(match.Session.Result);
        Kill(match, Beta.id);
        // At 3:0 the difference is enough, but alpha is the side ahead and may not give up.
        match.Rig.OnServer(() => match.Mode.Surrender(alpha));
        Assert.Null(match.Session.Result);
        match.Rig.OnServer(() => match.Mode.Surrender(beta));
        // Read with no step in between, so Surrender has to set the result within the call itself.
        var result = match.Rig.OnServer(() => match.Session.Result!);
        // The winner is raised from 3 to the full five wins.
        Assert.Equal((5, 0), (result.teamAlphaWinCount, result.teamBetaWinCount));
    }
}

/*
 * Plays the retake mode with one player a side and checks how a round opens, who wins it and how
 * the match ends. Play builds the match with short waits and a fixed weapon tier, AwaitLive steps
 * to the live phase, and Get reads the mode's state by property name. The tests reach the live
 * phase before they touch the planted bomb or an inventory.
 */
using Character;
using Code.ApiEntity;
using Code.Entity;
using GameLogic;
using GameMode.Config;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Modes;

/// <summary>The retake mode from its shipped template on Inferno, with its waits shortened.</summary>
public sealed class RetakeModeTests
{
    private static readonly PlayerMetaInfo Alpha = new() { id = 7, nickname = "a7" };
    private static readonly PlayerMetaInfo Beta = new() { id = 8, nickname = "b8" };

    /// <summary>
    /// Passing 1 and 0, or 0 and 1, as the two probabilities leaves no chance in the round's tier,
    /// so the expected guns are certain.
    /// </summary>
    private static ModeMatch Play(float pistol, float smg) => new("Retake", "Inferno", [Alpha, Beta], new MatchRigOptions { Clients = 2 }, mode =>
    {
        var config = (RetakeModeConfig)mode.GetType().GetField("config")!.GetValue(mode)!;
        (config.waitingForStartDuration, config.freezeDuration, config.gameMaxTime) = (0, 1, 40);
        (config.pistolRoundProbability, config.smgRoundProbability) = (pistol, smg);
    }, teamBeta: [Beta]);

    /// <summary>
    /// Only public properties are found; a wrong name fails with a null reference when the test
    /// runs, while a property that holds null gives null back.
    /// </summary>
    private static object? Get(ModeMatch match, string property) => match.Mode.GetType().GetProperty(property)!.GetValue(match.Mode);

    private static void AwaitLive(ModeMatch match) =>
        match.Rig.StepUntil(() => match.Rig.OnServer(() => Get(match, "CurrentPhase")!.ToString() == "Live"), what: "the round's start", maxSteps: 64 * 10);

    private static ItemManage Inventory(ModeMatch match, long id) =>
        match.Rig.OnServer(() => match.Mode.GetPlayerObject(match.Session.FindPlayerInfo(id))!.GetComponent<ItemManage>()!);

    [Theory]
    [InlineData(1f, 0f, "usp", "glock", 1)]
    [InlineData(0f, 1f, "nova", "nova", 2)]
    public void EachRoundStartsWithTheBombPlantedInASiteAndTheTiersLoadout(float pistol, float smg, string ctGun, string tGun, int ctNades)
    {
        using var match = Play(pistol, smg);
        AwaitLive(match);
        var bomb = match.Rig.OnServer(() => (Bomb)Get(match, "PlantedBomb")!);
        Assert.Equal(Bomb.Stage.Planted, bomb.stage);
        // Inactive objects are included, so a site's collider is found even when its object is
        // switched off.
        var sites = match.Rig.OnServer(() => MapSync.InstanceIn(match.Rig.Server.World)!.MapObject!.GetComponentsInChildren<Collider2D>(includeInactive: true).Where(c => c.GameObject.Tag == MapAreas.BombSiteTag).ToList());
        Assert.Contains(sites, s => s.OverlapPoint(bomb.Transform.Position2D));
        // The second weapon is compared first and the main one only when that slot is null. The
        // pistol row thus reads usp and glock, and the nova row passes only if no other second
        // weapon is carried.
        Assert.Equal((ctGun, tGun), (Inventory(match, Alpha.id).SecondWeaponTypeId ?? Inventory(match, Alpha.id).MainWeaponTypeId, Inventory(match, Beta.id).SecondWeaponTypeId ?? Inventory(match, Beta.id).MainWeaponTypeId));
        Assert.Equal(ctNades, Inventory(match, Alpha.id).GetNadeCount(null));
    }

    [Fact]
    public void TheBombBlowingUpOrTheCounterTerroristFallingIsTheTerroristsRoundAndTheMatchEndsAtItsTime()
    {
        using var match = Play(1f, 0f);
        var rig = match.Rig;
        AwaitLive(match);
        // One second left on the countdown lets the blast come well within the step limit of the
        // next wait.
        rig.OnServer(() => ((Bomb)Get(match, "PlantedBomb")!).countDownTime = 1f);
        rig.StepUntil(() => rig.OnServer(() => (int)Get(match, "BetaWins")!) == 1, what: "the blast's round", maxSteps: 64 * 5);

        AwaitLive(match);
        rig.OnServer(() =>
        {
            var (ct, t) = (match.Session.FindPlayerInfo(Alpha.id)!, match.Session.FindPlayerInfo(Beta.id)!);
            // A terrorist down leaves the bomb to decide; the counter-terrorist down ends the round.
            match.Mode.GetPlayerObject(t)!.GetComponent<HealthStateManage>()!.BeHurt(new HurtInfo { FromPlayerInfo = ct, Damage = 500, ItemTypeId = "usp" });
        });
        // A few ticks give the mode time to react to the death before the phase is checked.
        rig.StepTicks(4);
        Assert.Equal("Live", rig.OnServer(() => Get(match, "CurrentPhase")!.ToString()));
        rig.StepUntil(() => rig.OnServer(() => match.Session.Result) != null, what: "the match's end", maxSteps: 64 * 90);
        var result = rig.OnServer(() => match.Session.Result!);
        Assert.Equal(0, result.teamAlphaWinCount);
        // The blast gives beta its first win and the round after it a second, although alpha
        // killed the terrorist there; alpha's score stays at 0.
        Assert.True(result.teamBetaWinCount >= 2);
    }
}

/*
 * Checks the bot rules that need no running server: state, target, partner action and goal are
 * computed from plain values by static calls. The difficulty tests also need an EngineWorld,
 * because BotDifficulty takes no world argument and works on the one made current. That world must
 * therefore stay current, through the using scope, for as long as BotDifficulty is called.
 */
using System.Numerics;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Bots;

/// <summary>The bots' pure decisions, difficulty presets and catalogue.</summary>
public class BotRulesTests
{
    /// <summary>
    /// The expected values fit the arcsine of radius over distance: 0.25 / 10 gives about 1.4325°.
    /// Once the distance is within the radius the ratio would exceed one, and the answer is held at
    /// 90°. A zero radius gives zero.
    /// </summary>
    [Theory]
    [InlineData(0.005f, 0.25f, 90f)]
    [InlineData(0.01f, 0.25f, 90f)]
    [InlineData(10f, 0.25f, 1.4325f)]
    [InlineData(0.2f, 0.25f, 90f)]
    [InlineData(1f, 0f, 0f)]
    public void MinHitAngleIsTheAngleTheTargetsRadiusSpans(float distance, float radius, float degrees) =>
        Assert.Equal(degrees, BotBrainCore.MinHitAngleDeg(distance, radius), 3);

    /// <summary>
    /// Ammunition matters only while there is a target. Without one, even an empty gun leaves the
    /// bot wandering.
    /// </summary>
    [Theory]
    [InlineData(false, true, BotState.Wander)]
    [InlineData(false, false, BotState.Wander)]
    [InlineData(true, true, BotState.Engage)]
    [InlineData(true, false, BotState.Reload)]
    public void TheStateFollowsTheTargetAndTheAmmunition(bool hasTarget, bool hasAmmo, BotState state) =>
        Assert.Equal(state, BotBrainCore.Decide(hasTarget, hasAmmo));

    [Fact]
    public void SelectTargetTakesTheNearestVisibleWithinRangeAndTheFirstOfATie()
    {
        BotTarget At(float y, bool visible = true) => new(new Vector2(0, y), visible);
        // A missing list and an empty one both answer -1, the same as a list with no usable entry.
        Assert.Equal(-1, BotBrainCore.SelectTarget(Vector2.Zero, null, 14));
        Assert.Equal(-1, BotBrainCore.SelectTarget(Vector2.Zero, [], 14));
        Assert.Equal(-1, BotBrainCore.SelectTarget(Vector2.Zero, [At(14.01f), At(3, visible: false)], 14));
        // The result is an index into the list as passed, with skipped entries counted, so the
        // caller can use it on its own list.
        Assert.Equal(1, BotBrainCore.SelectTarget(Vector2.Zero, [At(14.01f), At(14)], 14));
        // Entries at -5 and 5 are equally near and the first wins. The one behind is accepted
        // because facing is not judged here; it has to be settled in the visible flag beforehand.
        Assert.Equal(0, BotBrainCore.SelectTarget(Vector2.Zero, [At(-5), At(5), At(6)], 14));
        // The nearest entry, at 2, is invisible, so the choice falls between 9 and 8.
        Assert.Equal(2, BotBrainCore.SelectTarget(Vector2.Zero, [At(9), At(2, visible: false), At(8)], 14));
    }

    /// <summary>
    /// Null stands for nothing stored. The stored numbers 0 and 7 match no level and also read as
    /// Normal.
    /// </summary>
    [Theory]
    [InlineData(null, BotDifficultyLevel.Normal)]
    [InlineData(7, BotDifficultyLevel.Normal)]
    [InlineData(0, BotDifficultyLevel.Normal)]
    [InlineData(1, BotDifficultyLevel.Easy)]
    [InlineData(3, BotDifficultyLevel.Hard)]
    public void TheStoredLevelIsADefinedLevelOrNormal(int? stored, BotDifficultyLevel level)
    {
        var world = new EngineWorld("difficulty");
        // An in-memory store keeps the test away from preferences saved on the machine.
        world.SetService(PreferenceStore.InMemory());
        // Keeps the world current until the method ends, which covers both reading and writing the
        // level.
        using var _ = world.MakeCurrent();
        if (stored is { } value) PreferenceStore.Of(world).SetInt(BotDifficulty.PlayerPrefsKey, value);
        Assert.Equal(level, BotDifficulty.GetStoredLevel());
        BotDifficulty.SetStoredLevel(BotDifficultyLevel.Hard);
        Assert.Equal(3, PreferenceStore.Of(world).GetInt(BotDifficulty.PlayerPrefsKey));
    }

    [Fact]
    public void PresetsComeFromTheContentOrElseTheBuiltInTable()
    {
        using (new EngineWorld("no content").MakeCurrent())
        {
            Assert.Equal(new BotDifficultyPreset(0.4f, 4f), BotDifficulty.PresetFor(BotDifficultyLevel.Hard));
            // An undefined level gets the same values as Normal does below.
            Assert.Equal(new BotDifficultyPreset(0.8f, 7f), BotDifficulty.PresetFor((BotDifficultyLevel)9));
        }
        var world = new EngineWorld("content");
        ShippedContent.InstallInto(world);
        using (world.MakeCurrent())
        {
            // The content's Hard values equal the built-in ones checked above, so changing them in
            // one place only breaks one half of this test.
            Assert.Equal(new BotDifficultyPreset(1.2f, 12f), BotDifficulty.PresetFor(BotDifficultyLevel.Easy));
            Assert.Equal(new BotDifficultyPreset(0.8f, 7f), BotDifficulty.PresetFor(BotDifficultyLevel.Normal));
            Assert.Equal(new BotDifficultyPreset(0.4f, 4f), BotDifficulty.PresetFor(BotDifficultyLevel.Hard));
        }
    }

    [Fact]
    public void TheCatalogueListsThePartnerAndDeathmatchModesWithTheirMapsAndTheLevelsNames()
    {
        // The order is part of the check, since the map lists below are reached by index.
        Assert.Equal(["PartnerBot", "BotDeathMatch"], BotModeCatalog.Modes.Select(m => m.modeName));
        Assert.Equal(["搭档", "死斗"], BotModeCatalog.Modes.Select(m => m.displayName));
        Assert.Equal(["Inferno_Partner", "Ancient_Partner", "Mirage_Partner", "Ascent_Partner"], BotModeCatalog.Modes[0].maps);
        Assert.Equal(["Inferno", "Mirage", "Ancient", "Ascent"], BotModeCatalog.Modes[1].maps);
        Assert.Equal(["简单", "普通", "困难"], BotModeCatalog.DifficultyLevels.Select(BotModeCatalog.GetDifficultyDisplayName));
        // An undefined level is shown under the name of Normal.
        Assert.Equal("普通", BotModeCatalog.GetDifficultyDisplayName((BotDifficultyLevel)0));
    }

    /// <summary>
    /// A counter-terrorist looks only at whether the bomb is planted. For a terrorist, holding the
    /// bomb comes first, then a planted bomb, then a dropped one, then a carrier. With none of
    /// these it still heads out to plant.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, false, PartnerBotAction.Defend)]
    [InlineData(true, false, true, false, false, PartnerBotAction.Defuse)]
    [InlineData(false, true, false, true, true, PartnerBotAction.Plant)]
    [InlineData(false, false, true, true, true, PartnerBotAction.Guard)]
    [InlineData(false, false, false, true, true, PartnerBotAction.PickUpBomb)]
    [InlineData(false, false, false, true, false, PartnerBotAction.FollowCarrier)]
    [InlineData(false, false, false, false, false, PartnerBotAction.Plant)]
    public void ThePartnerActionFollowsTheSideAndTheBomb(bool isCt, bool hasBomb, bool planted, bool carrier, bool dropped, PartnerBotAction action) =>
        Assert.Equal(action, PartnerBotBrainCore.DecideAction(isCt, hasBomb, planted, carrier, dropped));

    [Fact]
    public void ThePartnerGoalIsTheSiteTheBombTheCarrierOrTheDroppedBomb()
    {
        Vector2[] sites = [new(10, 0), new(-4, 0), new(4, 0)];
        Vector2 self = new(0, 1), bomb = new(1, 2), carrier = new(3, 3), dropped = new(5, 5);
        Vector2? Goal(PartnerBotAction action, IReadOnlyList<Vector2>? list, int index = 0) =>
            PartnerBotBrainCore.PickGoal(action, self, list, bomb, carrier, index, dropped);
        // A negative index wraps by remainder and absolute value: -4 % 3 is -1, which selects site
        // 1.
        Assert.Equal(sites[1], Goal(PartnerBotAction.Defend, sites, -4));
        // The remainder has to come before Math.Abs, which throws on int.MinValue. Here the
        // remainder is -2, so site 2 is chosen.
        Assert.Equal(sites[Math.Abs(int.MinValue % 3)], Goal(PartnerBotAction.Defend, sites, int.MinValue));
        // Plant ignores the index, which is 0 here, and takes the nearest site. Sites 1 and 2 are
        // equally far from (0, 1), so the first of them wins.
        Assert.Equal(sites[1], Goal(PartnerBotAction.Plant, sites));
        Assert.Null(Goal(PartnerBotAction.Defend, []));
        Assert.Null(Goal(PartnerBotAction.Plant, null));
        Assert.Equal(carrier, Goal(PartnerBotAction.FollowCarrier, sites));
        Assert.Equal(dropped, Goal(PartnerBotAction.PickUpBomb, sites));
        Assert.Equal(bomb, Goal(PartnerBotAction.Defuse, sites));
        Assert.Equal(bomb, Goal(PartnerBotAction.Guard, sites));
        Assert.Null(Goal((PartnerBotAction)42, sites));
        Assert.True(PartnerBotBrainCore.IsCarrierWaiting(5f, 4.9f));
        // The comparison is strict: at equality the wait is over.
        Assert.False(PartnerBotBrainCore.IsCarrierWaiting(5f, 5f));
    }
}

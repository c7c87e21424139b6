using Code.ApiEntity;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Modes;

/// <summary>The modes whose bots have brains, played headless from their shipped templates.</summary>
public sealed class BotModesTests
{
    private static readonly PlayerMetaInfo Player = new() { id = 7, nickname = "p7" };

    [Theory]
    [InlineData("BotDeathMatch", "Inferno", 5, 14f)]
    [InlineData("AimBots", "AimBots", 6, 10f)]
    public void DeathmatchBotsPlayAtTheHostsDifficultyOverTheMapsGraphAndHuntThePlayerDown(string mode, string map, int bots, float engageRange)
    {
        var rig = new MatchRigOptions
        {
            SetUpServer = world =>
            {
                PreferenceStore.Of(world).SetInt(BotDifficulty.PlayerPrefsKey, (int)BotDifficultyLevel.Hard);
                EffectRandom.Seed(world, 11);
            },
        };
        // Seeded, so that where everybody stands and walks is the same in every run.
        using var match = new ModeMatch(mode, map, [Player], rig, m => m.GetType().GetProperty("Random")!.SetValue(m, new Random(11)));
        match.Rig.StepTicks(2);
        var brains = match.Rig.OnServer(() => match.Mode.PlayerObjectDictionary.Values.Select(c => c.GetComponent<BotBrain>()).OfType<BotBrain>().ToList());
        Assert.Equal(bots, brains.Count);
        Assert.All(brains, b => Assert.Equal((0.4f, 4f, engageRange), (b.reactionTime, b.aimErrorDeg, b.engageRange)));

        var player = match.Rig.OnServer(() => match.Session.FindPlayerInfo(Player.id)!);
        // A path of more than its end point came from the graph; a bot without one walks straight.
        match.Rig.StepUntil(() => brains.Any(b => b.IsAlive && b.Path.Count > 2), what: "a bot walks a planned path", maxSteps: 64 * 30);
        match.Rig.StepUntil(() => match.Rig.OnServer(() => match.Session.GetScorePanelItemInfo(player.id)!.DeathCount) > 0,
            what: "a bot kills the player", maxSteps: 64 * 400);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Character;
using GameLogic;
using GameMode.Config;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace QEX.Gameplay.Tests.Modes;

/// <summary>
/// The partner-bot bomb mode with ten bots and nobody else, made by the factory from the built server
/// package and played headless, tick by tick, to its end, the draws of the mode and its bots, and the
/// world's of shots, drops and effects, seeded (QEX_BOT_SEED picks another seed; a failure names the one
/// it ran with, which plays the same match again).
/// </summary>
public sealed class PartnerBotMatchTests(ITestOutputHelper output)
{
    private const int DefaultSeed = 20261227;

    [Fact]
    public void TenBotsPlayABombMatchToItsEndPlantingBuyingAndNeverStuck()
    {
        var seed = int.TryParse(Environment.GetEnvironmentVariable("QEX_BOT_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var chosen) ? chosen : DefaultSeed;
        PartnerBotModeConfig config = null!;
        using var match = new ModeMatch("PartnerBot", "Inferno_Partner", rig: new MatchRigOptions
        {
            Clients = 0,
            // Slower, less accurate bots fight longer, so that more rounds see the bomb before one side is out.
            SetUpServer = world =>
            {
                PreferenceStore.Of(world).SetInt(BotDifficulty.PlayerPrefsKey, (int)BotDifficultyLevel.Easy);
                EffectRandom.Seed(world, seed);
            },
        }, configure: mode =>
        {
            config = (PartnerBotModeConfig)mode.GetType().GetField("partnerConfig")!.GetValue(mode)!;
            // A shorter wait before the plant, for the same reason.
            (config.plantDelayMin, config.plantDelayMax) = (2f, 6f);
            mode.GetType().GetProperty("Random")!.SetValue(mode, new Random(seed));
        });
        var rig = match.Rig;
        var mode = match.Mode;
        var helper = rig.OnServer(() => NetworkHelper.Instance!);
        string Phase() => mode.GetType().GetProperty("CurrentPhase")!.GetValue(mode)!.ToString()!;
        string Why(string what) => what + " (seed " + seed + ")";

        var watch = Stopwatch.StartNew();
        var reasons = new List<string>();
        var stuck = new Dictionary<BotBrain, (Vector2 At, double Since)>();
        var (plants, wasPlanted, moneySpent, riflesInLaterRounds, lastEndSeq, lastPhase) = (0, false, false, false, 0, "");
        var moneyAtStart = new Dictionary<long, int>();
        const int maxTicks = 32 * 60 * 60;
        for (var tick = 0; tick < maxTicks && rig.OnServer(() => match.Session.Result) == null; tick++)
        {
            rig.StepTicks(1);
            rig.OnServer(() =>
            {
                var phase = Phase();
                var now = rig.Server.World.Time.FixedTime;
                var round = helper.RoundNumber;
                var brains = mode.PlayerObjectDictionary.Values.Select(c => c.GetComponent<PartnerBotBrain>()).OfType<PartnerBotBrain>().ToList();
                if (phase == "Freeze" && lastPhase != "Freeze")
                {
                    moneyAtStart.Clear();
                    foreach (var (player, _) in mode.PlayerObjectDictionary) moneyAtStart[player.id] = match.Session.GetScorePanelItemInfo(player.id)!.Money;
                }
                if (phase == "Live" && lastPhase == "Freeze")
                {
                    moneySpent |= mode.PlayerObjectDictionary.Keys.Any(p => match.Session.GetScorePanelItemInfo(p.id)!.Money < moneyAtStart.GetValueOrDefault(p.id));
                    riflesInLaterRounds |= round > 2 && brains.Any(b => b.GetComponent<ItemManage>()!.ItemTypeInHand is Code.ItemTypes.GunType { isMainWeapon: true });
                }
                var planted = mode.GetType().GetProperty("PlantedBomb")!.GetValue(mode) != null;
                if (planted && !wasPlanted) plants++;
                wasPlanted = planted;
                if (helper.RoundEndSeq > lastEndSeq)
                {
                    lastEndSeq = helper.RoundEndSeq;
                    reasons.Add(mode.GetType().GetProperty("LastRoundEndReason")!.GetValue(mode)!.ToString()!);
                }
                lastPhase = phase;

                foreach (var brain in brains)
                {
                    var position = brain.Transform.Position2D;
                    // Fighting, the hit reaction and the strategy's stops stand a bot still; so do teammates' bodies round
                    // a follower that is already within its keep distance of the carrier.
                    var standsByChoice = brain.ShouldStandStill() || brain.IsChanneling() || brain.HasVisibleTarget || brain.RecentlyHurt(3f * brain.reactionTime)
                        || brain.GetComponent<MovementControl>()!.FreezingMove.Value || phase != "Live"
                        || (brain.Action == PartnerBotAction.FollowCarrier && brain.Goal is { } carrier && Vector2.Distance(carrier, position) <= brain.followKeepDistance);
                    if (standsByChoice || !stuck.TryGetValue(brain, out var last) || Vector2.Distance(last.At, position) > BotBrain.StuckMoveThreshold)
                    {
                        stuck[brain] = (position, now);
                        continue;
                    }
                    if (now - last.Since > 2 * brain.pathTimeout)
                        Assert.Fail(Why($"round {round}: {mode.PlayerObjectDictionary.First(p => p.Value.GameObject == brain.GameObject).Key.nickname} stood at {position} from {last.Since:F1} s to {now:F1} s, {brain.Action} toward {brain.Goal}, path {brain.WaypointIndex}/{brain.Path.Count} [{string.Join(" ", brain.Path)}] state {brain.State} pending {brain.PathPending}; others near: {string.Join(" ", mode.PlayerObjectDictionary.Values.Where(c => c.GameObject != brain.GameObject && Vector2.Distance(c.Transform.Position2D, position) < 1.5f).Select(c => c.Transform.Position2D + (c.GetComponent<HealthStateManage>()!.IsDead ? "dead" : "")))}"));
                }
            });
        }
        var result = rig.OnServer(() => match.Session.Result);
        Assert.True(result != null, Why("no result after " + maxTicks + " ticks; rounds: " + string.Join(", ", reasons)));
        output.WriteLine($"seed {seed}: {result!.teamAlphaWinCount}:{result.teamBetaWinCount} in {reasons.Count} rounds ({string.Join(", ", reasons)}), "
            + $"{rig.ServerTime.Tick} server ticks, {watch.Elapsed.TotalSeconds:F1} s of wall time");
        Assert.True(Math.Max(result.teamAlphaWinCount ?? 0, result.teamBetaWinCount ?? 0) >= config.firstTo, Why("the match ended short of its score"));
        Assert.Equal(reasons.Count, (result.teamAlphaWinCount ?? 0) + (result.teamBetaWinCount ?? 0));
        output.WriteLine($"plants {plants}");
        Assert.True(plants > 0, Why("no bomb was planted"));
        // Most seeds see defuses too, but not every match has one: the planting side may win every bomb round.
        Assert.True(moneySpent, Why("no bot bought anything"));
        Assert.True(riflesInLaterRounds, Why("no bot held a rifle after the second round"));
    }
}

/*
 * Plays scripted rounds and compares the money the game gives each seat with a ledger worked out
 * here. A test hands a Plan to ScriptedBombMatch.PlayRound, which waits for the frozen start, lets
 * the bots buy, copies what they have left into the ledger, carries out the plan and waits for the
 * round's end. Kills, plants and defuses are credited as they happen, and the win or loss reward
 * at the end. The round number, end sequence, streaks and carried guns pass from one round to the
 * next, so rounds have to be played in order through PlayRound.
 */
using System.Diagnostics;
using Character;
using Code.Entity;
using GameLogic;
using GameMode.Config;
using GameMode.Core;
using QEX.App;
using QEX.TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace QEX.Gameplay.Tests.Modes;

/// <summary>
/// Whole partner-bot bomb matches, headless and stepped tick by tick: the mode made by the factory from the
/// shipped content with the rules assembly loaded from the built package, five scripted seats a side on a
/// real map, every kill through the victims' damage intake, plants and defuses through the bomb's server
/// entries. Each player's money is kept in a ledger by the rules and compared with the scoreboard every round.
/// </summary>
public sealed class BombMatchTests(ITestOutputHelper output)
{
    /// <summary>
    /// KillCt and KillT name the side that dies, not the side that wins. TimeOut stands for doing
    /// nothing until the clock runs out.
    /// </summary>
    private enum Plan { KillCt, KillT, Explode, Defuse, TimeOut, AlphaKillsAll }

    [Fact]
    public void A_match_goes_to_thirteen_through_every_kind_of_round_end_with_the_money_of_the_rules()
    {
        using var match = new ScriptedBombMatch(output);
        // Alpha holds the counter-terrorists' side for rounds 1 to 12, then the terrorists'.
        Plan[] firstHalf = [Plan.KillT, Plan.KillCt, Plan.Defuse, Plan.TimeOut, Plan.KillT, Plan.Explode, Plan.KillCt, Plan.KillCt, Plan.KillCt, Plan.KillCt, Plan.KillCt, Plan.KillT];
        Plan[] secondHalf = [Plan.KillCt, Plan.Explode, Plan.Defuse, Plan.TimeOut, Plan.KillCt, Plan.KillCt, Plan.KillCt, Plan.KillCt, Plan.KillCt, Plan.KillCt];
        // The plans add up to 13:9. Leaving the timeouts aside, Alpha takes rounds 1, 3, 5 and 12,
        // then 13, 14 and 17 to 22, which is 12, and Beta takes 2, 6 to 11 and 15, which is 8. The
        // timeouts in rounds 4 and 16 go one to each team, because the sides swapped between them.
        foreach (var plan in firstHalf.Concat(secondHalf)) match.PlayRound(plan);

        var result = match.AwaitResult();
        Assert.Equal((13, 9), (result.teamAlphaWinCount, result.teamBetaWinCount));
        Assert.Equal(22, match.RoundsPlayed);
        // Alpha was the counter-terrorists through round 12 and the terrorists from round 13.
        Assert.Equal(Team.CounterTerrorists, match.AlphaSides[12]);
        Assert.Equal(Team.Terrorist, match.AlphaSides[13]);
        // The losers of both pistol rounds got 1900; Alpha's five losses in a row from round 7 gave the streak's table.
        Assert.Equal(1900, match.LossBonus[1]);
        Assert.Equal(1900, match.LossBonus[13]);
        // Alpha also lost round 6, so its streak is already 2 in round 7 and reaches 6 in round
        // 11. The bonus grows by 500 a step and stops at 3400 from the fifth loss on.
        Assert.Equal([1900, 2400, 2900, 3400, 3400], Enumerable.Range(7, 5).Select(r => match.LossBonus[r]));
        // A streak of one outside a pistol round pays 1400, against the 1900 the same streak pays
        // in rounds 1 and 13.
        Assert.Equal(1400, match.LossBonus[2]);
        // Round 6 ended in an explosion, so a bomb had been planted and the win paid 3500; round 4
        // ran out of time without a plant and paid 3250.
        Assert.Equal(3500, match.WinReward[6]);
        Assert.Equal(3250, match.WinReward[4]);
        Assert.True(match.CapReached, "nobody reached the money cap");
        Assert.True(match.KeptWeapons > 0, "no survivor carried a gun into the next round");
        match.Report("thirteen");
    }

    [Fact]
    public void A_tied_regulation_plays_overtime_at_its_own_money_until_a_lead_of_two()
    {
        using var match = new ScriptedBombMatch(output);
        // Counter-terrorists win every regulation round: 12 each.
        for (var round = 1; round <= 24; round++) match.PlayRound(Plan.KillT);
        // Then Alpha wins both rounds of the first overtime set, whatever side it plays.
        match.PlayRound(Plan.AlphaKillsAll);
        match.PlayRound(Plan.AlphaKillsAll);

        var result = match.AwaitResult();
        Assert.Equal((14, 12), (result.teamAlphaWinCount, result.teamBetaWinCount));
        // The counter rises only after all ten seats have passed the check for 10000, so 2 means
        // that both overtime rounds started at that amount, not just the first.
        Assert.Equal(2, match.OvertimeRoundsStartedAt10000);
        // Overtime keeps the sides regulation ended on, then swaps at the set's second round.
        Assert.Equal(Team.Terrorist, match.AlphaSides[25]);
        Assert.Equal(Team.CounterTerrorists, match.AlphaSides[26]);
        match.Report("overtime");
    }

    [Fact]
    public void A_side_that_votes_to_give_up_loses_the_match()
    {
        using var match = new ScriptedBombMatch(output);
        match.PlayRound(Plan.KillT);
        match.AwaitRoundStart();
        var beta = match.Seats(PlayerGroup.TeamBeta);
        // Four of five voters are needed; a repeat within the cooldown counts once, an observer not at all.
        match.OnServer(() => match.Mode.Surrender(beta[0]));
        match.OnServer(() => match.Mode.Surrender(beta[0]));
        match.OnServer(() => match.Mode.Surrender(new PlayerInfo(new Code.ApiEntity.PlayerMetaInfo { id = 99 }, PlayerGroup.Observer)));
        match.OnServer(() =>
        {
            foreach (var seat in beta.Skip(1).Take(2)) match.Mode.Surrender(seat);
        });
        // Three different Beta seats have voted by now: 0, 1 and 2. Had the repeat or the observer
        // been counted, the total would have reached four and the match would already have a
        // result.
        Assert.Null(match.Result);
        match.OnServer(() => match.Mode.Surrender(beta[3]));

        var result = match.AwaitResult();
        // Alpha has won just one round by play, so its 13 comes from the surrender.
        Assert.Equal((13, 0), (result.teamAlphaWinCount, result.teamBetaWinCount));
        match.Report("surrender");
    }

    [Fact]
    public void Purchases_outside_the_rules_change_neither_money_nor_inventory()
    {
        using var match = new ScriptedBombMatch(output);
        match.AwaitRoundStart();
        match.OnServer(() =>
        {
            var ct = match.Seats(PlayerGroup.TeamAlpha)[0];
            var t = match.Seats(PlayerGroup.TeamBeta)[0];
            var dead = match.Seats(PlayerGroup.TeamAlpha)[1];
            var inventory = match.Mode.GetPlayerObject(ct)!.GetComponent<ItemManage>()!;
            // The shot comes before the purchases so that one buyer is dead and the other has
            // earned its kill reward when they try to buy.
            match.Script.Shoot(t, dead);
            // Each pair breaks a different rule: a weapon of the other side, an unknown item, an
            // empty id, a kit for a terrorist, and a dead buyer.
            foreach (var (buyer, item) in new[] { (ct, "ak47"), (ct, "no_such_item"), (ct, ""), (t, "defuse_kit"), (dead, "flashbang") })
                match.Mode.BuyItem(buyer, item);
            match.Mode.BuyItem(new PlayerInfo(new Code.ApiEntity.PlayerMetaInfo { id = 99 }, PlayerGroup.Observer), "flashbang");
            for (var i = 0; i < 50; i++) match.Mode.BuyItem(ct, "flashbang");

            // Fifty attempts leave two flashbangs and 400 of the 800 starting money, so each cost
            // 200. The 400 left would have paid for two more, which shows that the carrying limit
            // stopped the purchases and not the price.
            Assert.Equal(["flashbang", "flashbang"], inventory.GetNadeTypeIds());
            // The terrorist's kill was a knife's, worth 1500.
            Assert.Equal((400, 2300, 800), (match.Money(ct), match.Money(t), match.Money(dead)));
            Assert.Null(inventory.MainWeaponTypeId);
            Assert.False(match.Mode.GetPlayerObject(t)!.GetComponent<ItemManage>()!.HasDefuseKit);
        });
    }

    /// <summary>The match, its script and the ledger of what each seat's money must be.</summary>
    private sealed class ScriptedBombMatch : IDisposable
    {
        private readonly ITestOutputHelper _output;
        private readonly ModeMatch _match;
        private readonly MatchScript _script;
        private readonly NetworkHelper _helper;
        private readonly EconomySettings _economy;
        /// <summary>
        /// Expected money per seat, keyed by object identity, so two PlayerInfo objects are never
        /// merged by an equality of their own.
        /// </summary>
        private readonly Dictionary<PlayerInfo, int> _ledger = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Consecutive-loss count per team rather than per side, since a team takes its streak with
        /// it.
        /// </summary>
        private readonly Dictionary<PlayerGroup, int> _streaks = new();
        private readonly Dictionary<PlayerInfo, (string? Gun, Team Team)> _gunsAtEnd = new(ReferenceEqualityComparer.Instance);
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private int _round;
        /// <summary>
        /// The last round-end number already dealt with. A round counts as ended once the server's
        /// number is greater than this one.
        /// </summary>
        private int _endSeq;
        private bool _planted;
        private readonly Dictionary<PlayerInfo, string> _roles = new(ReferenceEqualityComparer.Instance);

        public ScriptedBombMatch(ITestOutputHelper output)
        {
            _output = output;
            PartnerBotModeConfig config = null!;
            // The configure callback has to run while ModeMatch is being built: it alters the
            // durations and bot counts before play, and it is also the only place that sets
            // config, which is read right afterwards.
            _match = new ModeMatch("PartnerBot", "Inferno_Partner", rig: new MatchRigOptions { Clients = 0 }, configure: mode =>
            {
                config = (PartnerBotModeConfig)mode.GetType().GetField("partnerConfig")!.GetValue(mode)!;
                config.teammateBotCount = 5;
                config.enemyBotCount = 5;
                config.waitingForStartDuration = 0;
                config.freezeDuration = 2;
                config.roundEndDelay = 1;
                config.roundDuration = 30;
            });
            _economy = config.economyConfig.settings;
            _script = OnServer(() => MatchScript.Attach(Mode));
            _helper = OnServer(() => NetworkHelper.Instance!);
        }

        public global::GameMode.GameMode Mode => _match.Mode;
        public Code.ApiEntity.MatchResult? Result => _match.Session.Result;
        public int RoundsPlayed { get; private set; }
        public Dictionary<int, Team> AlphaSides { get; } = new();
        public Dictionary<int, int> LossBonus { get; } = new();
        public Dictionary<int, int> WinReward { get; } = new();
        public bool CapReached { get; private set; }
        public int KeptWeapons { get; private set; }
        public int OvertimeRoundsStartedAt10000 { get; private set; }

        public T OnServer<T>(Func<T> action) => _match.Rig.OnServer(action);
        public void OnServer(Action action) => _match.Rig.OnServer(action);

        /// <summary>
        /// Sorting by id keeps an index such as Seats(group)[0] on the same player from one call to
        /// the next.
        /// </summary>
        public List<PlayerInfo> Seats(PlayerGroup group) => OnServer(() => _script.Seats().Where(s => s.playerGroup == group).OrderBy(s => s.id).ToList());

        public MatchScript Script => _script;

        public int Money(PlayerInfo seat) => OnServer(() => _match.Session.GetScorePanelItemInfo(seat.id)!.Money);

        /// <summary>
        /// Selects by the side being played now, so the same call returns the other team after a
        /// swap.
        /// </summary>
        private List<PlayerInfo> Side(Team team) => OnServer(() => _script.Seats().Where(s => _script.TeamOf(s) == team).ToList());

        /// <summary>
        /// True only when all seats are frozen. It is also true for an empty list, so
        /// AwaitRoundStart checks that both teams have five seats before asking.
        /// </summary>
        private bool Frozen() => OnServer(() => _script.Seats().All(s => _script.CharacterOf(s)!.GetComponent<MovementControl>()!.FreezingMove.Value));

        /// <summary>
        /// Steps one tick at a time until the condition holds, and fails with the description and
        /// round number once maxTicks are used up. The condition is evaluated again in the
        /// assertion, so it must still hold when asked a second time, even where it performs an
        /// action, as the plant attempt does.
        /// </summary>
        private void StepUntil(Func<bool> done, string what, int maxTicks = 4000)
        {
            for (var i = 0; i < maxTicks && !done(); i++) _match.Rig.StepTicks(1);
            Assert.True(done(), "not reached: " + what + " (round " + _round + ")");
        }

        /// <summary>Steps to the next round's frozen start and checks each seat's money against the ledger there.</summary>
        public void AwaitRoundStart()
        {
            // The round number alone is not enough: the seats must be filled and frozen too, or
            // money and guns would be read before the round is set up.
            StepUntil(() => OnServer(() => _helper.RoundNumber) > _round && Seats(PlayerGroup.TeamAlpha).Count == 5 && Seats(PlayerGroup.TeamBeta).Count == 5 && Frozen(), "the next round's start");
            _round = OnServer(() => _helper.RoundNumber);
            _planted = false;
            AlphaSides[_round] = OnServer(() => Mode.GetTeam(Seats(PlayerGroup.TeamAlpha)[0]));
            var overtime = _round > 24;
            var halfStart = _round is 1 or 13;
            foreach (var seat in Seats(PlayerGroup.TeamAlpha).Concat(Seats(PlayerGroup.TeamBeta)))
            {
                // Overtime rounds start at 10000 and the first round of a half at the start money;
                // otherwise the ledger's closing value from the last round must still stand. Round
                // 1 never reads the ledger, which is empty at that point.
                var expected = overtime ? 10000 : halfStart ? _economy.startMoney : _ledger[seat];
                Assert.True(expected == Money(seat), $"round {_round}: {seat.nickname} has {Money(seat)}, the rules say {expected}");
                // A survivor keeps its gun unless its side changed (or overtime began, where everybody starts afresh).
                if (!halfStart && _round != 25 && _gunsAtEnd.TryGetValue(seat, out var kept) && kept.Gun != null && kept.Team == OnServer(() => Mode.GetTeam(seat)))
                {
                    Assert.Equal(kept.Gun, OnServer(() => _script.CharacterOf(seat)!.GetComponent<ItemManage>()!.MainWeaponTypeId));
                    KeptWeapons++;
                }
            }
            if (overtime) OvertimeRoundsStartedAt10000++;
            // New halves and the start of overtime forget earlier losses, so the first loss after
            // them counts as a streak of one.
            if (halfStart || _round == 25) _streaks.Clear();
            // Cleared after the comparison, so that a gun noted in one round can't be checked
            // again in a later one.
            _gunsAtEnd.Clear();
        }

        public void PlayRound(Plan plan)
        {
            AwaitRoundStart();
            // The seats buy during the freeze; the ledger takes what they have left when it ends.
            StepUntil(() => !Frozen(), "the freeze's end");
            // What the bots buy is not predicted. Their spending is simply taken over here, and
            // the ledger accounts for everything from this point to the next freeze.
            foreach (var seat in Seats(PlayerGroup.TeamAlpha).Concat(Seats(PlayerGroup.TeamBeta))) _ledger[seat] = Money(seat);
            // TimeOut has no case: nothing is done, and AwaitRoundEnd steps until the round ends
            // by itself.
            switch (plan)
            {
                case Plan.KillCt:
                    Eliminate(Team.Terrorist, Team.CounterTerrorists);
                    break;
                case Plan.KillT:
                    Eliminate(Team.CounterTerrorists, Team.Terrorist);
                    break;
                case Plan.AlphaKillsAll:
                    var alpha = AlphaSides[_round];
                    Eliminate(alpha, alpha == Team.CounterTerrorists ? Team.Terrorist : Team.CounterTerrorists);
                    break;
                case Plan.Explode:
                    var bomb = PlantAtTheSite();
                    // Cutting the countdown short saves ticks and leaves little time for anything
                    // else to end the round.
                    OnServer(() => bomb.countDownTime = 1f);
                    break;
                case Plan.Defuse:
                    Defuse(PlantAtTheSite());
                    break;
            }
            AwaitRoundEnd();
        }

        /// <summary>
        /// The first seat of the killing side shoots every victim. The victims are listed once
        /// beforehand, so deaths during the loop do not alter it.
        /// </summary>
        private void Eliminate(Team killers, Team victims)
        {
            var shooter = Side(killers)[0];
            foreach (var victim in Side(victims))
            {
                // The reward is read before the shot, from the weapon in hand at that moment, and
                // is 0 when the item type is unknown. A knife kill, for example, credits 1500.
                var reward = OnServer(() => ItemTypeManager.GetItemType(_script.CharacterOf(shooter)!.GetComponent<ItemManage>()!.ItemIdInHand)?.killReward ?? 0);
                OnServer(() => _script.Shoot(shooter, victim));
                Credit(shooter, reward);
            }
        }

        private Bomb PlantAtTheSite()
        {
            // Single makes the test fail unless exactly one seat carries the bomb.
            var carrier = OnServer(() => _script.Seats().Single(s => _script.CharacterOf(s)!.GetComponent<ItemManage>()!.HasBomb));
            OnServer(() => Assert.True(_script.WalkTo(carrier, _script.SiteCenter()!.Value), "no route to the site"));
            // The plant is attempted again on each tick while the carrier walks, until the script
            // accepts it.
            StepUntil(() => OnServer(() => _script.Plant(carrier)), "the carrier in the site");
            StepUntil(() => OnServer(() => _script.PlantedBomb()) != null, "the plant");
            // The round must not have ended while the carrier was walking or planting, or the
            // bonuses below would be credited to the wrong round.
            Assert.Equal(_endSeq, OnServer(() => _helper.RoundEndSeq));
            _planted = true;
            foreach (var t in Side(Team.Terrorist)) Credit(t, _economy.plantTeamBonus);
            // The planter has already received the team bonus in the loop, so it ends up with both
            // amounts.
            Credit(carrier, _economy.planterBonus);
            _roles[carrier] = "planter";
            return OnServer(() => _script.PlantedBomb()!);
        }

        private void Defuse(Bomb bomb)
        {
            var defuser = Side(Team.CounterTerrorists)[0];
            OnServer(() => _script.WalkTo(defuser, bomb.Transform.Position2D));
            StepUntil(() => OnServer(() => _script.Arrived(defuser)), "the defuser at the bomb");
            OnServer(() => Assert.True(_script.Defuse(defuser), "the defuse did not start"));
            // Only waits; _endSeq stays as it is, so AwaitRoundEnd still sees this end as new and
            // settles the round once.
            StepUntil(() => OnServer(() => _helper.RoundEndSeq) > _endSeq, "the defuse");
            // An explosion would also have ended the round, so the winner is checked to make sure
            // that the defuse did it.
            Assert.Equal(defuser.playerGroup, (PlayerGroup)OnServer(() => _helper.LastWinnerGroup));
            foreach (var ct in Side(Team.CounterTerrorists)) Credit(ct, _economy.defuseTeamBonus);
            Credit(defuser, _economy.defuserBonus);
            _roles[defuser] = "defuser";
        }

        /// <summary>
        /// Limits the balance after every single credit, and relies on PlayRound having given the
        /// seat an entry after the freeze.
        /// </summary>
        private void Credit(PlayerInfo seat, int amount) => _ledger[seat] = EconomyRules.ClampMoney(_ledger[seat] + amount, _economy);

        private void AwaitRoundEnd()
        {
            StepUntil(() => OnServer(() => _helper.RoundEndSeq) > _endSeq, "the round's end");
            _endSeq = OnServer(() => _helper.RoundEndSeq);
            RoundsPlayed++;
            var winner = (PlayerGroup)OnServer(() => _helper.LastWinnerGroup);
            var loser = winner == PlayerGroup.TeamAlpha ? PlayerGroup.TeamBeta : PlayerGroup.TeamAlpha;
            // A win lowers the winner's streak through the rules' decay, while the loser's goes up
            // by one before its bonus is looked up. Alpha's first loss in round 2 therefore counts
            // as 1 and pays 1400.
            _streaks[winner] = EconomyRules.DecayLossStreak(_streaks.GetValueOrDefault(winner));
            _streaks[loser] = _streaks.GetValueOrDefault(loser) + 1;
            var pistol = _round is 1 or 13;
            WinReward[_round] = EconomyRules.GetWinReward(_planted, _economy);
            LossBonus[_round] = EconomyRules.GetLossBonus(_streaks[loser], pistol, _economy);
            // The keys are copied first because Credit writes to the ledger inside the loop.
            foreach (var seat in _ledger.Keys.ToList())
            {
                Credit(seat, seat.playerGroup == winner ? WinReward[_round] : LossBonus[_round]);
                // The role, planter or defuser, appears only in this message, to help explain a
                // mismatch.
                Assert.True(_ledger[seat] == Money(seat), $"round {_round}: {seat.nickname} ({seat.playerGroup} {OnServer(() => Mode.GetTeam(seat))} {_roles.GetValueOrDefault(seat)}) ended with {Money(seat)}, the rules say {_ledger[seat]}");
                CapReached |= _ledger[seat] == _economy.maxMoney;
            }
            // What the survivors carry once the round has settled.
            _match.Rig.StepTicks(2);
            // The side is stored with the gun because a weapon is expected to carry over only if
            // the seat plays the same side next round.
            OnServer(() =>
            {
                foreach (var seat in _script.Seats()) _gunsAtEnd[seat] = (_script.CharacterOf(seat)!.GetComponent<ItemManage>()!.MainWeaponTypeId, _script.TeamOf(seat));
            });
        }

        public Code.ApiEntity.MatchResult AwaitResult()
        {
            StepUntil(() => Result != null, "the match's result");
            return Result!;
        }

        public void Report(string name) =>
            _output.WriteLine($"{name}: {RoundsPlayed} rounds in {_match.Rig.ServerTime.Tick} server ticks, {_watch.Elapsed.TotalSeconds:F1} s of wall time");

        public void Dispose() => _match.Dispose();
    }
}

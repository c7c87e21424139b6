/*
 * Runs the rounds as a state machine stepped by the network tick: OnTick advances Now and,
 * depending on CurrentPhase, compares it with the shared deadline _phaseEndsAt. Waiting leads to
 * StartRound, then Freeze, Live and RoundEnd, after which NextRound starts another round or ends
 * the match in Over. Deaths and bomb events come in through callbacks and can end a live round
 * early through EndRound, whose phase guard lets the first cause win. Equipment crosses rounds
 * through _loadouts: CaptureSurvivors must fill it before StartRound spawns everybody again,
 * because GiveLoadout, a step of the spawn pipeline, takes it out.
 */
using System.Globalization;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using GameMode.Core;
using GameMode.Pipeline;
using GameMode.Services;
using Manager;
using QEX.Net;
using Replay;

namespace GameMode.Modes;

// The round flow on the tick clock: waiting, freeze, the live round, its end and the next one.
public partial class Blasting
{
    /// <summary>
    /// Filled by CaptureSurvivors for players still standing and emptied by GiveLoadout, so a
    /// missing entry means the default equipment.
    /// </summary>
    private readonly Dictionary<PlayerInfo, Loadout> _loadouts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The side each participant played in the round just finished; GiveLoadout compares it with
    /// the new side to notice a swap.
    /// </summary>
    private readonly Dictionary<PlayerInfo, Team> _lastTeams = new(ReferenceEqualityComparer.Instance);
    private double _phaseEndsAt;
    /// <summary>
    /// MaxValue means no shutdown is scheduled, so the Over phase idles until EndMatch sets a time.
    /// </summary>
    private double _shutdownAt = double.MaxValue;
    /// <summary>
    /// The last countdown value sent. ShowTimer never computes a negative number, so -1 forces the
    /// next send.
    /// </summary>
    private int _shownSeconds = -1;
    private bool _checkSurvivors;
    private PlayerInfo? _planter;
    private PlayerInfo? _defuser;

    /// <summary>What a survivor takes into the next round.</summary>
    private sealed record Loadout(string? Primary, string? Secondary, List<string?> Nades, bool DefuseKit, int Armor, bool Helmet);

    private void OnTick()
    {
        Now += _timeManager!.TickDelta;
        // Handled before the phases, so a departure that empties a side ends the round as an
        // elimination even on the tick when time runs out.
        if (_checkSurvivors)
        {
            _checkSurvivors = false;
            if (CurrentPhase == Phase.Live) CheckSurvivors();
        }
        switch (CurrentPhase)
        {
            case Phase.WaitingForPlayers:
                if (ListedPlayersConnected()) Wait(Phase.WaitingForStart, Config.waitingForStartDuration);
                else if (Now >= _phaseEndsAt) CloseForMissingPlayers();
                break;
            case Phase.WaitingForStart when Now >= _phaseEndsAt:
                StartRound();
                break;
            case Phase.Freeze:
                ShowTimer();
                if (Now >= _phaseEndsAt) EndFreeze();
                break;
            case Phase.Live:
                // Once the bomb is planted the round clock neither shows nor ends the round; an
                // explosion, a defusal or an elimination has to.
                if (PlantedBomb == null) ShowTimer();
                if (PlantedBomb == null && Now >= _phaseEndsAt) EndRound(Team.CounterTerrorists, RoundEndReason.TimeOut);
                break;
            case Phase.RoundEnd when Now >= _phaseEndsAt:
                NextRound();
                break;
            case Phase.Over when Now >= _shutdownAt:
                // Cleared first so that the shutdown is requested once and not on every later
                // tick.
                _shutdownAt = double.MaxValue;
                NetworkStarter.InstanceIn(World)?.Shutdown();
                break;
        }
    }

    private void Wait(Phase phase, double seconds)
    {
        CurrentPhase = phase;
        _phaseEndsAt = Now + seconds;
    }

    private bool ListedPlayersConnected()
    {
        var session = ServerMatchManager.InstanceIn(World);
        // Without a session the wait goes on until its deadline. Two empty lists pass, since All
        // is true for no elements; StartRound then checks that both groups have somebody.
        return session != null && session.GetPlayerInfos(PlayerGroup.TeamAlpha).Concat(session.GetPlayerInfos(PlayerGroup.TeamBeta)).All(session.IsInitialized);
    }

    private void CloseForMissingPlayers()
    {
        CurrentPhase = Phase.Over;
        GameServices.UI.ServerHintClientRpc("玩家未到齐，比赛取消");
        GameServices.Match.MatchClose();
    }

    private void StartRound()
    {
        // The last round's state goes before anybody spawns. PlantedBomb must be null again or the
        // new round would have no timer and no time-out.
        CleanUpRound();
        ResetRoundDestructibles();
        PlantedBomb = null;
        _planter = _defuser = null;
        var participants = Participants();
        if (!participants.Any(p => p.playerGroup == PlayerGroup.TeamAlpha) || !participants.Any(p => p.playerGroup == PlayerGroup.TeamBeta))
        {
            EndForEmptySide(participants);
            return;
        }
        ResetMoneyForRound(participants);
        var round = Progress.RoundNumber;
        NetworkHelper.Instance?.PublishRoundStart(round);
        ReplayRecorder.TryRecordRoundStart(round);

        // Counts spawn places per side: with two counter-terrorists and one terrorist, the slots
        // are 0 and 1 for the former and 0 for the latter.
        var slots = new Dictionary<Team, int>();
        foreach (var player in participants)
        {
            var team = GetTeam(player);
            var slot = slots.GetValueOrDefault(team);
            slots[team] = slot + 1;
            _pipeline.Execute(player, _map!.SpawnPosition(team, slot), _map.SpawnRotation(team));
        }
        // Must follow the spawning, because the carrier is picked among terrorists whose
        // characters already stand.
        GiveBombToOneTerrorist(participants);
        foreach (var player in GetAllConnectedPlayerInfos()) OpenRoundFor(player);

        GameServices.UI.ServerHintClientRpc(RoundTitle());
        // Wait sets the deadline that ShowTimer reads, so it has to come first.
        Wait(Phase.Freeze, Config.freezeDuration);
        _shownSeconds = -1;
        ShowTimer();
        OnRoundStarted(round);
    }

    private void OpenRoundFor(PlayerInfo player)
    {
        if (player.CurrentConnection is not NetworkConnection connection) return;
        GameServices.Network.UpdateTeam(connection, GetTeam(player));
        if (player.playerGroup == PlayerGroup.Observer)
        {
            TryBind(player);
            return;
        }
        OpenShop(player, connection);
        SendSurrenderState(player);
    }

    private string RoundTitle() => Progress.IsOvertime
        ? string.Format(CultureInfo.InvariantCulture, "加时赛 {0} · 第 {1} 回合", Progress.OvertimeSet, Progress.RoundNumber)
        : string.Format(CultureInfo.InvariantCulture, "第 {0} 回合", Progress.RoundNumber);

    private void GiveBombToOneTerrorist(List<PlayerInfo> participants)
    {
        var terrorists = participants.Where(p => GetTeam(p) == Team.Terrorist && IsStanding(p)).ToList();
        if (terrorists.Count == 0 || ItemTypeManager.GetItemType(Bomb.BombItemTypeId) is not BombType bomb) return;
        // IsStanding was true for everyone in the list, so the character object exists here.
        CharacterObjectOf(terrorists[EffectRandom.Of(World).Next(terrorists.Count)])!.GetComponent<ItemManage>()!.AddItem(new BombItem(bomb));
    }

    /// <summary>The knife, what the player kept (nothing after a change of side), the side's free pistol when it has none, and its armour.</summary>
    private void GiveLoadout(SpawnContext ctx)
    {
        var player = ctx.PlayerInfo;
        var economy = Config.economyConfig;
        // A player who changed sides loses the kept equipment, so one side's weapons do not cross
        // to the other.
        if (_lastTeams.TryGetValue(player, out var lastTeam) && lastTeam != ctx.Team) _loadouts.Remove(player);
        // Taking the entry out makes it good for one spawn; kept is null for a player who died or
        // has not finished a round yet.
        _loadouts.Remove(player, out var kept);
        var inventory = ctx.Require<ItemManage>();
        inventory.AddItem(ItemOf(KnifeTypeId));
        inventory.AddItem(ItemOf(kept?.Primary));
        inventory.AddItem(ItemOf(kept?.Secondary ?? (ctx.Team == Team.CounterTerrorists ? economy.ctDefaultPistol : economy.tDefaultPistol)));
        foreach (var nade in kept?.Nades ?? []) inventory.AddItem(ItemOf(nade));
        if (kept?.DefuseKit == true) inventory.AddItem(ItemOf(DefuseKitBuyRules.DefuseKitItemId));
        if (ctx.PlayerObject!.GetComponent<ArmorStateManage>() is { } armor)
        {
            armor.SetMaxArmor(economy.settings.maxArmor);
            // The defaults apply only when nothing was kept: a survivor with 0 armour stays at 0,
            // since ?? replaces null and not zero.
            armor.SetArmor(kept?.Armor ?? economy.settings.defaultArmor, kept?.Helmet ?? economy.settings.defaultHasHelmet);
        }
        SendEquipment(player);
    }

    private void EndFreeze()
    {
        foreach (var (player, character) in PlayerObjectDictionary)
            new UnfreezeStep().Execute(new SpawnContext(player, default, default) { PlayerObject = character });
        foreach (var player in GetAllConnectedPlayerInfos())
            if (player.CurrentConnection is NetworkConnection connection) CloseShop(connection);
        PlayRoundStartVoice();
        Wait(Phase.Live, Config.roundDuration);
        // Forces a send even if the live countdown happens to start at the number last shown.
        _shownSeconds = -1;
        ShowTimer();
    }

    private void ShowTimer()
    {
        // Rounds up, so 4.2 seconds left shows 5 and 0 appears only at the deadline; a passed
        // deadline is held at 0. Clients get a message when the whole second changes, not on each
        // tick.
        var seconds = (int)Math.Ceiling(Math.Max(0d, _phaseEndsAt - Now));
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        GameServices.UI.ServerTimerClientRpc(seconds);
    }

    /// <summary>
    /// Kills pay in the freeze and after the round too, but decide a round only while it is live.
    /// The reward comes before CheckSurvivors, which may end the round and pay out its result.
    /// </summary>
    private void OnCharacterDied(PlayerInfo victim, DeadInfo deadInfo)
    {
        if (CurrentPhase is Phase.Freeze or Phase.Live or Phase.RoundEnd) PayKillReward(victim, deadInfo);
        if (victim.CurrentConnection != null) ScheduleDelayedCallback(spectateDelay, () => TryBind(victim));
        if (CurrentPhase == Phase.Live) CheckSurvivors();
    }

    /// <summary>The round ends at once when a side is out (the terrorists only when the bomb is not planted).</summary>
    private void CheckSurvivors()
    {
        var (ct, t) = (0, 0);
        foreach (var player in Participants())
        {
            if (!IsStanding(player)) continue;
            if (GetTeam(player) == Team.CounterTerrorists) ct++;
            else t++;
        }
        // Team.None lets the round go on; the count is repeated at the next death or departure.
        var winner = BlastingTeamLogic.ResolveSurvivalWinner(ct, t, PlantedBomb != null);
        if (winner != Team.None) EndRound(winner, RoundEndReason.Elimination);
    }

    /// <summary>A plant that completes after the round has ended counts for nothing.</summary>
    private void OnBombPlanted(Bomb bomb)
    {
        if (CurrentPhase != Phase.Live) return;
        // From here on OnTick stops the round clock, and CheckSurvivors passes the plant on to the
        // survival rule.
        PlantedBomb = bomb;
        PayPlantBonus(_planter);
        GameServices.UI.ServerHintClientRpc("炸弹已安放");
    }

    private void OnBombDefused()
    {
        // A defusal after the round was decided pays no bonus and changes no score.
        if (CurrentPhase != Phase.Live) return;
        PayDefuseBonus(_defuser);
        EndRound(Team.CounterTerrorists, RoundEndReason.BombDefused);
    }

    private void EndRound(Team winner, RoundEndReason reason)
    {
        // Several causes can come together, such as an explosion that also kills the last
        // defenders. The first call leaves Freeze or Live, so later ones return here and a round
        // gives one win and one payout.
        if (CurrentPhase is not (Phase.Freeze or Phase.Live)) return;
        CurrentPhase = Phase.RoundEnd;
        LastRoundEndReason = reason;
        _phaseEndsAt = Now + Config.roundEndDelay;
        // Wins are counted per group, not per side, because groups swap sides; the winning side is
        // translated while Progress still describes this round.
        var winnerGroup = Progress.GroupOf(winner);
        if (winnerGroup == PlayerGroup.TeamAlpha) AlphaWins++;
        else BetaWins++;
        GameServices.UI.HideServerTimerClientRpc();
        GameServices.Sound.PlaySoundClientRpc(winner == Team.CounterTerrorists ? Config.counterTerroristsWinSoundPath : Config.terroristWinSoundPath);
        GameServices.UI.ServerHintClientRpc(winner == Team.CounterTerrorists ? "反恐精英获胜" : "恐怖分子获胜");
        PayRoundEnd(winnerGroup);
        NetworkHelper.Instance?.PublishRoundEnd((int)winnerGroup);
        ReplayRecorder.TryRecordRoundEnd(winner, (int)reason);
    }

    /// <summary>After the settle time: the survivors' equipment is taken, then the next round, overtime or the end.</summary>
    private void NextRound()
    {
        // Must run before Advance: GetTeam reads Progress, and the side to remember is the one
        // just played, not the one after a swap.
        CaptureSurvivors();
        switch (Progress.Advance(AlphaWins, BetaWins))
        {
            case BlastingMatchProgress.Outcome.MatchOver:
                EndMatch(AlphaWins, BetaWins);
                break;
            case BlastingMatchProgress.Outcome.OvertimeStarts:
                // Drops what was captured a moment ago, so overtime starts everybody on the
                // default pistol and armour.
                _loadouts.Clear();
                ClearLossStreaks();
                StartRound();
                break;
            default:
                StartRound();
                break;
        }
    }

    private void CaptureSurvivors()
    {
        foreach (var player in Participants())
        {
            // Recorded before the standing check, so the fallen are covered as well.
            _lastTeams[player] = GetTeam(player);
            if (!IsStanding(player) || CharacterObjectOf(player) is not { } character) continue;
            var inventory = character.GetComponent<ItemManage>()!;
            var armor = character.GetComponent<ArmorStateManage>();
            var (armorValue, helmet) = ArmorBuyRules.ResolveNextRoundArmor(true, armor?.Armor ?? 0, armor?.HasHelmet ?? false);
            // Stores type ids rather than the items, and GiveLoadout builds new items from them
            // for the next character.
            _loadouts[player] = new Loadout(inventory.MainWeaponTypeId, inventory.SecondWeaponTypeId, inventory.GetNadeTypeIds(), inventory.HasDefuseKit, armorValue, helmet);
        }
    }

    /// <summary>A side with nobody left: the other side takes the match, or it closes when both are empty.</summary>
    private void EndForEmptySide(List<PlayerInfo> participants)
    {
        var alpha = participants.Any(p => p.playerGroup == PlayerGroup.TeamAlpha);
        var beta = participants.Any(p => p.playerGroup == PlayerGroup.TeamBeta);
        if (!alpha && !beta)
        {
            CurrentPhase = Phase.Over;
            GameServices.Match.MatchClose();
            return;
        }
        Forfeit(alpha ? PlayerGroup.TeamAlpha : PlayerGroup.TeamBeta);
    }

    /// <summary>The other side gave up: the winners are given at least the rounds that win a match.</summary>
    private void Forfeit(PlayerGroup winner)
    {
        var (won, lost) = winner == PlayerGroup.TeamAlpha ? (AlphaWins, BetaWins) : (BetaWins, AlphaWins);
        // With firstTo 13, a forfeit at 5 to 7 becomes 13 to 7. In overtime at 12 to 15, lost + 1
        // is larger and gives 16 to 15, so the winner ends ahead in both cases.
        won = Math.Max(won, Math.Max(Config.firstTo, lost + 1));
        EndMatch(winner == PlayerGroup.TeamAlpha ? won : lost, winner == PlayerGroup.TeamAlpha ? lost : won);
    }

    private void EndMatch(int alphaWins, int betaWins)
    {
        // Leaving the playing phases first makes later bomb events, deaths and surrender votes
        // unable to change the result.
        CurrentPhase = Phase.Over;
        (AlphaWins, BetaWins) = (alphaWins, betaWins);
        GameServices.UI.ServerHintStayClientRpc(string.Format(CultureInfo.InvariantCulture, "比赛结束 {0} : {1}", alphaWins, betaWins));
        GameServices.Match.GameSet(alphaWins, betaWins);
        var session = ServerMatchManager.InstanceIn(World);
        // The argument is true only for an existing session that is not a dedicated server; if the
        // router declines, _shutdownAt stays at MaxValue and OnTick does not shut down.
        if (MatchOverRouter.ShouldShutdownDirectly(session is { IsDedicatedServer: false })) _shutdownAt = Now + shutdownDelay;
    }
}

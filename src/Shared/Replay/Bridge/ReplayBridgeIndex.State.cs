/*
 * Assembles a complete picture of the match for one tick from the tables the constructor filled.
 * BuildState first lets PrepareInterpolatedStates blend the two frames around the tick into
 * scratch collections, and FillPlayers and FillEffects then read those, so the preparation has to
 * come before them. The kill feed, explosions, bomb, round and texts come from the tick tables
 * instead and do not depend on it. The scratch collections are shared between calls, so two states
 * cannot be built at once. The feed and explosion lists hold the index's own objects, and writing
 * to one of them would show up in later states.
 */
namespace Code.Replay.Bridge;

public sealed partial class ReplayBridgeIndex
{
    private const int MaxEffects = 32;
    private const float FireRadius = 1.5f;
    private const float DefaultSmokeRadius = 3f;
    private const float MinSmokeRadius = 0.1f;

    private readonly List<ReplayActorState> _interp = new();
    private readonly Dictionary<ushort, ReplayActorState> _stateById = new();
    private ReplayActorState[] _playerStates = [];
    /// <summary>
    /// Says which entries of _playerStates and _playerActorIds belong to the current tick; the
    /// other two arrays keep values from earlier calls and must be read behind this flag.
    /// </summary>
    private bool[] _playerHasState = [];
    private ushort[] _playerActorIds = [];

    /// <summary>
    /// The match at a tick: players, kill feed, explosions, effects, bomb, round and server texts. The stream fields
    /// (epoch, sequence, tick, time, playing, speed, camera, toggles) are left for the driver. Before the first frame
    /// the actors stand as in the first frame.
    /// </summary>
    public ReplayBridgeState BuildState(uint tick, int targetPlayerIndex)
    {
        var state = new ReplayBridgeState();
        PrepareInterpolatedStates(tick);
        FillPlayers(tick, targetPlayerIndex, state.players!);
        FillKillFeed(tick, state.killFeed!);
        FillExplosions(tick, state.explosions!);
        FillEffects(tick, state.effects!);
        FillBomb(tick, state.bomb!);
        FillRound(tick, state.round!, state.hud!);
        return state;
    }

    private void PrepareInterpolatedStates(uint tick)
    {
        _interp.Clear();
        _stateById.Clear();
        var playerCount = PlayerCount;
        if (playerCount == 0) return;
        if (_playerStates.Length < playerCount)
        {
            _playerStates = new ReplayActorState[playerCount];
            _playerHasState = new bool[playerCount];
            _playerActorIds = new ushort[playerCount];
        }
        else Array.Clear(_playerHasState);

        var i = _timeline.FindFrameIndex(tick);
        if (i < 0) return;
        var from = _frames[i];
        // The last frame is paired with itself, which makes the fraction 0. Between frames at 100
        // and 104, tick 101 gives 0.25.
        var to = i + 1 < _frames.Count ? _frames[i + 1] : from;
        // A tick before the first frame would underflow into a fraction that shows the second frame.
        var fraction = to.tick > from.tick && tick > from.tick ? (float)((tick - from.tick) / (double)(to.tick - from.tick)) : 0f;
        ReplayInterpolator.Interpolate(from, to, fraction, _interp);
        foreach (var s in _interp) _stateById[s.actorId] = s;

        // The first actor to claim a player keeps it. Trying the later frame first favours an
        // actor that lives on over one about to vanish; the second pass then covers players whose
        // actor is missing from the later frame.
        if (to.actors != null)
            foreach (var s in to.actors) GivePlayerState(s.actorId, tick, playerCount);
        foreach (var s in _interp) GivePlayerState(s.actorId, tick, playerCount);
    }

    private void GivePlayerState(ushort actorId, uint tick, int playerCount)
    {
        if (!IsKind(actorId, ReplayEntityKind.Player, out var actor)) return;
        var player = actor.PlayerIndex;
        if (player < 0 || player >= playerCount || _playerHasState[player] || !actor.AliveAt(tick)) return;
        if (!_stateById.TryGetValue(actorId, out var state)) return;
        _playerStates[player] = state;
        _playerHasState[player] = true;
        _playerActorIds[player] = actorId;
    }

    private void FillPlayers(uint tick, int targetPlayerIndex, List<ReplayBridgePlayerState> players)
    {
        var header = _header.players;
        if (header == null) return;
        // The loop counter is the player's index throughout the bridge, so null entries are
        // skipped without renumbering those after them.
        for (var i = 0; i < header.Count; i++)
        {
            if (header[i] is not { } info) continue;
            players.Add(BuildPlayer(i, info, tick, targetPlayerIndex));
        }
    }

    private ReplayBridgePlayerState BuildPlayer(int index, ReplayPlayerInfo info, uint tick, int targetPlayerIndex)
    {
        var sample = UiSampleAt(index, tick)?.State;
        FindActors(index, tick, out var current, out var latest);
        var p = new ReplayBridgePlayerState
        {
            index = index,
            name = info.nickname,
            nicknameColor = info.nicknameColor,
            isBot = info.isBot,
            playerGroup = info.playerGroup,
            isTarget = index == targetPlayerIndex,
        };

        // Three sources in falling order of detail: the interpolated actor, the last recorded pose
        // of the player's newest actor, then nothing but the team from the header.
        var hasState = index < _playerHasState.Length && _playerHasState[index];
        if (hasState)
        {
            var s = _playerStates[index];
            var flags = (ReplayActorFlags)s.flags;
            SetPose(p, s);
            p.held = ItemTypeId(s.itemIndex);
            p.hp = s.health;
            p.team = s.team;
            p.scoped = (flags & ReplayActorFlags.Scoped) != 0;
            p.planting = (flags & ReplayActorFlags.Planting) != 0;
            p.defusing = (flags & ReplayActorFlags.Defusing) != 0;
            p.hasBomb = (flags & ReplayActorFlags.HasBomb) != 0;
            p.alive = s.health > 0 && (flags & ReplayActorFlags.Alive) != 0;
            // Looked up by the actor now shown, so a flash recorded on the player's earlier actor
            // is not carried over to a new one.
            p.flash = _actors.TryGetValue(_playerActorIds[index], out var actor) ? FlashAt(actor, tick) : 0;
        }
        else if (latest is { HasLastState: true })
        {
            // LastState comes from the last frame that holds this actor, so a player whose actor
            // is gone stays where it was last seen, with that team.
            SetPose(p, latest.LastState);
            p.team = latest.LastState.team;
            p.hp = 0;
        }
        else
        {
            p.team = info.team;
        }
        p.teamName = TeamName(p.team);
        p.active = hasState || current != null || latest != null || sample != null;
        if (p.positionValid && _projection.Calibrated)
        {
            p.u = _projection.ToU(p.x);
            p.v = _projection.ToV(p.y);
        }

        if (sample != null) ApplyUiSample(p, sample, alivePerSample: !hasState, current != null);
        // Has to follow the sample, which may still say alive while the fallback above has set hp
        // to 0.
        if (p.alive && p.hp == 0) p.alive = false;

        // Samples can lag behind events, so the larger count wins: a sample with 3 kills and 4
        // kill events up to the tick show 4. The counts from events also serve when there is no
        // sample.
        p.kills = Math.Max(sample?.Kills ?? 0, CountAtOrBefore(_killTicks, index, tick));
        p.deaths = Math.Max(sample?.Deaths ?? 0, CountAtOrBefore(_deathTicks, index, tick));
        p.assists = Math.Max(sample?.Assists ?? 0, CountAtOrBefore(_assistTicks, index, tick));
        return p;
    }

    private static void SetPose(ReplayBridgePlayerState p, ReplayActorState s)
    {
        p.x = ReplayQuantizer.DequantizePosition(s.x);
        p.y = ReplayQuantizer.DequantizePosition(s.y);
        p.angle = ReplayQuantizer.DequantizeAngle(s.angle);
        p.positionValid = true;
    }

    private static void ApplyUiSample(ReplayBridgePlayerState p, ReplayPlayerUiState sample, bool alivePerSample, bool hasCurrentActor)
    {
        p.armor = sample.Armor;
        p.helmet = sample.HasHelmet;
        p.kit = sample.HasDefuseKit;
        p.money = sample.Money;
        p.hasEconomy = sample.Money >= 0;
        p.ammo = sample.Ammo;
        p.reserve = sample.Reserve;
        p.disconnected = sample.Disconnected;
        p.items = new List<string>(sample.Items);
        // Known utility, bomb and kit ids are sorted out first; the first other id becomes primary
        // and the second secondary. With others A, B and C in that order, C appears just in items.
        foreach (var item in sample.Items)
        {
            if (string.IsNullOrEmpty(item)) continue;
            if (ReplayUtilityTypes.IsUtilityItemId(item)) p.nades!.Add(item);
            else if (item == ReplayUtilityTypes.BombItemTypeId) p.hasBomb = true;
            else if (item == ReplayUtilityTypes.DefuseKitItemTypeId) p.kit = true;
            else if (p.primary == null) p.primary = item;
            else p.secondary ??= item;
        }
        if (alivePerSample) p.alive = sample.Alive && hasCurrentActor;
    }

    private UiSample? UiSampleAt(int index, uint tick)
    {
        if (!_playerUi.TryGetValue(index, out var samples)) return null;
        var i = LastIndexAtOrBefore(samples, s => s.Tick, tick);
        return i >= 0 ? samples[i] : null;
    }

    /// <summary>The player's newest actor spawned by the tick, alive at it (current) and regardless (latest); first on a tie.</summary>
    private void FindActors(int index, uint tick, out ActorInfo? current, out ActorInfo? latest)
    {
        current = null;
        latest = null;
        if (!_playerActors.TryGetValue(index, out var actors)) return;
        // Current may be older than latest: with one actor spawned at 100 and still there, and
        // another living from 200 to 210, tick 220 gives the first as current and the second as
        // latest.
        foreach (var actor in actors)
        {
            if (actor.SpawnTick > tick) continue;
            if (latest == null || actor.SpawnTick > latest.SpawnTick) latest = actor;
            if (actor.AliveAt(tick) && (current == null || actor.SpawnTick > current.SpawnTick)) current = actor;
        }
    }

    private static int FlashAt(ActorInfo actor, uint tick)
    {
        var i = LastIndexAtOrBefore(actor.Flashes, f => f.Tick, tick);
        return i >= 0 ? actor.Flashes[i].Value : 0;
    }

    /// <summary>
    /// The index of the last entry plus one is the number of entries so far: ticks 10, 20 and 30 at
    /// tick 25 give index 1, so 2. No entry gives -1 + 1 = 0.
    /// </summary>
    private static int CountAtOrBefore(Dictionary<int, List<uint>> ticks, int index, uint tick) =>
        ticks.TryGetValue(index, out var list) ? LastIndexAtOrBefore(list, t => t, tick) + 1 : 0;

    private void FillKillFeed(uint tick, List<ReplayBridgeKill> feed)
    {
        var round = LastIndexAtOrBefore(_roundStarts, r => r.Tick, tick);
        var roundStart = round >= 0 ? _roundStarts[round].Tick : 0;
        // Walks back from the newest kill to the round start, hence the Reverse afterwards. The
        // bound is strict, so a kill on the start tick itself is left out.
        for (var i = LastIndexAtOrBefore(_kills, k => (uint)k.tick, tick); i >= 0 && _kills[i].tick > roundStart; i--) feed.Add(_kills[i]);
        feed.Reverse();
    }

    private void FillExplosions(uint tick, List<ReplayBridgeExplosion> explosions)
    {
        var last = LastIndexAtOrBefore(_explosions, e => (uint)e.tick, tick);
        // Shows the newest 8 regardless of age or round: last = 11 gives 4 to 11. With none so
        // far, last is -1 and the loop does not run.
        for (var i = Math.Max(0, last - MaxRecentExplosions + 1); i <= last; i++) explosions.Add(_explosions[i]);
    }

    private void FillEffects(uint tick, List<ReplayBridgeEffect> effects)
    {
        foreach (var s in _interp)
        {
            if (effects.Count >= MaxEffects) return;
            if (!_actors.TryGetValue(s.actorId, out var actor) || actor.Kind is not (ReplayEntityKind.Smoke or ReplayEntityKind.Fire) || !actor.AliveAt(tick)) continue;
            var x = ReplayQuantizer.DequantizePosition(s.x);
            var y = ReplayQuantizer.DequantizePosition(s.y);
            var smoke = actor.Kind == ReplayEntityKind.Smoke;
            // Compares against the patches already listed, not the dropped ones: in a row at 0, 1
            // and 2 the second merges into the first, while the third is 2 away from it and gets
            // its own entry.
            if (!smoke && NearFire(effects, x, y)) continue;
            var calibrated = _projection.Calibrated;
            effects.Add(new ReplayBridgeEffect
            {
                kind = smoke ? "smoke" : "fire",
                x = x,
                y = y,
                radius = smoke ? (actor.SmokeRadius > MinSmokeRadius ? actor.SmokeRadius : DefaultSmokeRadius) : FireRadius,
                u = calibrated ? _projection.ToU(x) : -1,
                v = calibrated ? _projection.ToV(y) : -1,
            });
        }
    }

    /// <summary>Patches of one fire lie close together; the viewer draws them as one.</summary>
    private static bool NearFire(List<ReplayBridgeEffect> effects, float x, float y)
    {
        foreach (var e in effects)
        {
            if (e.kind != "fire") continue;
            var dx = e.x - x;
            var dy = e.y - y;
            if (dx * dx + dy * dy <= FireRadius * FireRadius) return true;
        }
        return false;
    }

    private void FillBomb(uint tick, ReplayBridgeBombState bomb)
    {
        foreach (var run in _actionRuns)
        {
            if (tick < run.StartTick || tick > run.LastTick) continue;
            var seconds = !run.IsDefusing ? PlantDurationSeconds : run.HasKit ? DefuseWithKitSeconds : DefuseWithoutKitSeconds;
            // A completed run shows 1 on its last tick, even where the elapsed ticks fall short of
            // the nominal time. Otherwise, at 64 ticks a second, 160 ticks into a defuse with kit
            // give 160 / 320 = 0.5.
            var progress = run.Completed && tick == run.LastTick ? 1f
                : (float)Math.Clamp((tick - run.StartTick) / (seconds * (double)_tickRate), 0, 1);
            if (run.IsDefusing)
            {
                bomb.defuseProgress = progress;
                bomb.defusingPlayer = run.PlayerIndex;
                bomb.defuseHasKit = run.HasKit;
            }
            else
            {
                bomb.plantProgress = progress;
                bomb.plantingPlayer = run.PlayerIndex;
            }
        }

        BombRun? planted = null;
        // PlantedLastTick stays 0 for a bomb that was not planted, which the first test filters
        // out for runs starting after tick 0; among overlapping runs the newest start wins.
        foreach (var run in _bombRuns)
            if (run.PlantedLastTick >= run.StartTick && tick >= run.StartTick && tick <= run.PlantedLastTick && (planted == null || run.StartTick > planted.StartTick))
                planted = run;
        if (planted == null) return;
        var launched = planted.LaunchedTick != 0 && tick >= planted.LaunchedTick;
        bomb.stage = launched ? "launched" : "planted";
        bomb.totalSeconds = BombCountdownSeconds;
        bomb.plantedTick = planted.StartTick;
        // At 64 ticks a second, 640 ticks after the start leave 45 - 10 = 35 seconds; the floor of
        // 0 covers a bomb that stays longer than the countdown.
        bomb.remainingSeconds = launched ? 0 : (float)Math.Max(0, BombCountdownSeconds - (tick - planted.StartTick) / (double)_tickRate);
    }

    private void FillRound(uint tick, ReplayBridgeRound round, ReplayBridgeHudState hud)
    {
        var start = LastIndexAtOrBefore(_roundStarts, r => r.Tick, tick);
        round.number = start >= 0 ? _roundStarts[start].Number : 0;
        var end = LastIndexAtOrBefore(_roundEnds, r => r.Tick, tick);
        if (end >= 0)
        {
            round.scoreCt = _roundEnds[end].ScoreCt;
            round.scoreT = _roundEnds[end].ScoreT;
        }
        var timer = LastIndexAtOrBefore(_timers, t => t.Tick, tick);
        if (timer >= 0)
        {
            round.timerVisible = _timers[timer].Visible;
            // This is the value announced at timerTick, not counted down to the shown tick; the
            // two have to be read together.
            round.timerSeconds = _timers[timer].Seconds;
            round.timerTick = _timers[timer].Tick;
        }
        hud.serverMessage = TextAt(_serverMessages, tick);
        hud.serverHint = TextAt(_serverHints, tick);
        hud.serverHintStay = TextAt(_serverHintStays, tick);
    }

    /// <summary>
    /// Null means either that no text was sent yet or that the last one was empty, since empty
    /// texts are stored as null.
    /// </summary>
    private static string? TextAt(List<HintSample> samples, uint tick)
    {
        var i = LastIndexAtOrBefore(samples, s => s.Tick, tick);
        return i >= 0 ? samples[i].Text : null;
    }
}

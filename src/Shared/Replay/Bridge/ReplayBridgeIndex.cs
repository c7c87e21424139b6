/*
 * Turns the event and frame lists of a replay into per-tick lookup tables, then answers two kinds
 * of question from them: which announcements fall in a tick range, and what the match looks like
 * at one tick. The constructor runs the Collect passes in an order where later passes read what
 * earlier ones stored, and finishes by sorting the announcements. The tables stay as they are
 * after that, and the binary searches over them rely on ascending ticks. ReplayBridgeEventCursor
 * calls CollectEventsBetween as the viewer moves forward, while BuildState reads the tables to
 * assemble a full state.
 */
using System.Buffers.Binary;
using System.Text;

namespace Code.Replay.Bridge;

/// <summary>
/// The replay side of the bridge: built once from a loaded replay, it holds every table a "state" at any tick
/// and the "event" messages in tick order need, so a seek never walks the event stream. Main thread only:
/// building a state reuses the index's scratch buffers.
/// </summary>
public sealed partial class ReplayBridgeIndex
{
    public const int MaxRecentExplosions = 8;
    /// <summary>
    /// The durations below scale the progress values and the countdown; whether an action completed
    /// is decided from the bomb's frames, not from them.
    /// </summary>
    public const float PlantDurationSeconds = 3f;
    public const float DefuseWithKitSeconds = 5f;
    public const float DefuseWithoutKitSeconds = 10f;
    public const float BombCountdownSeconds = 45f;

    /// <summary>A plant completes when its bomb appears, a defuse when the bomb stops being planted, within these ticks.</summary>
    private const uint CompletionTicks = 4;

    private readonly ReplayHeader _header;
    private readonly ReplayBridgeMapProjection _projection;
    private readonly ReplayTimeline _timeline;
    private readonly IReadOnlyList<ReplayFrame> _frames;
    private readonly IReadOnlyList<ReplayEvent> _events;
    private readonly int _tickRate;
    /// <summary>
    /// Keyed by actor id and holding the latest spawn for an id: a second spawn under the same id
    /// replaces the first here, while _playerActors keeps both for their players.
    /// </summary>
    private readonly Dictionary<ushort, ActorInfo> _actors = new();
    private readonly Dictionary<int, List<ActorInfo>> _playerActors = new();
    private readonly Dictionary<int, List<UiSample>> _playerUi = new();
    private readonly List<RoundSample> _roundStarts = new();
    private readonly List<RoundEndSample> _roundEnds = new();
    private readonly List<TimerSample> _timers = new();
    private readonly List<HintSample> _serverMessages = new();
    private readonly List<HintSample> _serverHints = new();
    private readonly List<HintSample> _serverHintStays = new();
    private readonly List<ReplayBridgeKill> _kills = new();
    /// <summary>
    /// Not readonly, because CollectExplosions replaces the list with a sorted copy.
    /// </summary>
    private List<ReplayBridgeExplosion> _explosions = new();
    private List<ReplayBridgeEventMessage> _timelineEvents = new();
    private readonly List<BombRun> _bombRuns = new();
    private readonly List<ActionRun> _actionRuns = new();
    /// <summary>
    /// One tick per kill, death or assist, keyed by player index; CountAtOrBefore turns a position
    /// in these lists into a score.
    /// </summary>
    private readonly Dictionary<int, List<uint>> _killTicks = new();
    private readonly Dictionary<int, List<uint>> _deathTicks = new();
    private readonly Dictionary<int, List<uint>> _assistTicks = new();

    public ReplayBridgeIndex(ReplayDocument? document, ReplayBridgeMapProjection? projection)
    {
        document ??= new ReplayDocument();
        _header = document.header ?? new ReplayHeader();
        _projection = projection ?? ReplayBridgeMapProjection.Uncalibrated;
        _timeline = document.timeline ?? new ReplayTimeline(document.frames, document.events);
        _frames = _timeline.Frames;
        _events = _timeline.Events;
        // At least 1, because progress and countdown divide by it.
        _tickRate = Math.Max(1, _header.tickRate);

        // The order matters. Actors must exist before passes that look up ids; last states before
        // grenades are deduced; both kinds of run before completion is marked; round ends before
        // EndsRoundNear reads them. CollectRoundEvents comes last because it sorts the
        // announcements, and the order of the passes settles ties within one tick.
        CollectPlayerUi();
        CollectActors();
        CollectLastStates();
        CollectBombRuns();
        CollectActionRuns();
        MarkCompletedActions();
        CollectRoundsTimersAndTexts();
        CollectKills();
        CollectExplosions();
        CollectRoundEvents();
    }

    public ReplayHeader Header => _header;

    public ReplayBridgeMapProjection Projection => _projection;

    /// <summary>The timeline the index reads: the document's own, or one over its lists.</summary>
    public ReplayTimeline Timeline => _timeline;

    /// <summary>The "hello" roster: one entry per header player, null entries skipped but keeping their index.</summary>
    public List<ReplayBridgeRosterPlayer> BuildRoster()
    {
        var roster = new List<ReplayBridgeRosterPlayer>();
        var players = _header.players;
        if (players == null) return roster;
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i] is not { } player) continue;
            roster.Add(new ReplayBridgeRosterPlayer
            {
                index = i,
                id = player.playerId,
                name = player.nickname,
                nicknameColor = player.nicknameColor,
                isBot = player.isBot,
                team = player.team,
                teamName = TeamName(player.team),
                playerGroup = player.playerGroup,
            });
        }
        return roster;
    }

    /// <summary>Appends the index's events with fromExclusive &lt; tick &lt;= toInclusive, in order: the index's own objects.</summary>
    public void CollectEventsBetween(uint fromExclusive, uint toInclusive, List<ReplayBridgeEventMessage>? output)
    {
        if (output == null) return;
        int lo = 0, hi = _timelineEvents.Count;
        // Finds the first event after fromExclusive. With ticks 10, 20, 20 and 30, the range 10 to
        // 20 yields both events at 20, and a following 20 to 30 yields just the last, so adjoining
        // ranges neither repeat nor lose an event.
        while (lo < hi)
        {
            var mid = lo + (hi - lo) / 2;
            if (_timelineEvents[mid].tick <= fromExclusive) lo = mid + 1;
            else hi = mid;
        }
        for (var i = lo; i < _timelineEvents.Count && _timelineEvents[i].tick <= toInclusive; i++) output.Add(_timelineEvents[i]);
    }

    internal static string? TeamName(int team) => team switch
    {
        0 => "CT",
        1 => "T",
        _ => null,
    };

    private int PlayerCount => _header.players?.Count ?? 0;

    private ReplayPlayerInfo? PlayerAt(int index) =>
        _header.players is { } players && index >= 0 && index < players.Count ? players[index] : null;

    private string? PlayerName(int index) => PlayerAt(index)?.nickname;

    private int HeaderTeam(int index) => PlayerAt(index)?.team ?? -1;

    /// <summary>
    /// Index 0 counts as no item, so the first table entry is not returned.
    /// </summary>
    private string? ItemTypeId(int itemIndex) =>
        _header.itemTypeIds is { } items && itemIndex > 0 && itemIndex < items.Count ? items[itemIndex] : null;

    private static int PlayerIndexOf(ushort value) => value == ReplayFormat.EmptyActor ? -1 : value;

    /// <summary>
    /// Adds a list when the key is missing, so it belongs to the collecting passes; lookups use
    /// TryGetValue and leave the maps unchanged.
    /// </summary>
    private static List<TValue> ListOf<TValue>(Dictionary<int, List<TValue>> map, int key)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<TValue>();
        return list;
    }

    private void CollectPlayerUi()
    {
        foreach (var e in _events)
        {
            // Here actorA is used as a player index, not as an actor id; events that yield no UI
            // state are skipped.
            if (e.type != ReplayEventType.PlayerUi || ReplayPlayerUiState.FromEvent(e) is not { } state) continue;
            ListOf(_playerUi, e.actorA).Add(new UiSample(e.tick, state));
        }
    }

    private void CollectActors()
    {
        foreach (var e in _events)
        {
            switch (e.type)
            {
                case ReplayEventType.ActorSpawn:
                    var actor = new ActorInfo
                    {
                        ActorId = e.actorA,
                        Kind = (ReplayEntityKind)(byte)e.value,
                        PlayerIndex = PlayerIndexOf(e.actorB),
                        SpawnTick = e.tick,
                    };
                    _actors[e.actorA] = actor;
                    if (actor.PlayerIndex >= 0) ListOf(_playerActors, actor.PlayerIndex).Add(actor);
                    break;
                // Events for an id without an earlier spawn match no case and are ignored. The
                // others apply to the latest actor spawned under that id.
                case ReplayEventType.ActorDespawn when _actors.TryGetValue(e.actorA, out var gone):
                    gone.HasDespawn = true;
                    gone.DespawnTick = e.tick;
                    break;
                case ReplayEventType.SmokeShape when _actors.TryGetValue(e.actorA, out var smoke):
                    // The last shape recorded wins and applies to the smoke's whole life, whatever
                    // tick is shown.
                    smoke.SmokeRadius = SmokeRadius(e.blob);
                    break;
                case ReplayEventType.Flash when _actors.TryGetValue(e.actorA, out var flashed):
                    flashed.Flashes.Add(new FlashSample(e.tick, e.value));
                    break;
            }
        }
    }

    /// <summary>The farthest outline point from the cloud's origin; 0 for a missing or malformed shape.</summary>
    internal static float SmokeRadius(byte[]? blob)
    {
        // Six bytes are the smallest useful shape: a two-byte count and one point of two 16-bit
        // coordinates.
        if (blob == null || blob.Length < 6) return 0;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(blob);
        if (count == 0) return 0;
        var radius = 0f;
        // Stops at the last whole point when the count promises more than the data holds: count 3
        // in 10 bytes reads the points at 2 and 6, then ends.
        for (int i = 0, at = 2; i < count && at + 4 <= blob.Length; i++, at += 4)
        {
            var x = ReplayQuantizer.DequantizePosition(BinaryPrimitives.ReadInt16LittleEndian(blob.AsSpan(at)));
            var y = ReplayQuantizer.DequantizePosition(BinaryPrimitives.ReadInt16LittleEndian(blob.AsSpan(at + 2)));
            radius = MathF.Max(radius, MathF.Sqrt(x * x + y * y));
        }
        return radius;
    }

    private void CollectLastStates()
    {
        foreach (var frame in _frames)
        {
            if (frame.actors == null) continue;
            foreach (var state in frame.actors)
            {
                if (!_actors.TryGetValue(state.actorId, out var actor)) continue;
                // Overwritten frame by frame, so what remains is the state from the last frame
                // that holds the actor.
                actor.HasLastState = true;
                actor.LastState = state;
            }
        }
        // FlashAt uses a binary search and needs ascending ticks.
        foreach (var actor in _actors.Values)
            if (actor.Flashes.Count > 1) actor.Flashes.Sort((a, b) => a.Tick.CompareTo(b.Tick));
    }

    private bool IsKind(ushort actorId, ReplayEntityKind kind, out ActorInfo actor) =>
        _actors.TryGetValue(actorId, out actor!) && actor.Kind == kind;

    /// <summary>
    /// A run spans the consecutive frames that contain one bomb actor. A frame without that actor
    /// ends the run, and a later return opens a new one; frames with no actor list at all are
    /// passed over and end nothing.
    /// </summary>
    private void CollectBombRuns()
    {
        var open = new Dictionary<ushort, BombRun>();
        var seen = new HashSet<ushort>();
        foreach (var frame in _frames)
        {
            if (frame.actors == null) continue;
            seen.Clear();
            foreach (var state in frame.actors)
            {
                if (!IsKind(state.actorId, ReplayEntityKind.Bomb, out _)) continue;
                if (!open.TryGetValue(state.actorId, out var run))
                {
                    open[state.actorId] = run = new BombRun { ActorId = state.actorId, StartTick = frame.tick };
                    _bombRuns.Add(run);
                }
                run.LastTick = frame.tick;
                // Postures 1 and 2 both count as planted, so a launched bomb still extends this
                // tick; LaunchedTick keeps the first frame with posture 2.
                if (state.posture is 1 or 2) run.PlantedLastTick = frame.tick;
                if (state.posture == 2 && run.LaunchedTick == 0) run.LaunchedTick = frame.tick;
                seen.Add(state.actorId);
            }
            CloseUnseen(open, seen);
        }
    }

    /// <summary>
    /// Drops the runs that the current frame did not continue. The runs themselves stay in the
    /// result lists; closing means that the next sighting starts a fresh one.
    /// </summary>
    private static void CloseUnseen<TKey, TRun>(Dictionary<TKey, TRun> open, HashSet<TKey> seen) where TKey : notnull
    {
        if (seen.Count == 0)
        {
            open.Clear();
            return;
        }
        // Keys seen in a frame were opened in that same frame or before, so equal counts mean that
        // none is missing.
        if (open.Count == seen.Count) return;
        foreach (var key in open.Keys.Where(k => !seen.Contains(k)).ToList()) open.Remove(key);
    }

    private void CollectActionRuns()
    {
        var planting = new Dictionary<int, ActionRun>();
        var defusing = new Dictionary<int, ActionRun>();
        var seenPlanting = new HashSet<int>();
        var seenDefusing = new HashSet<int>();
        foreach (var frame in _frames)
        {
            if (frame.actors == null) continue;
            seenPlanting.Clear();
            seenDefusing.Clear();
            foreach (var state in frame.actors)
            {
                if (!IsKind(state.actorId, ReplayEntityKind.Player, out var actor) || actor.PlayerIndex < 0) continue;
                var flags = (ReplayActorFlags)state.flags;
                var hasKit = (flags & ReplayActorFlags.HasDefuseKit) != 0;
                if ((flags & ReplayActorFlags.Planting) != 0) Track(planting, seenPlanting, actor.PlayerIndex, false, hasKit, frame.tick);
                if ((flags & ReplayActorFlags.Defusing) != 0) Track(defusing, seenDefusing, actor.PlayerIndex, true, hasKit, frame.tick);
            }
            CloseUnseen(planting, seenPlanting);
            CloseUnseen(defusing, seenDefusing);
        }
    }

    private void Track(Dictionary<int, ActionRun> open, HashSet<int> seen, int playerIndex, bool isDefusing, bool hasKit, uint tick)
    {
        if (!open.TryGetValue(playerIndex, out var run))
        {
            // The kit is read at the first frame of the run; picking one up later does not change
            // the run's duration.
            open[playerIndex] = run = new ActionRun { PlayerIndex = playerIndex, IsDefusing = isDefusing, HasKit = hasKit, StartTick = tick };
            _actionRuns.Add(run);
        }
        run.LastTick = tick;
        seen.Add(playerIndex);
    }

    private void MarkCompletedActions()
    {
        foreach (var action in _actionRuns)
        {
            foreach (var bomb in _bombRuns)
            {
                // With a window of 4, a plant last seen at 1000 completes if a bomb run starts
                // from 1001 to 1004. A defuse last seen at 1000 completes if an unlaunched bomb
                // was last planted from 1000 to 1004; a bomb that stays longer means the defuse
                // was broken off.
                var completes = action.IsDefusing
                    ? bomb.LaunchedTick == 0 && bomb.PlantedLastTick >= action.LastTick && bomb.PlantedLastTick <= action.LastTick + CompletionTicks
                    : bomb.StartTick > action.LastTick && bomb.StartTick <= action.LastTick + CompletionTicks;
                if (!completes) continue;
                action.Completed = true;
                break;
            }
        }
    }

    private void CollectRoundsTimersAndTexts()
    {
        int ctWins = 0, tWins = 0;
        foreach (var e in _events)
        {
            switch (e.type)
            {
                case ReplayEventType.RoundStart:
                    _roundStarts.Add(new RoundSample(e.tick, e.value));
                    break;
                case ReplayEventType.RoundEnd:
                    // Running totals are stored with the round end, so a seek reads the score
                    // without adding up. A value other than 0 or 1 is recorded as a round end but
                    // scores for no side.
                    if (e.actorA == 0) ctWins++;
                    else if (e.actorA == 1) tWins++;
                    _roundEnds.Add(new RoundEndSample(e.tick, e.actorA, ctWins, tWins));
                    break;
                case ReplayEventType.ServerHint:
                    // An empty text becomes null, which clears the channel in later states.
                    var text = e.blob is { Length: > 0 } blob ? Encoding.UTF8.GetString(blob) : null;
                    switch (e.value)
                    {
                        case 0:
                            _serverMessages.Add(new HintSample(e.tick, text));
                            _timelineEvents.Add(new ReplayBridgeEventMessage { @event = "serverMessage", tick = e.tick, text = text });
                            break;
                        case 1:
                            _serverHints.Add(new HintSample(e.tick, text));
                            _timelineEvents.Add(new ReplayBridgeEventMessage { @event = "serverHint", tick = e.tick, text = text });
                            break;
                        // This channel shows up in states but is not announced as an event.
                        case 2:
                            _serverHintStays.Add(new HintSample(e.tick, text));
                            break;
                        case 3:
                            // Here actorA carries the seconds on the timer, not an actor.
                            _timers.Add(new TimerSample(e.tick, true, e.actorA));
                            break;
                        case 4:
                            _timers.Add(new TimerSample(e.tick, false, 0));
                            break;
                    }
                    break;
            }
        }
    }

    private void CollectKills()
    {
        foreach (var e in _events)
        {
            if (e.type != ReplayEventType.Kill) continue;
            // Bits 16 and 32 give the teams and count just when 64 is set. For example 81 = 64 +
            // 16 + 1 is a headshot by T on CT, since 32 is unset.
            var flags = e.value;
            var teamsValid = (flags & 64) != 0;
            var kill = new ReplayBridgeKill
            {
                tick = e.tick,
                killerIndex = PlayerIndexOf(e.actorA),
                victimIndex = PlayerIndexOf(e.actorB),
                assistIndex = PlayerIndexOf(e.actorC),
                flashAssistIndex = e.blob is { Length: >= 2 } blob && BinaryPrimitives.ReadUInt16LittleEndian(blob) is var flash && flash != ReplayFormat.EmptyActor ? flash : -1,
                weapon = ItemTypeId(e.itemIndex),
                headshot = (flags & 1) != 0,
                throughSmoke = (flags & 2) != 0,
                blind = (flags & 4) != 0,
                noscope = (flags & 8) != 0,
                teamsValid = teamsValid,
            };
            kill.killer = PlayerName(kill.killerIndex);
            kill.victim = PlayerName(kill.victimIndex);
            kill.assist = PlayerName(kill.assistIndex);
            kill.flashAssist = PlayerName(kill.flashAssistIndex);
            // -1 without a killer; otherwise the team recorded with the kill, falling back to the
            // header's team, which is one value for the whole replay.
            kill.killerTeam = kill.killerIndex < 0 ? -1 : teamsValid ? ((flags & 16) != 0 ? 1 : 0) : HeaderTeam(kill.killerIndex);
            kill.victimTeam = kill.victimIndex < 0 ? -1 : teamsValid ? ((flags & 32) != 0 ? 1 : 0) : HeaderTeam(kill.victimIndex);
            _kills.Add(kill);
            if (kill.killerIndex >= 0) ListOf(_killTicks, kill.killerIndex).Add(e.tick);
            if (kill.victimIndex >= 0) ListOf(_deathTicks, kill.victimIndex).Add(e.tick);
            if (kill.assistIndex >= 0) ListOf(_assistTicks, kill.assistIndex).Add(e.tick);
            _timelineEvents.Add(kill.ToEvent());
        }
    }

    private static int? NonNegative(int value) => value >= 0 ? value : null;

    private void CollectExplosions()
    {
        // Ids with a recorded explosion, which the second pass must not deduce again.
        var exploded = new HashSet<ushort>();
        foreach (var e in _events)
        {
            if (e.type != ReplayEventType.NadeExplode) continue;
            // The kind in the event is preferred; the item's kind stands in when it is not valid.
            // If neither works the event is dropped before its id is noted, so the grenade can
            // still be deduced below.
            var kind = ReplayUtilityTypes.IsValidKind((ReplayUtilityKind)e.value)
                ? (ReplayUtilityKind)e.value
                : ReplayUtilityTypes.FromItemTypeId(ItemTypeId(e.itemIndex));
            if (!ReplayUtilityTypes.IsValidKind(kind)) continue;
            var thrower = e.actorB != ReplayFormat.EmptyActor ? e.actorB
                : _actors.TryGetValue(e.actorA, out var grenade) ? grenade.PlayerIndex : -1;
            ReplayQuantizerUtil.ReadPosition(e.blob, out var x, out var y);
            exploded.Add(e.actorA);
            AddExplosion(new ReplayBridgeExplosion
            {
                tick = e.tick,
                utility = ReplayUtilityTypes.ToWireName(kind),
                itemTypeId = ItemTypeId(e.itemIndex) ?? ReplayUtilityTypes.ToItemTypeId(kind),
                playerIndex = thrower,
                x = x,
                y = y,
            });
        }

        foreach (var actor in _actors.Values)
        {
            if (actor.Kind != ReplayEntityKind.Nade || !actor.HasDespawn || !actor.HasLastState || exploded.Contains(actor.ActorId)) continue;
            var itemTypeId = ItemTypeId(actor.LastState.itemIndex);
            var kind = ReplayUtilityTypes.FromItemTypeId(itemTypeId);
            // The tick order is checked before the subtraction, which would wrap around in
            // unsigned arithmetic.
            if (!ReplayUtilityTypes.IsValidKind(kind) || actor.DespawnTick < actor.SpawnTick) continue;
            var lifetime = actor.DespawnTick - actor.SpawnTick;
            // At 64 ticks a second a lifetime from 12 to 640 ticks qualifies, since 64 / 5 rounds
            // down to 12; shorter or longer ones are not taken for an explosion.
            if (lifetime < (uint)(_tickRate / 5) || lifetime > (uint)_tickRate * 10 || EndsRoundNear(actor.DespawnTick)) continue;
            AddExplosion(new ReplayBridgeExplosion
            {
                tick = actor.DespawnTick,
                utility = ReplayUtilityTypes.ToWireName(kind),
                itemTypeId = itemTypeId,
                playerIndex = actor.PlayerIndex,
                x = ReplayQuantizer.DequantizePosition(actor.LastState.x),
                y = ReplayQuantizer.DequantizePosition(actor.LastState.y),
                inferred = true,
            });
        }
        // Stable, so explosions of one tick keep the order in which they were recorded or deduced.
        _explosions = _explosions.OrderBy(e => e.tick).ToList();
    }

    /// <summary>A grenade that vanished within a second of a round end was cleaned up with the round, not set off.</summary>
    private bool EndsRoundNear(uint tick)
    {
        // Looks backwards from the tick: at 64 ticks a second a round end at 1000 rules out
        // grenades gone from 1000 to 1064, while one gone at 990 is kept.
        var i = LastIndexAtOrBefore(_roundEnds, r => r.Tick, tick);
        return i >= 0 && tick - _roundEnds[i].Tick <= (uint)_tickRate;
    }

    /// <summary>
    /// Stores the explosion for states and its announcement for events. Without calibration the
    /// explosion keeps u and v at 0, while the announcement leaves them null.
    /// </summary>
    private void AddExplosion(ReplayBridgeExplosion explosion)
    {
        var calibrated = _projection.Calibrated;
        if (calibrated)
        {
            explosion.u = _projection.ToU(explosion.x);
            explosion.v = _projection.ToV(explosion.y);
        }
        _explosions.Add(explosion);
        _timelineEvents.Add(new ReplayBridgeEventMessage
        {
            @event = "utilityExplode",
            tick = explosion.tick,
            utility = explosion.utility,
            itemTypeId = explosion.itemTypeId,
            playerIndex = NonNegative(explosion.playerIndex),
            x = explosion.x,
            y = explosion.y,
            u = calibrated ? explosion.u : null,
            v = calibrated ? explosion.v : null,
            inferred = explosion.inferred,
        });
    }

    private void CollectRoundEvents()
    {
        // Added after the other kinds, so on a shared tick they follow kills and explosions, with
        // starts before ends.
        foreach (var start in _roundStarts)
            _timelineEvents.Add(new ReplayBridgeEventMessage { @event = "roundStart", tick = start.Tick, round = start.Number });
        foreach (var end in _roundEnds)
            _timelineEvents.Add(new ReplayBridgeEventMessage { @event = "roundEnd", tick = end.Tick, winner = end.Team, scoreCt = end.ScoreCt, scoreT = end.ScoreT });
        // Stable, so events of one tick keep the order in which they were collected.
        _timelineEvents = _timelineEvents.OrderBy(e => e.tick).ToList();
    }

    /// <summary>The last element of a tick-sorted list whose tick is at or before <paramref name="tick"/>; -1 when none.</summary>
    internal static int LastIndexAtOrBefore<T>(IReadOnlyList<T> list, Func<T, uint> tickOf, uint tick)
    {
        // Needs a list in ascending ticks. A match moves the lower bound on, so the last of equal
        // ticks is found: 5, 8, 8 and 12 at tick 8 give index 2.
        int lo = 0, hi = list.Count - 1, found = -1;
        while (lo <= hi)
        {
            var mid = lo + (hi - lo) / 2;
            if (tickOf(list[mid]) <= tick)
            {
                found = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>
    /// Filled in by several passes during construction and just read afterwards; SmokeRadius stays
    /// 0 without a shape, and LastState counts just when HasLastState is set.
    /// </summary>
    private sealed class ActorInfo
    {
        public ushort ActorId;
        public ReplayEntityKind Kind;
        public int PlayerIndex = -1;
        public uint SpawnTick;
        public bool HasDespawn;
        public uint DespawnTick;
        public bool HasLastState;
        public ReplayActorState LastState;
        public float SmokeRadius;
        public readonly List<FlashSample> Flashes = new();

        /// <summary>
        /// The despawn tick itself is excluded: spawned at 100 and despawned at 200 means alive
        /// from 100 to 199. Without a despawn the actor lives to the end of the replay.
        /// </summary>
        public bool AliveAt(uint tick) => tick >= SpawnTick && !(HasDespawn && tick >= DespawnTick);
    }

    private readonly record struct FlashSample(uint Tick, int Value);

    private sealed record UiSample(uint Tick, ReplayPlayerUiState State);

    private sealed record RoundSample(uint Tick, int Number);

    private sealed record RoundEndSample(uint Tick, int Team, int ScoreCt, int ScoreT);

    private sealed record TimerSample(uint Tick, bool Visible, int Seconds);

    private sealed record HintSample(uint Tick, string? Text);

    /// <summary>
    /// A tick of 0 in PlantedLastTick or LaunchedTick means that it has not happened.
    /// </summary>
    private sealed class BombRun
    {
        public ushort ActorId;
        public uint StartTick;
        public uint LastTick;
        public uint PlantedLastTick;
        public uint LaunchedTick;
    }

    /// <summary>
    /// StartTick and LastTick are the first and last frames with the flag set, both inclusive;
    /// Completed is filled in later by MarkCompletedActions.
    /// </summary>
    private sealed class ActionRun
    {
        public int PlayerIndex;
        public bool IsDefusing;
        public bool HasKit;
        public uint StartTick;
        public uint LastTick;
        public bool Completed;
    }
}

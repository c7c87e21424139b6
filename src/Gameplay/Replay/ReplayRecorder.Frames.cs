/*
 * Turns the running match into a replay file, one step per network tick. Step opens the file with
 * its roster and item table on the first tick, then brings the tracked objects in line with the
 * server's object table, samples the player panels, writes one frame with a state per tracked
 * object, and flushes by elapsed time. Spawn and despawn events are written while synchronizing,
 * before the frame, so a frame holds just the actors that were announced and not yet removed. Once
 * _finished is set, Step returns at once, which leaves the writer to the finishing code.
 */
using System.Globalization;
using System.Numerics;
using Character;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.Entity;
using Code.Replay;
using Code.HotUpdate;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Net;

namespace Replay;

// The per-tick step: the file and its header on the first tick, the tracked objects, one frame per tick, flushes.
public sealed partial class ReplayRecorder
{
    private const string EmptyItem = "";

    /// <summary>
    /// Null until the first step opens the file, and null again once the file is closed; Step takes
    /// null as the sign to create it.
    /// </summary>
    private ReplayFileWriter? _writer;
    private Stream? _output;
    /// <summary>
    /// The file being written; after a successful compression it names the ".gz" beside it instead,
    /// and the upload reads from that path.
    /// </summary>
    private string? _rawPath;
    private ReplayHeader? _header;
    private uint _tick;
    private uint _lastFrameTick;
    /// <summary>
    /// Tells "no frame yet" apart from a last frame at tick 0, so a recording that begins at tick 0
    /// still gets its first frame.
    /// </summary>
    private bool _hasFrame;
    private float _lastFlushTime;
    private bool _idsExhausted;

    /// <summary>
    /// Player id to position in the header's roster. Events refer to players by that position, so
    /// an entry must keep its place once it is added.
    /// </summary>
    private readonly Dictionary<long, int> _playerIndexById = new();
    private readonly Dictionary<string, ushort> _itemIndexById = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same bindings as _bindingList: the dictionary finds one by object, the list gives
    /// frames their order, oldest first. Add to and remove from both together.
    /// </summary>
    private readonly Dictionary<NetworkObject, ReplayActorBinding> _bindings = new();
    private readonly List<ReplayActorBinding> _bindingList = new();
    /// <summary>
    /// Objects that are not recorded, with the tick they were last seen, so that each is classified
    /// once and not again on every tick.
    /// </summary>
    private readonly Dictionary<NetworkObject, uint> _untracked = new();
    private readonly List<NetworkObject> _gone = new();
    private ReplayActorState[] _frameBuffer = new ReplayActorState[16];
    private ushort _nextActorId = 1;

    /// <summary>The per-tick step after a network tick; the post-tick hook calls it with the current tick.</summary>
    internal void Step(uint tick)
    {
        // A background finish sets _finished before it hands the writer to a pool thread, so this
        // check keeps the loop from writing to it at the same time.
        if (_finished) return;
        _tick = tick;
        // Frame ticks only go up. After a frame at 500, a step at 499 ends the recording and saves
        // what there is, while a second step at 500 passes.
        if (_hasFrame && tick < _lastFrameTick)
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Replay] tick 回退 ({0} -> {1})，停止录制并落盘。", _lastFrameTick, tick));
            FinishAndSave();
            return;
        }
        // CreateFile sets _finished when it fails, so a failure is logged once and not tried again
        // on the next tick.
        if (_writer == null && !CreateFile()) return;
        try
        {
            // Must come before WriteFrame: it writes the spawn event of a new actor ahead of the
            // first frame that has it, and drops vanished objects before they would be sampled.
            SynchronizeTrackedObjects(tick);
            SamplePlayerUi(tick);
            // A repeated tick still writes its events and panel changes but no second frame.
            if (!_hasFrame || tick != _lastFrameTick)
            {
                WriteFrame(tick);
                _lastFrameTick = tick;
                _hasFrame = true;
            }
            var now = World.Time.RealtimeSinceStartup;
            if (now - _lastFlushTime >= FlushIntervalSeconds)
            {
                _output?.Flush();
                _lastFlushTime = now;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or ArgumentException)
        {
            // Reached for failures of the file or of its arguments; exceptions of other types go
            // on to the caller.
            StopOnWriteFailure(e);
        }
    }

    /// <summary>Writes the buffered frames and events to the file now, as the 2 s flush does.</summary>
    internal void Flush() => _output?.Flush();

    /// <summary>
    /// Builds the header first, since both the file name and the writer need it. Returns false
    /// after any failure, with the stream closed, the tick hook removed and the recording marked as
    /// finished.
    /// </summary>
    private bool CreateFile()
    {
        try
        {
            _header = BuildHeader();
            _rawPath = ReplayStorage.CreateFilePath(Directory, _header.matchId, DateTime.UtcNow);
            // An existing file of the same name is overwritten. Other processes may read the file
            // while it is being recorded, but not write to it.
            var file = new FileStream(_rawPath, FileMode.Create, FileAccess.Write, FileShare.Read, FileBufferSize);
            _output = new BufferedStream(file, FileBufferSize);
            _writer = new ReplayFileWriter(_output, _header);
            _lastFlushTime = World.Time.RealtimeSinceStartup;
            SDebug.LogInfo("[Replay] recording started: " + _rawPath);
            return true;
        }
        catch (Exception e)
        {
            SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Replay] 创建录像文件失败: {0}", e));
            _output?.Dispose();
            _output = null;
            _writer = null;
            _finished = true;
            Unsubscribe();
            return false;
        }
    }

    /// <summary>
    /// Fills the roster in two passes: the match's listed players first, which fixes their order,
    /// then the live players, who update a listed entry or are appended.
    /// </summary>
    private ReplayHeader BuildHeader()
    {
        var info = _matchInfo;
        var header = new ReplayHeader
        {
            matchId = string.IsNullOrEmpty(info?.matchId) ? "local" : info.matchId,
            gameMode = info?.gameMode ?? "",
            map = info?.map ?? "",
            gameVersion = Application.Version,
            teamAlphaName = info?.teamAlphaName,
            teamBetaName = info?.teamBetaName,
            startedAtUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            tickRate = TickRate,
            sampleInterval = SampleEveryTicks,
            players = new List<ReplayPlayerInfo?>(),
            itemTypeIds = new List<string?>(),
        };
        // Set before the roster is filled, because AddOrUpdate and AddRosterEntry work on the
        // field and not on the local variable.
        _header = header;
        BuildItemTable(header.itemTypeIds);
        AddListed(info?.teamAlphaPlayers, PlayerGroup.TeamAlpha);
        AddListed(info?.teamBetaPlayers, PlayerGroup.TeamBeta);
        AddListed(info?.observers, PlayerGroup.Observer);
        var session = ServerMatchManager.InstanceIn(World);
        // The game mode's own list comes first; the session's list is used when there is no mode
        // or the mode gives null.
        var players = session?.GameMode?.GetAllPlayersForReplay() ?? session?.GetAllPlayerInfos();
        foreach (var player in players ?? []) AddOrUpdate(player);
        // Also picks up players known only through their spawned object. One already in the roster
        // is updated, not added twice.
        if (NetworkManager.Of(World) is { } manager)
            foreach (var nob in manager.ServerManager.Objects.Values)
                if (EngineObject.Alive(nob) && nob.GetComponent<MovementControl>() is { } movement) AddOrUpdate(BotPlayerInfoHolder.Resolve(movement));
        return header;
    }

    /// <summary>
    /// An item's position in this list is the index that frames store, so the list and
    /// _itemIndexById must grow together. EmptyItem takes 0 and the catalogue starts at 1.
    /// </summary>
    private void BuildItemTable(List<string?> items)
    {
        items.Add(EmptyItem);
        _itemIndexById[EmptyItem] = 0;
        // GetAllItemTypes takes no world, so the recorder's world is made the current one until
        // this method returns.
        using var _ = World.MakeCurrent();
        // The catalogue is made on first need; it can be had once the world's content is loaded.
        if (ItemTypeManager.InstanceIn(World) == null && !ResLoader.IsReady) return;
        foreach (var type in ItemTypeManager.GetAllItemTypes())
        {
            var id = type.typeId;
            // Skips types without an id and repeated ids, the first one keeping its index. The
            // count check stops at 65535 entries, so the highest index is 65534 and fits a ushort.
            if (string.IsNullOrEmpty(id) || _itemIndexById.ContainsKey(id) || items.Count >= ushort.MaxValue) continue;
            _itemIndexById[id] = (ushort)items.Count;
            items.Add(id);
        }
    }

    /// <summary>
    /// The first listing of a player wins: one named both in team alpha and among the observers
    /// stays in alpha. The side starts as the group's number and is replaced by TeamOf once the
    /// live player is seen.
    /// </summary>
    private void AddListed(List<PlayerMetaInfo>? listed, PlayerGroup group)
    {
        foreach (var meta in listed ?? [])
        {
            if (meta == null || meta.id == 0 || _playerIndexById.ContainsKey(meta.id)) continue;
            AddRosterEntry(new ReplayPlayerInfo
            {
                playerId = meta.id,
                nickname = meta.nickname,
                nicknameColor = meta.nicknameColor,
                team = (int)group,
                isBot = false,
                playerGroup = (int)group,
            });
        }
    }

    /// <summary>A known player takes the match's view of it (skins, side, group, nickname); a new one joins the roster.</summary>
    private void AddOrUpdate(PlayerInfo? player)
    {
        // Id 0 means no usable identity; such players would all share one roster entry, so they
        // are left out here and in AddListed and IndexOf.
        if (player == null || player.id == 0 || _header?.players is not { } roster) return;
        if (_playerIndexById.TryGetValue(player.id, out var index))
        {
            var entry = roster[index] ??= new ReplayPlayerInfo { playerId = player.id };
            // The dictionary is copied, so skins later added to or removed from the player's own
            // do not change the roster.
            if (player.SkinConfig != null) entry.skins = new Dictionary<string, EquippedSkinInfo>(player.SkinConfig);
            entry.team = TeamOf(player);
            entry.playerGroup = (int)player.playerGroup;
            // An empty live nickname does not wipe out the listed one.
            if (!string.IsNullOrEmpty(player.nickname)) entry.nickname = player.nickname;
            return;
        }
        AddRosterEntry(NewEntry(player));
    }

    /// <summary>
    /// A player without a connection at this moment is marked as a bot; AddOrUpdate does not change
    /// that mark later.
    /// </summary>
    private ReplayPlayerInfo NewEntry(PlayerInfo player) => new()
    {
        playerId = player.id,
        nickname = player.nickname,
        nicknameColor = player.nicknameColor,
        team = TeamOf(player),
        playerGroup = (int)player.playerGroup,
        isBot = player.CurrentConnection == null,
        skins = player.SkinConfig == null ? null : new Dictionary<string, EquippedSkinInfo>(player.SkinConfig),
    };

    /// <summary>
    /// The count before the add is the new entry's index. Entries are appended, never inserted, so
    /// indexes already written in events stay right. The header and its roster must exist.
    /// </summary>
    private int AddRosterEntry(ReplayPlayerInfo entry)
    {
        var roster = _header!.players!;
        var index = roster.Count;
        roster.Add(entry);
        _playerIndexById[entry.playerId] = index;
        return index;
    }

    /// <summary>The player's side now: the match's mode decides; none without a session or a mode.</summary>
    private int TeamOf(PlayerInfo? player) =>
        player == null ? (int)Team.None : (int)(ServerMatchManager.InstanceIn(World)?.GetTeam(player) ?? Team.None);

    /// <summary>
    /// The roster index, or -1 for no player, id 0 or a player not in the roster.
    /// </summary>
    private int IndexOf(PlayerInfo? player) =>
        player != null && player.id != 0 && _playerIndexById.TryGetValue(player.id, out var index) ? index : -1;

    /// <summary>
    /// An unknown or null id gives NoItem, which is not the same as the index of EmptyItem.
    /// </summary>
    private ushort ItemIndex(string? itemTypeId) =>
        itemTypeId != null && _itemIndexById.TryGetValue(itemTypeId, out var index) ? index : ReplayFormat.NoItem;

    /// <summary>
    /// Works by mark and sweep: See stamps each live object with this tick, and whatever lacks the
    /// stamp afterwards has gone. Without a network manager it returns before the sweep, so no
    /// object is taken as gone.
    /// </summary>
    private void SynchronizeTrackedObjects(uint tick)
    {
        if (NetworkManager.Of(World) is not { } manager) return;
        // The table is a sorted dictionary; walking it as one keeps the tick free of allocations.
        if (manager.ServerManager.Objects is SortedDictionary<int, NetworkObject> objects)
            foreach (var (_, nob) in objects) See(nob, tick);
        else
            foreach (var nob in manager.ServerManager.Objects.Values) See(nob, tick);

        // Walked from the end, because RemoveAt shifts only the entries already visited; the order
        // of the rest, and so of the frame, is kept.
        for (var i = _bindingList.Count - 1; i >= 0; i--)
        {
            var binding = _bindingList[i];
            if (binding.lastSeenTick == tick) continue;
            WriteEvent(ReplayEventType.ActorDespawn, binding.actorId);
            // Takes off the same delegate that CreateBinding stored, so the health component no
            // longer holds on to the binding.
            if (binding.health != null && binding.onDead != null) binding.health.onDead -= binding.onDead;
            _bindings.Remove(binding.networkObject);
            _bindingList.RemoveAt(i);
        }
        // The gone objects are gathered in a reused list first, so the dictionary is not changed
        // while it is walked.
        foreach (var (nob, seen) in _untracked)
            if (seen != tick) _gone.Add(nob);
        foreach (var nob in _gone) _untracked.Remove(nob);
        _gone.Clear();
        // Runs after See, so a body that spawned in this tick could still claim its death. A death
        // stamped 100 is kept through tick 108 and dropped at 109.
        for (var i = _pendingDeaths.Count - 1; i >= 0; i--)
            if (ReplayEventRules.IsStale(_pendingDeaths[i], tick)) _pendingDeaths.RemoveAt(i);
    }

    private void See(NetworkObject nob, uint tick)
    {
        // An object that is dead or not spawned gets no stamp, so if it was tracked, the sweep of
        // this same pass writes its despawn.
        if (!EngineObject.Alive(nob) || !nob.IsServerSpawned) return;
        if (_bindings.TryGetValue(nob, out var binding))
        {
            binding.lastSeenTick = tick;
            return;
        }
        if (_untracked.ContainsKey(nob))
        {
            _untracked[nob] = tick;
            return;
        }
        var kind = ReplayActorClassifier.Classify(nob.GameObject);
        // The kind is tested first, so unknown objects use up no actor ids. An object refused here
        // stays untracked for as long as it is seen, even if its components change.
        if (kind == ReplayEntityKind.Unknown || !TryTakeActorId(out var actorId))
        {
            _untracked[nob] = tick;
            return;
        }
        binding = CreateBinding(nob, actorId, kind);
        // Without this stamp the sweep that follows would remove the new actor in the tick it
        // appeared.
        binding.lastSeenTick = tick;
        _bindings.Add(nob, binding);
        _bindingList.Add(binding);
        // The second index is the owner's roster index, or EmptyActor when there is none; the
        // value tells the kind.
        WriteEvent(ReplayEventType.ActorSpawn, actorId, ToU16(binding.playerIndex), value: (int)kind);
        if (kind == ReplayEntityKind.Smoke) WriteSmokeShape(binding);
    }

    /// <summary>Ids run from 1 to 65534; once they are used up, new objects go unrecorded and the recording goes on.</summary>
    private bool TryTakeActorId(out ushort actorId)
    {
        // The id is handed out before the counter moves and is not given back at despawn, so
        // within a recording one id stands for one object.
        actorId = _nextActorId;
        if (actorId < ReplayFormat.EmptyActor)
        {
            _nextActorId++;
            return true;
        }
        if (!_idsExhausted) SDebug.LogWarning("[Replay] 录像对象编号已用完，之后出现的对象不再录制。");
        _idsExhausted = true;
        return false;
    }

    /// <summary>
    /// Looks up just the components that the kind's frames need. A missing one stays null, and
    /// Sample then leaves its fields at 0.
    /// </summary>
    private ReplayActorBinding CreateBinding(NetworkObject nob, ushort actorId, ReplayEntityKind kind)
    {
        var binding = new ReplayActorBinding(nob, actorId, kind);
        // Set before the switch, because a body is matched to a death by this position.
        binding.lastPosition = nob.Transform.Position;
        var go = nob.GameObject;
        switch (kind)
        {
            case ReplayEntityKind.Player:
                binding.movement = go.GetComponent<MovementControl>();
                binding.health = go.GetComponent<HealthStateManage>();
                binding.armor = go.GetComponent<ArmorStateManage>();
                binding.posture = go.GetComponent<PostureControl>();
                binding.inventory = go.GetComponent<ItemManage>();
                binding.gun = go.GetComponent<GunFire>();
                binding.bombPlanting = go.GetComponent<BombPlanting>();
                binding.bombDefusing = go.GetComponent<BombDefusing>();
                binding.flash = go.GetComponent<FlashEffect>();
                binding.playerInfo = BotPlayerInfoHolder.Resolve(binding.movement);
                if (binding.playerInfo != null)
                {
                    // The player must be in the roster before IndexOf is asked, or someone who
                    // joined after the header was built would get -1.
                    RegisterLateJoiner(binding.playerInfo);
                    binding.playerIndex = IndexOf(binding.playerInfo);
                }
                if (binding.health != null)
                {
                    // Kept in the binding because only this very delegate can be removed again
                    // when tracking ends.
                    binding.onDead = _ => AddPendingDeath(binding);
                    binding.health.onDead += binding.onDead;
                }
                break;
            case ReplayEntityKind.Nade:
                binding.nade = go.GetComponent<Nade>();
                binding.playerInfo = ThrowerOf(binding.nade);
                // The thrower's id is looked up only when no player info could be resolved, so a
                // grenade can keep its owner after that info is gone; -1 when both ways fail.
                binding.playerIndex = binding.playerInfo != null ? IndexOf(binding.playerInfo)
                    : binding.nade != null && _playerIndexById.TryGetValue(binding.nade.ThrowerPlayerId, out var thrower) ? thrower : -1;
                break;
            case ReplayEntityKind.Bomb:
                binding.bomb = go.GetComponent<Bomb>();
                break;
            case ReplayEntityKind.Smoke:
                binding.smoke = go.GetComponent<AdaptiveSmoke>();
                break;
            case ReplayEntityKind.DroppedItem:
                binding.droppedItem = go.GetComponent<ItemOnScene>();
                break;
            case ReplayEntityKind.Destructible:
                binding.destructible = go.GetComponent<DestructibleObject>();
                break;
            case ReplayEntityKind.WallSwitch:
                binding.wallSwitch = go.GetComponent<WallSwitch>();
                break;
            case ReplayEntityKind.TDiedBody:
            case ReplayEntityKind.CTDiedBody:
                binding.playerIndex = TakePendingDeath(binding.lastPosition);
                break;
        }
        return binding;
    }

    private static PlayerInfo? ThrowerOf(Nade? nade) => nade == null ? null : BotPlayerInfoHolder.Resolve(nade);

    /// <summary>
    /// Samples all actors before the frame is written, so events raised while sampling come ahead
    /// of it. With no tracked objects the frame is empty but still written.
    /// </summary>
    private void WriteFrame(uint tick)
    {
        var count = _bindingList.Count;
        // Grows to the next power of two, so 17 objects make it 32, and does not shrink.
        if (_frameBuffer.Length < count) _frameBuffer = new ReplayActorState[(int)BitOperations.RoundUpToPowerOf2((uint)count)];
        for (var i = 0; i < count; i++) _frameBuffer[i] = Sample(_bindingList[i]);
        // The frame gets an array of the exact count; the buffer can be longer and still hold
        // states from earlier ticks.
        var actors = new ReplayActorState[count];
        Array.Copy(_frameBuffer, actors, count);
        _writer!.WriteFrame(new ReplayFrame { tick = tick, actors = actors });
    }

    /// <summary>
    /// Position and angle are set for each kind; what the other fields mean depends on the kind. A
    /// kind without a case, or whose component is missing, leaves them at 0.
    /// </summary>
    private ReplayActorState Sample(ReplayActorBinding binding)
    {
        var transform = binding.networkObject.Transform;
        var position = transform.Position;
        binding.lastPosition = position;
        var state = new ReplayActorState
        {
            actorId = binding.actorId,
            x = ReplayQuantizer.QuantizePosition(position.X),
            y = ReplayQuantizer.QuantizePosition(position.Y),
            angle = ReplayQuantizer.QuantizeAngle(transform.RotationZ * 0.017453292f),
        };
        switch (binding.kind)
        {
            case ReplayEntityKind.Player:
                SamplePlayer(binding, ref state);
                break;
            case ReplayEntityKind.Bomb when binding.bomb != null:
                state.posture = (byte)binding.bomb.stage;
                break;
            case ReplayEntityKind.Nade when binding.nade != null:
                state.itemIndex = ItemIndex(binding.nade.ItemTypeId);
                // Bands are stored one higher, so band 0 becomes 1 and a 0 is left for a grenade
                // without its component.
                state.posture = (byte)((int)binding.nade.CurrentHeightBand + 1);
                // The scale in hundredths: 1.0 gives 100, and 2.55 or more gives 255. It is at
                // least 1.
                state.health = ReplayEventRules.ToByte(binding.nade.CurrentVisualScale * 100.0, 1, 255);
                break;
            case ReplayEntityKind.DroppedItem when binding.droppedItem != null:
                state.itemIndex = ItemIndex(binding.droppedItem.ItemTypeId);
                break;
            case ReplayEntityKind.Destructible when binding.destructible != null:
                SampleDestructible(binding.destructible, ref state);
                break;
            case ReplayEntityKind.WallSwitch when binding.wallSwitch != null:
                state.flags = (byte)(binding.wallSwitch.IsOn ? 1 : 0);
                break;
        }
        return state;
    }

    private void SamplePlayer(ReplayActorBinding binding, ref ReplayActorState state)
    {
        // A player without a health component counts as 0 health and so as not alive.
        var health = binding.health?.CurrentHealth ?? 0f;
        var inventory = binding.inventory;
        var gun = GunInHand(binding);
        state.posture = (byte)(binding.posture?.CurrentPosture ?? Posture.Run);
        state.health = ReplayEventRules.ToByte(health, 0, 255);
        state.itemIndex = ItemIndex(inventory?.ItemTypeInHand?.typeId);
        state.team = (byte)(binding.playerInfo != null ? TeamOf(binding.playerInfo) : (int)Team.None);
        var flags = ReplayActorFlags.None;
        // Tests the unrounded health: at 0.4 the byte above is 0, yet the player is still flagged
        // as alive.
        if (health > 0f) flags |= ReplayActorFlags.Alive;
        // Set only while the bomb is carried but not held; when it is in hand, the item index
        // already shows it.
        if (inventory is { HasBomb: true } && inventory.ItemInHand is not Code.Items.BombItem) flags |= ReplayActorFlags.HasBomb;
        if (binding.bombPlanting is { IsPlanting: true }) flags |= ReplayActorFlags.Planting;
        if (binding.bombDefusing is { IsDefusing: true }) flags |= ReplayActorFlags.Defusing;
        if (inventory is { HasDefuseKit: true }) flags |= ReplayActorFlags.HasDefuseKit;
        if (gun is { IsScoped: true }) flags |= ReplayActorFlags.Scoped;
        if (binding.movement is { } movement)
        {
            if (movement.Speed > 0.05f) flags |= ReplayActorFlags.Moving;
            if (movement.FreezingMove.Value) flags |= ReplayActorFlags.Frozen;
        }
        state.flags = (byte)flags;
        WriteFlash(binding);
    }

    /// <summary>The gun component counts only while a gun is in hand (it is enabled then).</summary>
    private static GunFire? GunInHand(ReplayActorBinding binding) => binding.gun is { Enabled: true } gun ? gun : null;

    /// <summary>
    /// Posture and team are used again here for a running toggle: its progress and the state it is
    /// heading for. Both stay 0 otherwise, so they mean something only together with flag 4.
    /// </summary>
    private void SampleDestructible(DestructibleObject destructible, ref ReplayActorState state)
    {
        var destroyed = destructible.IsDestroyed;
        state.flags = (byte)((destructible.IsOn ? 1 : 0) | (destroyed ? 2 : 0) | (destructible.IsToggling ? 4 : 0));
        // 0 is kept for destroyed objects. One at a ratio of 0.001 would round to 0 and is raised
        // to 1.
        state.health = destroyed ? (byte)0 : ReplayEventRules.ToByte(destructible.HealthRatio * 100.0, 1, 100);
        if (!destructible.IsToggling || _timeManager == null) return;
        // Subtracted as long, so a start tick ahead of the clock gives a negative time, which the
        // clamp below turns into 0, and not a huge unsigned one.
        var elapsed = ((long)_timeManager.Tick - destructible.ToggleStartTick) * _timeManager.TickDelta;
        // Progress from 0 to 255: halfway is 127.5, which rounds to the even 128.
        state.posture = ReplayEventRules.ToByte(Math.Clamp(elapsed / destructible.ToggleDuration, 0, 1) * 255, 0, 255);
        state.team = (byte)(destructible.ToggleTargetOn ? 1 : 0);
    }

    /// <summary>
    /// Turns the -1 of "no player" into EmptyActor, since the event field is unsigned.
    /// </summary>
    private static ushort ToU16(int index) => index < 0 ? ReplayFormat.EmptyActor : (ushort)index;
}

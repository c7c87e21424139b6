/*
 * Keeps one binding per followed object id and the maps that tie players, owning connections and
 * recent deaths together, which Refresh and the builders share. Awake subscribes to kill notices
 * and Initialize to spawns and despawns; Register and Unregister then add and remove bindings
 * between refreshes. A kill or an explosion goes into its feed and into PendingEvents at once, and
 * a kill can also leave a position by which a later body is matched. Lookups by index answer from
 * the map the last Refresh built. Dispose drops the subscriptions and the followed state, but
 * leaves the roster, feeds and pending events.
 */
using System.Numerics;
using Code.CommonUtil;
using Code.Replay.Bridge;
using GameLogic;
using QEX.Engine;
using QEX.Net;

namespace Replay.Live;

/// <summary>
/// A spectating client's view of the match for the live bridge: follows every object the client has
/// spawned, sorts them by kind, ties characters to roster indices and samples them into the roster, and
/// turns kill notices and explosions into feed lines and events. Driven by the bridge driver
/// (<see cref="Initialize"/>, <see cref="Refresh"/> every frame, <see cref="ClearEvents"/> after sending).
/// </summary>
public sealed partial class LiveActorRegistry : Component
{
    public const int DefaultTickRate = 32;

    /// <summary>
    /// In order of registration, which decides the first bomb, the fire that stands for a patch and
    /// the character that holds a shared index.
    /// </summary>
    private readonly List<LiveEntityBinding> _bindings = new();
    private readonly Dictionary<int, LiveEntityBinding> _byObjectId = new();
    private readonly Dictionary<int, LiveEntityBinding> _activePlayerByIndex = new();
    /// <summary>
    /// Written by ResolvePlayers and emptied only by Dispose; ResetPlayerMappings leaves it alone.
    /// </summary>
    private readonly Dictionary<int, int> _ownerIdToPlayerIndex = new();
    private readonly List<PendingDeath> _pendingDeaths = new();
    private readonly List<RecentFireExplosion> _recentFireExplosions = new();
    /// <summary>
    /// Null until Initialize succeeds; until then CurrentTick is 0 and TickRate is 32.
    /// </summary>
    private NetworkManager? _manager;
    private SpectatorFeed? _feed;
    private bool _initialized;

    public LiveBridgeRoster Roster { get; } = new();
    public LiveKillFeed KillFeed { get; } = new();
    public LiveExplosionFeed ExplosionFeed { get; } = new();
    public List<ReplayBridgeEventMessage> PendingEvents { get; } = new();
    public ReplayBridgeMapProjection Projection { get; set; } = ReplayBridgeMapProjection.Uncalibrated;

    /// <summary>The last <see cref="Refresh"/> added roster players.</summary>
    public bool RosterChanged { get; private set; }

    public IReadOnlyList<LiveEntityBinding> Bindings => _bindings;

    public bool IsInitialized => _initialized;

    /// <summary>Every kill notice: killer index (-1 unknown), victim index.</summary>
    public event Action<int, int>? PlayerKilled;

    /// <summary>The client's network tick, 0 without a networking manager.</summary>
    public uint CurrentTick => _manager?.TimeManager.Tick ?? 0;

    public int TickRate => _manager?.TimeManager.TickRate ?? DefaultTickRate;

    protected override void Awake()
    {
        _feed = SpectatorFeed.Of(World);
        _feed.Kill += OnSpectatorKill;
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>
    /// Starts following the client's spawned objects. Takes effect only once the client networking manager
    /// exists; an earlier call warns and may be repeated.
    /// </summary>
    public void Initialize()
    {
        if (_initialized) return;
        if (NetworkManager.Of(World) is not { } manager)
        {
            SDebug.LogWarning("[LiveActorRegistry] Initialize called before the client networking manager exists; call it again once connected.");
            return;
        }
        _manager = manager;
        manager.ClientManager.OnObjectSpawned += Register;
        manager.ClientManager.OnObjectDespawned += Unregister;
        _initialized = true;
        // Objects spawned before the subscription are taken in by id order, from a copy that
        // changes to the collection do not disturb. Smokes and unmerged fires already present
        // raise their explosion here too, with playerIndex -1, since no Refresh has mapped an
        // owner yet.
        foreach (var obj in manager.ClientManager.Objects.Values.OrderBy(o => o.ObjectId).ToList()) Register(obj);
    }

    public void SetRound(int round) => KillFeed.SetRound(round);

    public void ClearEvents() => PendingEvents.Clear();

    /// <summary>
    /// Forgets who is who until the next Refresh, which finds that a name tag's id differs from -1,
    /// reads it again and looks the index up. Bodies keep their index.
    /// </summary>
    public void ResetPlayerMappings()
    {
        _activePlayerByIndex.Clear();
        foreach (var binding in _bindings)
        {
            if (binding.Kind == LiveEntityKind.Player)
            {
                binding.PlayerId = -1;
                binding.PlayerIndex = -1;
            }
            else if (binding.Kind == LiveEntityKind.Nade)
            {
                binding.PlayerIndex = -1;
            }
        }
    }

    public bool TryGetPlayerBinding(int index, out LiveEntityBinding binding)
    {
        // The map can still hold a character destroyed since the last Refresh, hence the check on
        // the engine object; health plays no part. On false the binding is null.
        if (_activePlayerByIndex.TryGetValue(index, out var found) && EngineObject.Alive(found.Object))
        {
            binding = found;
            return true;
        }
        binding = null!;
        return false;
    }

    public bool TryGetPlayerObject(int index, out NetworkObject obj)
    {
        var found = TryGetPlayerBinding(index, out var binding);
        obj = found ? binding.Object : null!;
        return found;
    }

    /// <summary>The live character's position, else the roster's last one (z -10).</summary>
    public bool TryGetPlayerPosition(int index, out Vector3 position)
    {
        if (TryGetPlayerBinding(index, out var binding))
        {
            position = binding.Transform.Position;
            return true;
        }
        if (Roster.GetByIndex(index) is { hasPosition: true } player)
        {
            position = new Vector3(player.x, player.y, -10f);
            return true;
        }
        position = Vector3.Zero;
        return false;
    }

    public bool TryGetPlayerScoped(int index) => TryGetPlayerBinding(index, out var binding) && binding.Gun is { IsScoped: true };

    /// <summary>Indices of living characters, ascending.</summary>
    public List<int> GetAlivePlayerIndices(List<int> output)
    {
        output.Clear();
        foreach (var (index, binding) in _activePlayerByIndex)
        {
            if (binding.HealthAboveZero) output.Add(index);
        }
        output.Sort();
        return output;
    }

    public void Dispose()
    {
        // The null checks let this run twice, or without Awake or Initialize having completed.
        if (_feed != null) _feed.Kill -= OnSpectatorKill;
        _feed = null;
        if (_manager != null)
        {
            _manager.ClientManager.OnObjectSpawned -= Register;
            _manager.ClientManager.OnObjectDespawned -= Unregister;
        }
        _manager = null;
        _initialized = false;
        _bindings.Clear();
        _byObjectId.Clear();
        _activePlayerByIndex.Clear();
        _ownerIdToPlayerIndex.Clear();
        _pendingDeaths.Clear();
        _recentFireExplosions.Clear();
    }

    private void Register(NetworkObject? obj)
    {
        // The id check drops a repeated spawn notice, including one for an object the sweep in
        // Initialize has already taken in.
        if (obj == null || !EngineObject.Alive(obj) || _byObjectId.ContainsKey(obj.ObjectId)) return;
        var kind = LiveActorClassifier.Classify(obj.GameObject);
        if (kind == LiveEntityKind.Unknown) return;
        var binding = new LiveEntityBinding(obj, kind);
        switch (kind)
        {
            case LiveEntityKind.Smoke:
                EmitExplosion(binding, ReplayUtilityKind.Smoke);
                break;
            case LiveEntityKind.Fire:
                var position = binding.Transform.Position2D;
                // A fire merged into a recent one raises no explosion of its own, but is still
                // bound below, so BuildEffects can consider it.
                if (!LiveTickWindows.IsMergedFire(_recentFireExplosions, position, CurrentTick))
                {
                    _recentFireExplosions.Add(new RecentFireExplosion(position, CurrentTick));
                    EmitExplosion(binding, ReplayUtilityKind.Incendiary);
                }
                break;
            case LiveEntityKind.Explosion:
                // The classifier reports both explosion scripts as one kind, so the component is
                // checked again; anything without the flashbang one is He.
                EmitExplosion(binding, obj.GetComponent<FlashbangExplode>() != null ? ReplayUtilityKind.Flashbang : ReplayUtilityKind.He);
                break;
        }
        _bindings.Add(binding);
        _byObjectId[obj.ObjectId] = binding;
    }

    private void Unregister(NetworkObject obj)
    {
        if (!_byObjectId.Remove(obj.ObjectId, out var binding)) return;
        // Only the binding that holds the index may mark the player despawned. If a new character
        // has already taken index 3 in Refresh, the old one's removal leaves the map and roster
        // alone.
        if (binding.Kind == LiveEntityKind.Player && binding.PlayerIndex >= 0 &&
            _activePlayerByIndex.TryGetValue(binding.PlayerIndex, out var active) && active == binding)
        {
            Roster.MarkDespawned(binding.PlayerId);
            _activePlayerByIndex.Remove(binding.PlayerIndex);
        }
        _bindings.Remove(binding);
    }

    private void EmitExplosion(LiveEntityBinding binding, ReplayUtilityKind kind)
    {
        var position = binding.Transform.Position2D;
        // A non-finite coordinate is replaced by 0; without calibration u and v are 0 as well,
        // where BuildEffects gives -1.
        var x = LiveSampleMath.FiniteOr0(position.X);
        var y = LiveSampleMath.FiniteOr0(position.Y);
        var calibrated = Projection.Calibrated;
        var explosion = new ReplayBridgeExplosion
        {
            tick = CurrentTick,
            utility = ReplayUtilityTypes.ToWireName(kind),
            itemTypeId = ReplayUtilityTypes.ToItemTypeId(kind),
            playerIndex = IndexOfOwner(binding.OwnerId),
            x = x,
            y = y,
            u = calibrated ? Projection.ToU(x) : 0f,
            v = calibrated ? Projection.ToV(y) : 0f,
        };
        ExplosionFeed.Add(explosion);
        // The feed entry keeps -1 for an unknown thrower, while the event carries null.
        PendingEvents.Add(new ReplayBridgeEventMessage
        {
            @event = "utilityExplode",
            tick = explosion.tick,
            utility = explosion.utility,
            itemTypeId = explosion.itemTypeId,
            playerIndex = explosion.playerIndex >= 0 ? explosion.playerIndex : null,
            x = explosion.x,
            y = explosion.y,
            u = explosion.u,
            v = explosion.v,
            inferred = false,
        });
    }

    private int IndexOfOwner(int ownerId) => ownerId >= 0 && _ownerIdToPlayerIndex.TryGetValue(ownerId, out var index) ? index : -1;

    private void OnSpectatorKill(SpectatorKillData data)
    {
        var kill = LiveKillNotices.ToKill(data, Roster);
        KillFeed.Add(kill);
        PendingEvents.Add(kill.ToEvent());
        // The position is kept now because the body may spawn after the character is gone: the
        // live one if finite, else the roster's last. With neither, no death is recorded and the
        // body can be tied to this victim only by its owner id.
        if (kill.victimIndex >= 0)
        {
            if (TryGetPlayerBinding(kill.victimIndex, out var victim) && IsFinite(victim.Transform.Position2D))
                _pendingDeaths.Add(new PendingDeath(kill.victimIndex, victim.Transform.Position2D, CurrentTick));
            else if (Roster.GetByIndex(kill.victimIndex) is { hasPosition: true } player)
                _pendingDeaths.Add(new PendingDeath(kill.victimIndex, new Vector2(player.x, player.y), CurrentTick));
        }
        // Raised last, so handlers find the feed and PendingEvents already updated; it fires for
        // an unknown victim too.
        PlayerKilled?.Invoke(kill.killerIndex, kill.victimIndex);
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

using System.Globalization;
using System.Numerics;
using Code.CommonUtil;
using Code.Framework.Singleton;
using QEX.Engine;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// The server's per-tick position history of every player object, and the rewind that runs an action
/// with all of them moved to where they were at a client's tick.
/// </summary>
public sealed class LagCompensation : MonoSingleton<LagCompensation>
{
    public float maxLagTime = 0.2f;

    private uint _maxLagTick;
    private readonly List<TargetHistory> _lagCompensationTransforms = new();
    private readonly Dictionary<Transform, TargetHistory> _positionDataDictionary = new();
    private readonly List<(Transform Target, Vector3 Position)> _originPositionCache = new();
    private NetworkManager? _networkManager;
    private bool _recording;

    protected override bool IsPersistent => false;

    public uint MaxLagTick => _maxLagTick;

    protected override void OnAwake()
    {
        _networkManager = NetworkManager.Of(World);
        if (_networkManager == null) return;
        _networkManager.ServerManager.OnServerConnectionState += OnServerConnectionState;
        if (_networkManager.ServerManager.Started) OnServerConnectionState(LocalConnectionState.Started);
    }

    protected override void OnSingletonDestroy()
    {
        if (_networkManager == null) return;
        _networkManager.ServerManager.OnServerConnectionState -= OnServerConnectionState;
        StopRecording();
    }

    private void OnServerConnectionState(LocalConnectionState state)
    {
        if (state == LocalConnectionState.Started && !_recording)
        {
            _maxLagTick = (uint)(maxLagTime / _networkManager!.TimeManager.TickDelta);
            SDebug.LogInfo("maxLagTime: " + maxLagTime.ToString(CultureInfo.InvariantCulture));
            SDebug.LogInfo("_maxLagTick: " + _maxLagTick.ToString(CultureInfo.InvariantCulture));
            _networkManager.TimeManager.OnPostTick += RecordHistory;
            _recording = true;
        }
        else if (state == LocalConnectionState.Stopped)
        {
            StopRecording();
        }
    }

    private void StopRecording()
    {
        if (!_recording || _networkManager == null) return;
        _networkManager.TimeManager.OnPostTick -= RecordHistory;
        _recording = false;
    }

    public void AddLagCompensationTransform(Transform target)
    {
        if (_positionDataDictionary.ContainsKey(target)) return;
        var history = new TargetHistory(target);
        _lagCompensationTransforms.Add(history);
        _positionDataDictionary[target] = history;
    }

    public void RemoveLagCompensationTransform(Transform target)
    {
        if (!_positionDataDictionary.Remove(target, out var history)) return;
        _lagCompensationTransforms.Remove(history);
    }

    /// <summary>Records every registered transform under the current tick; keeps at most the history's length.</summary>
    public void RecordHistory()
    {
        if (_networkManager == null) return;
        var tick = _networkManager.TimeManager.Tick;
        foreach (var history in _lagCompensationTransforms)
        {
            var positions = history.Positions;
            var ticks = history.Ticks;
            if (!positions.ContainsKey(tick)) ticks.Add(tick);
            positions[tick] = history.Target.Position;
            while (ticks.Count > _maxLagTick)
            {
                positions.Remove(ticks[0]);
                ticks.RemoveAt(0);
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> with every registered transform at its record of
    /// <paramref name="clientTick"/> (or its oldest kept record), then moves them all back.
    /// </summary>
    public void RunInBacktrack(Action action, uint clientTick) =>
        Backtrack(action, clientTick, everyone: true, default, ReadOnlySpan<Vector2>.Empty, 0f);

    /// <summary>
    /// Runs <paramref name="action"/>, rays from <paramref name="origin"/> along <paramref name="directions"/>
    /// and <paramref name="length"/> long, as <see cref="RunInBacktrack(Action, uint)"/> would, moving only
    /// the transforms whose colliders those rays can meet where they stood or where they stand.
    /// </summary>
    public void RunInBacktrack(Action action, uint clientTick, Vector2 origin, ReadOnlySpan<Vector2> directions, float length) =>
        Backtrack(action, clientTick, everyone: false, origin, directions, length);

    /// <summary>
    /// Where a rewind to <paramref name="clientTick"/> puts <paramref name="target"/>: its record of that tick
    /// or its oldest kept one; where it stands when the tick is not past or it has no record.
    /// </summary>
    public Vector3 PositionAt(Transform target, uint clientTick)
    {
        var currentTick = _networkManager?.TimeManager.Tick ?? 0;
        if (clientTick >= currentTick || !_positionDataDictionary.TryGetValue(target, out var history)) return target.Position;
        return history.At(clientTick) ?? target.Position;
    }

    private void Backtrack(Action action, uint clientTick, bool everyone, Vector2 origin, ReadOnlySpan<Vector2> directions, float length)
    {
        var fan = new RayFan(origin, directions, length);
        var currentTick = _networkManager?.TimeManager.Tick ?? 0;
        if (clientTick >= currentTick)
        {
            action();
            return;
        }
        _originPositionCache.Clear();
        foreach (var history in _lagCompensationTransforms)
        {
            if (history.At(clientTick) is not { } past) continue;
            var target = history.Target;
            var present = target.Position;
            if (past == present) continue;
            if (!everyone && !history.CanBeReached(present, past, fan)) continue;
            _originPositionCache.Add((target, present));
            target.Position = past;
        }
        World.Physics.SyncTransforms();
        try
        {
            action();
        }
        finally
        {
            foreach (var (target, position) in _originPositionCache) target.Position = position;
            _originPositionCache.Clear();
            World.Physics.SyncTransforms();
        }
    }

    /// <summary>One registered transform: its positions by tick, its ticks oldest first, and the colliders it carries.</summary>
    private sealed class TargetHistory(Transform target)
    {
        public Transform Target { get; } = target;
        public Dictionary<uint, Vector3> Positions { get; } = new();
        public List<uint> Ticks { get; } = new();

        // The colliders are taken when the transform registers: a player's shape comes with its template.
        private readonly Collider2D[] _colliders = target.GetComponentsInChildren<Collider2D>(includeInactive: true);

        /// <summary>Its record of <paramref name="tick"/>, or its oldest kept one; none before the first.</summary>
        public Vector3? At(uint tick)
        {
            if (Ticks.Count == 0) return null;
            return Positions.TryGetValue(tick, out var past) ? past : Positions[Ticks[0]];
        }

        /// <summary>Rays can meet one of its colliders at its present position or at its past one.</summary>
        public bool CanBeReached(Vector3 present, Vector3 past, RayFan fan)
        {
            var centre = new Vector2(present.X, present.Y);
            var radius = Radius(centre);
            return fan.Reaches(centre, radius) || fan.Reaches(new Vector2(past.X, past.Y), radius);
        }

        /// <summary>How far its colliders reach from its position; without a live collider, everywhere.</summary>
        private float Radius(Vector2 centre)
        {
            var radius = float.NegativeInfinity;
            foreach (var collider in _colliders)
            {
                if (!Alive(collider)) continue;
                var bounds = collider.Bounds;
                var corner = Vector2.Max(Vector2.Abs(bounds.Min - centre), Vector2.Abs(bounds.Max - centre));
                radius = MathF.Max(radius, corner.Length());
            }
            return radius < 0f ? float.PositiveInfinity : radius;
        }
    }
}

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
    private readonly List<Transform> _lagCompensationTransforms = new();
    private readonly Dictionary<Transform, Dictionary<uint, Vector3>> _positionDataDictionary = new();
    private readonly Dictionary<Transform, List<uint>> _dataTickList = new();
    private readonly Dictionary<Transform, Vector3> _originPositionCache = new();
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
        _lagCompensationTransforms.Add(target);
        _positionDataDictionary[target] = new Dictionary<uint, Vector3>();
        _dataTickList[target] = new List<uint>();
    }

    public void RemoveLagCompensationTransform(Transform target)
    {
        if (!_lagCompensationTransforms.Remove(target)) return;
        _positionDataDictionary.Remove(target);
        _dataTickList.Remove(target);
    }

    /// <summary>Records every registered transform under the current tick; keeps at most the history's length.</summary>
    public void RecordHistory()
    {
        if (_networkManager == null) return;
        var tick = _networkManager.TimeManager.Tick;
        foreach (var target in _lagCompensationTransforms)
        {
            var history = _positionDataDictionary[target];
            var ticks = _dataTickList[target];
            if (!history.ContainsKey(tick)) ticks.Add(tick);
            history[tick] = target.Position;
            while (ticks.Count > _maxLagTick)
            {
                history.Remove(ticks[0]);
                ticks.RemoveAt(0);
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> with every registered transform at its record of
    /// <paramref name="clientTick"/> (or its oldest kept record), then moves them all back.
    /// </summary>
    public void RunInBacktrack(Action action, uint clientTick)
    {
        var currentTick = _networkManager?.TimeManager.Tick ?? 0;
        if (clientTick >= currentTick)
        {
            action();
            return;
        }
        _originPositionCache.Clear();
        foreach (var target in _lagCompensationTransforms)
        {
            var ticks = _dataTickList[target];
            if (ticks.Count == 0) continue;
            var history = _positionDataDictionary[target];
            if (!history.TryGetValue(clientTick, out var position)) position = history[ticks[0]];
            _originPositionCache[target] = target.Position;
            target.Position = position;
        }
        World.Physics.SyncTransforms();
        try
        {
            action();
        }
        finally
        {
            foreach (var (target, position) in _originPositionCache) target.Position = position;
            World.Physics.SyncTransforms();
        }
    }
}

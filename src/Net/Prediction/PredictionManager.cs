namespace QEX.Net;

/// <summary>
/// Client-side prediction of a world: at the start of each tick it applies the reconcile records that
/// arrived and replays the owner's kept records after them, one physics step of the replayed objects per
/// replayed tick.
/// </summary>
public sealed class PredictionManager
{
    /// <summary>Replicate and reconcile records kept per predicted object.</summary>
    public const int HistoryLength = 60;

    private readonly NetworkManager _manager;
    private readonly List<IPrediction> _predictions = new();
    private readonly List<IPrediction> _applying = new();
    private readonly List<(IPrediction Prediction, uint Tick)> _reconciled = new();
    private readonly List<NetworkObject> _replaying = new();

    internal PredictionManager(NetworkManager manager)
    {
        _manager = manager;
        manager.TimeManager.BeforeTick += ReconcileAndReplay;
    }

    /// <summary>True while kept records are being re-run after a reconcile.</summary>
    public bool IsReplaying { get; private set; }

    internal void Add(IPrediction prediction)
    {
        if (!_predictions.Contains(prediction)) _predictions.Add(prediction);
    }

    internal void Remove(IPrediction prediction) => _predictions.Remove(prediction);

    private void ReconcileAndReplay()
    {
        _reconciled.Clear();
        // A reconcile callback may despawn an object, which leaves the list.
        _applying.AddRange(_predictions);
        var earliest = uint.MaxValue;
        foreach (var p in _applying)
        {
            if (!p.ApplyPendingReconcile(out var tick)) continue;
            _reconciled.Add((p, tick));
            earliest = Math.Min(earliest, tick);
        }
        _applying.Clear();
        if (_reconciled.Count == 0) return;

        var lastDone = _manager.TimeManager.Tick - 1;
        var from = earliest + 1;
        if (from > lastDone) return;
        if (lastDone - from >= HistoryLength) from = lastDone - HistoryLength + 1;
        IsReplaying = true;
        try
        {
            for (var tick = from; tick <= lastDone; tick++)
            {
                _replaying.Clear();
                foreach (var (p, applied) in _reconciled)
                {
                    if (tick <= applied) continue;
                    p.Replay(tick);
                    if (p.NetworkObject is { } nob && !_replaying.Contains(nob)) _replaying.Add(nob);
                }
                // Only what is re-simulated moves: the rest of the world already stands at the present tick.
                _manager.TimeManager.StepPhysics(_replaying);
            }
        }
        finally
        {
            IsReplaying = false;
            _replaying.Clear();
        }
    }
}

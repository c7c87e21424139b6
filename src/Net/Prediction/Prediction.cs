using QEX.Engine;

namespace QEX.Net;

/// <summary>
/// Client-side prediction of one behaviour. Each tick the game passes a replicate record to
/// <see cref="Replicate"/> (every peer; only the owner's content counts) and, after the physics step, a
/// reconcile record to <see cref="Reconcile"/>. The owner runs its input at once and sends it; the server
/// runs the owner's records in tick order, substituting the last one when a tick's record is missing, and
/// returns its state; the owner applies that state and replays its later kept records.
/// </summary>
public sealed class Prediction<TInput, TState> : IPrediction
    where TInput : struct, IReplicateData
    where TState : struct, IReconcileData
{
    /// <summary>Records sent per tick, so a lost packet costs no input.</summary>
    public const int Redundancy = 3;

    /// <summary>Received records the server holds at most; older ones are skipped.</summary>
    public const int MaxQueued = 6;

    private readonly NetworkBehaviour _behaviour;
    private readonly Action<TInput, ReplicateState> _replicate;
    private readonly Action<TState> _reconcile;
    private readonly TickHistory<TInput> _inputs = new();
    private readonly TickHistory<TState> _states = new();
    private readonly ReplicateQueue<TInput> _queue = new(MaxQueued);
    private uint _lastRun;
    private TState _pending;
    private bool _hasPending;
    private uint _lastApplied;

    internal Prediction(NetworkBehaviour behaviour, Action<TInput, ReplicateState> replicate, Action<TState> reconcile)
    {
        _behaviour = behaviour;
        _replicate = replicate;
        _reconcile = reconcile;
    }

    /// <summary>The owner's kept replicate records.</summary>
    public int KeptInputs => _inputs.Count;

    /// <summary>The owner's kept reconcile records (its own state after each tick).</summary>
    public int KeptStates => _states.Count;

    /// <summary>On the server: the owner's tick of the last record run.</summary>
    public uint LastRunTick => _lastRun;

    public bool TryGetLocalState(uint tick, out TState state) => _states.TryGet(tick, out state);

    private TimeManager Time => _behaviour.NetworkManager!.TimeManager;

    NetworkObject? IPrediction.NetworkObject => _behaviour.NetworkObject;

    /// <summary>Runs this tick's record where it belongs: the owner's input on the owner, the owner's records on the server.</summary>
    public void Replicate(TInput data)
    {
        var nob = _behaviour.NetworkObject;
        if (nob == null || !nob.IsSpawned) return;
        var tick = Time.Tick;
        if (nob.IsServerSpawned && (nob.Owner == null || nob.IsOwner))
        {
            data.SetTick(tick);
            _lastRun = tick;
            _replicate(data, ReplicateState.Created);
            return;
        }
        if (nob.IsServerSpawned)
        {
            RunQueued();
            return;
        }
        if (!nob.IsOwner) return;
        data.SetTick(tick);
        _inputs.Add(tick, data);
        _replicate(data, ReplicateState.Created);
        SendInputs(nob);
    }

    private void RunQueued()
    {
        if (!_queue.TryTake(out var input, out var state)) return;
        _lastRun = _queue.LastRun;
        _replicate(input, state);
    }

    private void SendInputs(NetworkObject nob)
    {
        var client = nob.NetworkManager!.ClientManager;
        var w = client.BeginMessage();
        w.WriteInt32(nob.ObjectId);
        w.WriteInt32(_behaviour.BehaviourIndex);
        var count = Math.Min(Redundancy, _inputs.Count);
        w.WriteInt32(count);
        for (var i = _inputs.Count - count; i < _inputs.Count; i++)
        {
            var (tick, input) = _inputs[i];
            w.WriteUInt32(tick);
            w.Write(input);
        }
        client.EndMessage(MessageType.Replicate, w, reliable: false);
    }

    /// <summary>After the tick's physics step: the server sends its state to the owner; the owner keeps its own.</summary>
    public void Reconcile(TState state)
    {
        var nob = _behaviour.NetworkObject;
        if (nob == null) return;
        if (nob.IsServerSpawned)
        {
            if (nob.Owner == null || nob.Owner.IsLocalClient || !_queue.HasInput) return;
            var server = nob.NetworkManager!.ServerManager;
            var w = server.BeginMessage();
            w.WriteInt32(nob.ObjectId);
            w.WriteInt32(_behaviour.BehaviourIndex);
            w.WriteUInt32(_lastRun);
            w.Write(state);
            server.Enqueue(nob.Owner, MessageType.Reconcile, w, reliable: false);
            return;
        }
        if (!nob.IsOwner) return;
        var tick = Time.Tick;
        state.SetTick(tick);
        _states.Add(tick, state);
    }

    void IPrediction.ReceiveReplicate(NetReader reader, NetworkConnection sender)
    {
        if (_behaviour.NetworkObject?.Owner != sender)
        {
            sender.ReportBadMessage($"Dropped replicate records for {_behaviour.GetType().Name} on {_behaviour.Name} from client {sender.ClientId}: the sender does not own the object.");
            return;
        }
        var count = reader.ReadCount();
        for (var i = 0; i < count; i++)
        {
            var tick = reader.ReadUInt32();
            _queue.Add(tick, reader.Read<TInput>());
        }
    }

    void IPrediction.ReceiveReconcile(NetReader reader)
    {
        var tick = reader.ReadUInt32();
        var state = reader.Read<TState>();
        if (!_behaviour.IsOwner || tick <= _lastApplied || (_hasPending && tick <= _pending.GetTick())) return;
        state.SetTick(tick);
        _pending = state;
        _hasPending = true;
    }

    bool IPrediction.ApplyPendingReconcile(out uint tick)
    {
        tick = 0;
        if (!_hasPending) return false;
        _hasPending = false;
        if (!_behaviour.IsOwner) return false;
        tick = _pending.GetTick();
        _lastApplied = tick;
        try
        {
            _reconcile(_pending);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        return true;
    }

    void IPrediction.Replay(uint tick)
    {
        if (!_inputs.TryGet(tick, out var input)) return;
        try
        {
            _replicate(input, ReplicateState.Replayed);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    void IPrediction.Reset()
    {
        _inputs.Clear();
        _states.Clear();
        _queue.Clear();
        _lastRun = 0;
        _hasPending = false;
        _lastApplied = 0;
    }
}

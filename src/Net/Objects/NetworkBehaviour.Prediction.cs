namespace QEX.Net;

// Prediction.
public abstract partial class NetworkBehaviour
{
    private IPrediction? _prediction;

    /// <summary>The behaviour registered a prediction: its owner moves it itself.</summary>
    public bool IsPredicted => _prediction != null;

    /// <summary>
    /// Makes this behaviour predicted: <paramref name="replicate"/> runs one input record (on the owner,
    /// on the server, and again on the owner when replaying); <paramref name="reconcile"/> applies the
    /// server's state on the owner. Call once, in <see cref="OnNetworkInitializeEarly"/>.
    /// </summary>
    protected Prediction<TInput, TState> RegisterPrediction<TInput, TState>(Action<TInput, ReplicateState> replicate, Action<TState> reconcile)
        where TInput : struct, IReplicateData
        where TState : struct, IReconcileData
    {
        if (_prediction != null) throw new InvalidOperationException($"{GetType().Name} already has a prediction.");
        var prediction = new Prediction<TInput, TState>(this, replicate, reconcile);
        _prediction = prediction;
        return prediction;
    }

    internal void ReceiveReplicate(NetReader reader, NetworkConnection sender)
    {
        if (_prediction == null) throw new NetReadException($"{GetType().Name} is not predicted.");
        _prediction.ReceiveReplicate(reader, sender);
    }

    internal void ReceiveReconcile(NetReader reader)
    {
        if (_prediction == null) throw new NetReadException($"{GetType().Name} is not predicted.");
        NetworkManager?.Prediction.Add(_prediction);
        _prediction.ReceiveReconcile(reader);
    }

    internal void StopPrediction()
    {
        if (_prediction == null) return;
        NetworkManager?.Prediction.Remove(_prediction);
        _prediction.Reset();
    }
}

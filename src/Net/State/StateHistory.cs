namespace QEX.Net;

/// <summary>
/// The server's state of the world after each of the last <see cref="Length"/> ticks: every spawned
/// object with a tick state, captured once per tick after its post-tick work, whatever the number of
/// clients. A connection's state is encoded against the tick it last acknowledged, while that is kept.
/// </summary>
internal sealed class StateHistory
{
    public const int Length = 64;

    private readonly StateSnapshot[] _ticks = new StateSnapshot[Length];
    private readonly List<NetworkObject> _objects = new();

    /// <summary>The snapshot of the last tick captured.</summary>
    public StateSnapshot? Latest { get; private set; }

    /// <summary>A spawned object joins, in object id order.</summary>
    public void Add(NetworkObject nob)
    {
        if (!nob.HasTickState) return;
        var at = _objects.Count;
        while (at > 0 && _objects[at - 1].ObjectId > nob.ObjectId) at--;
        _objects.Insert(at, nob);
    }

    public void Remove(NetworkObject nob)
    {
        if (nob.HasTickState) _objects.Remove(nob);
    }

    public void Capture(uint tick)
    {
        var snapshot = _ticks[tick % Length] ??= new StateSnapshot();
        snapshot.Reset(tick);
        foreach (var nob in _objects)
        {
            var transform = nob.StateTransform?.Transform;
            var position = transform?.Position2D ?? default;
            snapshot.Add(nob, nob.ObjectId, transform != null, StatePrecision.QuantizePosition(position.X),
                StatePrecision.QuantizePosition(position.Y), transform == null ? 0 : StatePrecision.QuantizeRotation(transform.RotationZ));
            foreach (var value in nob.TickStateValues)
            {
                var writer = snapshot.BeginValue();
                var start = writer.Length;
                value.Write(writer);
                snapshot.EndValue(start);
            }
        }
        Latest = snapshot;
    }

    /// <summary>The snapshot of that tick while it is kept.</summary>
    public StateSnapshot? At(uint tick) => tick != 0 && _ticks[tick % Length] is { } s && s.Tick == tick ? s : null;

    public void Clear()
    {
        _objects.Clear();
        foreach (var snapshot in _ticks) snapshot?.Reset(0);
        Latest = null;
    }
}

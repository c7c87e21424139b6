namespace QEX.Net;

/// <summary>One synchronised value. <see cref="OnChange"/> gets (previous, next, asServer).</summary>
public sealed class SyncVar<T> : SyncBase
{
    private readonly T _initial;
    private T _value;
    private T _clientValue;

    public SyncVar(T initial = default!)
    {
        _initial = initial;
        _value = initial;
        _clientValue = initial;
    }

    public event Action<T, T, bool>? OnChange;

    public T Value
    {
        get => _value;
        set
        {
            if (!BeginWrite(out var asServer) || NetComparers.AreEqual(_value, value)) return;
            var previous = _value;
            _value = value;
            if (!asServer)
            {
                _clientValue = value;
                return;
            }
            MarkDirty();
            OnChange?.Invoke(previous, value, true);
        }
    }

    internal override void WriteFull(NetWriter writer) => writer.Write(_value);
    internal override void WriteDelta(NetWriter writer) => writer.Write(_value);

    internal override void ReadFull(NetReader reader, bool hostClient)
    {
        var value = reader.Read<T>();
        _clientValue = value;
        if (!hostClient) _value = value;
    }

    internal override void ReadDelta(NetReader reader, bool hostClient)
    {
        var value = reader.Read<T>();
        var previous = _clientValue;
        _clientValue = value;
        if (!hostClient) _value = value;
        OnChange?.Invoke(previous, value, false);
    }

    internal override void RaiseInitialCallbacks()
    {
        if (!NetComparers.AreEqual(_value, _initial)) OnChange?.Invoke(_initial, _value, false);
    }

    public static implicit operator T(SyncVar<T> sync) => sync._value;

    public override string ToString() => _value?.ToString() ?? "null";
}

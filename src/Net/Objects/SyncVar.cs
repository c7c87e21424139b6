/*
 * Holds one server-written value and sends it by reliable messages or in the tick state, as chosen
 * at construction. _value is the current value, and _clientValue is the last one the client side
 * took in, kept apart because a host uses one instance for both sides. Reliable changes go through
 * MarkDirty, WriteDelta and ReadDelta; tick-state values go through the ITickStateValue members.
 */
using System.Runtime.CompilerServices;

namespace QEX.Net;

/// <summary>
/// One synchronised value. <see cref="OnChange"/> gets (previous, next, asServer). Sent reliably on each
/// change unless it rides in the tick state (<see cref="SyncDelivery.TickState"/>); then a host raises the
/// client's callback right after the server's.
/// </summary>
public sealed class SyncVar<T> : SyncBase, ITickStateValue
{
    private readonly T _initial;
    private T _value;
    private T _clientValue;

    public SyncVar(T initial = default!, SyncDelivery delivery = SyncDelivery.Reliable)
    {
        _initial = initial;
        _value = initial;
        _clientValue = initial;
        InTickState = delivery == SyncDelivery.TickState;
    }

    public event Action<T, T, bool>? OnChange;

    public T Value
    {
        get => _value;
        set
        {
            // BeginWrite runs first, so a refused write logs its warning even when the value is
            // equal.
            if (!BeginWrite(out var asServer) || NetComparers.AreEqual(_value, value)) return;
            var previous = _value;
            _value = value;
            if (!asServer)
            {
                // Before the spawn both fields move together, so a later client callback doesn't
                // report an outdated previous value.
                _clientValue = value;
                return;
            }
            if (!InTickState)
            {
                MarkDirty();
                OnChange?.Invoke(previous, value, true);
                return;
            }
            OnChange?.Invoke(previous, value, true);
            if (Behaviour?.NetworkObject is not { IsClientSpawned: true }) return;
            // The host's client side is told here: going from 5 to 7 raises (5, 7, true), then (5,
            // 7, false).
            var clientPrevious = _clientValue;
            _clientValue = value;
            OnChange?.Invoke(clientPrevious, value, false);
        }
    }

    // A float rides in the steps of StatePrecision: a small varint rather than four bytes.
    bool ITickStateValue.InSteps => typeof(T) == typeof(float);

    void ITickStateValue.Write(NetWriter writer)
    {
        // The type test makes the reinterpretation valid, as T is float there; ReadTickState has
        // to mirror this choice.
        if (typeof(T) == typeof(float)) writer.WriteInt32(StatePrecision.QuantizeValue(Unsafe.As<T, float>(ref _value)));
        else writer.Write(_value);
    }

    /// <summary>
    /// Decodes the value and drops it, which leaves the reader at the next one.
    /// </summary>
    void ITickStateValue.Skip(NetReader reader) => ReadTickState(reader);

    private static T ReadTickState(NetReader reader)
    {
        if (typeof(T) != typeof(float)) return reader.Read<T>();
        var value = StatePrecision.Value(reader.ReadInt32());
        return Unsafe.As<float, T>(ref value);
    }

    void ITickStateValue.Apply(NetReader reader)
    {
        var value = ReadTickState(reader);
        var previous = _clientValue;
        _clientValue = value;
        _value = value;
        // The same value can arrive in several states, so only a real change is reported.
        if (!NetComparers.AreEqual(previous, value)) OnChange?.Invoke(previous, value, false);
    }

    internal override void WriteFull(NetWriter writer) => writer.Write(_value);
    /// <summary>
    /// Only the latest value is sent: 1 to 2 to 3 before a send reaches the client as one change
    /// from 1 to 3.
    /// </summary>
    internal override void WriteDelta(NetWriter writer) => writer.Write(_value);

    internal override void ReadFull(NetReader reader, bool hostClient)
    {
        var value = reader.Read<T>();
        // Raises nothing itself; RaiseInitialCallbacks reports the value if it differs from the
        // constructor's.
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

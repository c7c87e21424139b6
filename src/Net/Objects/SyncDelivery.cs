namespace QEX.Net;

/// <summary>How a synchronised value reaches its observers.</summary>
public enum SyncDelivery
{
    /// <summary>Each change as a reliable message, in order with the object's RPCs.</summary>
    Reliable,

    /// <summary>
    /// In every observer's state of each tick, only when it differs from the state the observer last
    /// acknowledged: for a value that changes nearly every tick. An observer that lost packets gets the
    /// latest value, not each one between, and the value is not ordered with reliable messages. A float
    /// arrives in the steps of <see cref="StatePrecision"/>.
    /// </summary>
    TickState,
}

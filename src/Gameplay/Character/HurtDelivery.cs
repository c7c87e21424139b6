using Code.Entity;
using QEX.Engine;

namespace Character;

/// <summary>Hands one hit to every damage receiver of an object.</summary>
public static class HurtDelivery
{
    /// <summary>
    /// Each <see cref="IBeHurt"/> of the object, in component order, gets its own copy of the record, so one
    /// receiver's rewrite of the damage never reaches the next nor the caller's record. The copies are the
    /// world's, lent for the call and reused by the next hit.
    /// </summary>
    public static void Deliver(GameObject target, HurtInfo hurtInfo)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(hurtInfo);
        var buffers = HurtDeliveryBuffers.Of(target.World);
        var frame = buffers.Enter();
        try
        {
            // Taken before any receiver runs: a receiver may add or remove components of the object.
            var receivers = frame.Receivers;
            var components = target.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is IBeHurt receiver && components[i].IsAlive) receivers.Add(receiver);
            for (var i = 0; i < receivers.Count; i++) receivers[i].BeHurt(frame.Record(i).CopyFrom(hurtInfo));
        }
        finally
        {
            buffers.Exit();
        }
    }
}

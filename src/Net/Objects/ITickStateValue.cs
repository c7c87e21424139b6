namespace QEX.Net;

/// <summary>A synchronised value that rides in the tick state (<see cref="SyncDelivery.TickState"/>).</summary>
internal interface ITickStateValue
{
    /// <summary>A float, carried as a count of steps that a state sends as the change since its baseline.</summary>
    bool InSteps { get; }

    void Write(NetWriter writer);

    /// <summary>Reads past one value, checking it.</summary>
    void Skip(NetReader reader);

    /// <summary>Client side: takes the server's value, raising the change callback when it differs.</summary>
    void Apply(NetReader reader);
}

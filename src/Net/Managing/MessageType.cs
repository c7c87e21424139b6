namespace QEX.Net;

/// <summary>Kinds of framed messages inside a packet.</summary>
internal enum MessageType : byte
{
    ConnectionInfo = 1,
    Authenticated = 2,
    Broadcast = 3,
    Spawn = 4,
    Despawn = 5,
    SyncUpdate = 6,
    Rpc = 7,
    Replicate = 8,
    Reconcile = 9,
    /// <summary>Server to client: one part of the tick's state (<see cref="StateSender"/>).</summary>
    State = 10,

    /// <summary>Client to server: the tick of the last state applied.</summary>
    StateAck = 11,
}

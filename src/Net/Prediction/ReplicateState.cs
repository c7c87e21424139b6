namespace QEX.Net;

/// <summary>Why a replicate handler runs.</summary>
public enum ReplicateState
{
    /// <summary>First run of a real record: on the owner at once, on the server when it arrives.</summary>
    Created,

    /// <summary>The owner re-runs a kept record after applying a reconcile record.</summary>
    Replayed,

    /// <summary>The server had no record from the owner for this tick and repeats the last one.</summary>
    Substituted,
}

using QEX.Engine;

namespace QEX.TestSupport;

/// <summary>How a <see cref="MatchRig"/> is assembled.</summary>
public sealed class MatchRigOptions
{
    /// <summary>The networked templates, registered in this order on every peer; the shipped character by default.</summary>
    public IReadOnlyList<Prefab>? Templates { get; init; }

    /// <summary>Remote clients, each in a world of its own.</summary>
    public int Clients { get; init; } = 1;

    /// <summary>The server world also runs its own client, as a host does.</summary>
    public bool Host { get; init; }

    /// <summary>Remote clients join over UDP on 127.0.0.1 instead of the in-process loopback.</summary>
    public bool Udp { get; init; }

    /// <summary>Remote clients join over UDP through an impairment relay with this one-way delay (implies UDP).</summary>
    public double? RelayDelayMs { get; init; }

    public double RelayJitterMs { get; init; }
    public double RelayLossRate { get; init; }
    public int RelaySeed { get; init; } = 1;

    /// <summary>A map template loaded into every peer's world before anyone connects.</summary>
    public Prefab? Map { get; init; }

    /// <summary>
    /// Every peer's world loads from the shipped packages, so template references and the item catalog
    /// resolve as in the game; without it a template's references to other content stay empty.
    /// </summary>
    public bool ShippedContent { get; init; }

    /// <summary>Runs on the server's world once it stands, before anyone connects (server-side managers).</summary>
    public Action<EngineWorld>? SetUpServer { get; init; }

    /// <summary>Runs on each remote client's world before it connects (its authenticator, its logged-in player).</summary>
    public Action<EngineWorld, int>? SetUpClient { get; init; }

    /// <summary>
    /// Builds the peers and starts nothing: the test starts the server as a match session does and connects
    /// each client with <see cref="MatchRig.ConnectClient"/>; nobody is waited for.
    /// </summary>
    public bool Manual { get; init; }

    internal bool UsesUdp => Udp || RelayDelayMs != null;
}

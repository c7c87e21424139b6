namespace QEX.Gameplay.Tests.Session;

/// <summary>What serves a rig's session: a server alone, or a host whose own client runs in the server's world.</summary>
public enum SessionHost
{
    /// <summary>A match server without a client of its own; its clients hand in backend tokens.</summary>
    None,

    /// <summary>A practice host: loopback only, admitting its own client as the logged-in player.</summary>
    Practice,

    /// <summary>A LAN host: its clients join with the LAN handshake and identities of their own.</summary>
    Lan,
}

namespace QEX.TestSupport;

/// <summary>
/// Steps several peers (and an optional relay) in lockstep on one simulated clock. Waiting is a bounded
/// loop of steps until a condition holds, never a fixed sleep.
/// </summary>
public sealed class NetSession(float stepSeconds = 1f / 64f)
{
    private readonly List<NetPeer> _peers = new();

    public double NowMs { get; private set; }
    public UdpImpairmentRelay? Relay { get; set; }
    public float StepSeconds { get; } = stepSeconds;

    public NetPeer Add(NetPeer peer)
    {
        _peers.Add(peer);
        return peer;
    }

    public void Step()
    {
        NowMs += StepSeconds * 1000.0;
        foreach (var peer in _peers)
        {
            Relay?.Pump(NowMs);
            peer.Step(StepSeconds);
        }
        Relay?.Pump(NowMs);
    }

    public void Step(int count)
    {
        for (var i = 0; i < count; i++) Step();
    }

    /// <summary>
    /// Steps until the condition holds; fails after <paramref name="maxSteps"/>. The UDP library runs on
    /// the stepped clock (<c>Transport.ManualTime</c>), so no step waits on the wall clock.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxSteps = 2000, string? what = null)
    {
        for (var i = 0; i < maxSteps; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition()) throw new TimeoutException("Condition not reached: " + (what ?? "?"));
    }
}

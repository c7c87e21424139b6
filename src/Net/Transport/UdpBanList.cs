using System.Net;

namespace QEX.Net;

/// <summary>
/// Which senders may not connect for now. A banned address (IP and port) is turned away for the ban's
/// time; an IP whose connections were banned several times in a short while is turned away on every port,
/// so a new socket per attempt does not help, while players already connected from that IP stay. Times are
/// milliseconds of one clock. Not thread-safe.
/// </summary>
internal sealed class UdpBanList
{
    public const int StrikesPerIp = 3;
    public const long StrikeWindowMs = 30_000;

    // Past this many entries expired ones are dropped, and while none has expired no new ban is kept.
    private const int MaxEntries = 4096;

    private readonly Dictionary<(IPAddress, int), long> _endpointUntil = new();
    private readonly Dictionary<IPAddress, long> _ipUntil = new();
    private readonly Dictionary<IPAddress, (int Count, long Since)> _strikes = new();

    public void Ban(IPEndPoint endPoint, long durationMs, long nowMs)
    {
        Prune(nowMs);
        if (_endpointUntil.Count >= MaxEntries || _strikes.Count >= MaxEntries) return;
        _endpointUntil[(endPoint.Address, endPoint.Port)] = nowMs + durationMs;
        var strikes = _strikes.TryGetValue(endPoint.Address, out var s) && nowMs - s.Since < StrikeWindowMs ? s : (Count: 0, Since: nowMs);
        strikes.Count++;
        _strikes[endPoint.Address] = strikes;
        if (strikes.Count >= StrikesPerIp) _ipUntil[endPoint.Address] = nowMs + durationMs;
    }

    public bool IsBanned(IPAddress address, int port, long nowMs) =>
        (_endpointUntil.TryGetValue((address, port), out var until) && nowMs < until) ||
        (_ipUntil.TryGetValue(address, out var ipUntil) && nowMs < ipUntil);

    private void Prune(long nowMs)
    {
        if (_endpointUntil.Count < MaxEntries && _strikes.Count < MaxEntries) return;
        foreach (var (key, until) in _endpointUntil.ToArray())
            if (until <= nowMs) _endpointUntil.Remove(key);
        foreach (var (key, until) in _ipUntil.ToArray())
            if (until <= nowMs) _ipUntil.Remove(key);
        foreach (var (key, strikes) in _strikes.ToArray())
            if (nowMs - strikes.Since >= StrikeWindowMs) _strikes.Remove(key);
    }
}

namespace UI.Lobby;

/// <summary>
/// Lets one tap of a spending button through and ignores the taps that follow within a short time, so a double
/// tap on "buy" or "open" sends one request; later taps, once the first could have been answered, go through.
/// </summary>
public sealed class RepeatTapGuard(double seconds = RepeatTapGuard.DefaultSeconds)
{
    public const double DefaultSeconds = 1.0;

    private double _lastTap = double.NegativeInfinity;

    public bool TryTap(double now)
    {
        if (now - _lastTap < seconds) return false;
        _lastTap = now;
        return true;
    }

    /// <summary>For a button that now stands for something else: its next tap goes through.</summary>
    public void Reset() => _lastTap = double.NegativeInfinity;
}

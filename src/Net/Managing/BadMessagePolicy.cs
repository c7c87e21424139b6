namespace QEX.Net;

/// <summary>
/// The bad messages of one connection (malformed, forged, or not allowed in its state) and the lines
/// written about it. In each window only the first few lines are written and the rest counted; a
/// connection that sends more bad messages than the threshold within one window is to be disconnected.
/// </summary>
internal sealed class BadMessagePolicy
{
    public const double WindowSeconds = 10;
    public const int LinesPerWindow = 5;
    public const int Threshold = 32;

    private double _windowStart = double.NegativeInfinity;
    private int _bad;
    private int _lines;
    private int _heldBack;

    /// <summary>Counts one bad message; true once the window holds more than the threshold.</summary>
    public bool Count(double now)
    {
        Roll(now);
        return ++_bad > Threshold;
    }

    /// <summary>Whether a line about the connection may be written now; if not, it is counted as held back.</summary>
    public bool MayLog(double now)
    {
        Roll(now);
        if (_lines >= LinesPerWindow)
        {
            _heldBack++;
            return false;
        }
        _lines++;
        return true;
    }

    /// <summary>Lines held back since the last written one; the count starts again.</summary>
    public int TakeHeldBack()
    {
        var n = _heldBack;
        _heldBack = 0;
        return n;
    }

    private void Roll(double now)
    {
        if (now - _windowStart < WindowSeconds) return;
        _windowStart = now;
        _bad = 0;
        _lines = 0;
    }
}

namespace QEX.Engine.Raylib;

/// <summary>
/// Keeps a click whose press and release both arrive between two frames. raylib keeps only a button's last
/// state per frame, so such a click (a tap-to-click touchpad, a scripted click) never reads as down; the
/// window system's own button events still show it. A press the device never showed as down, followed by its
/// release, is reported as down for one frame and up on the next.
/// </summary>
internal sealed class InstantClickLatch
{
    private bool _deviceSawPress;
    private bool _releaseNext;

    /// <summary>
    /// The state to report this frame, given the device's state and the window system's press (true) and
    /// release (false) events received since the last frame, in order.
    /// </summary>
    public bool Update(bool deviceDown, IReadOnlyList<bool> rawEdges)
    {
        if (deviceDown) _deviceSawPress = true;
        var tap = false;
        foreach (var pressed in rawEdges)
        {
            // A press that arrived before the device read this frame is already in its state.
            if (pressed) _deviceSawPress = deviceDown;
            else if (!_deviceSawPress && !deviceDown) tap = true;
        }
        if (tap)
        {
            _releaseNext = true;
            return true;
        }
        if (_releaseNext)
        {
            _releaseNext = false;
            return deviceDown;
        }
        return deviceDown;
    }
}

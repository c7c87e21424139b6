/*
 * Accumulates frame deltas while enabled; WebSocketClient enables it on certification and disables
 * it on close.
 */
namespace Code.WebSocket;

/// <summary>Raises a heartbeat every interval of the frame deltas it is fed, several after a long frame.</summary>
public sealed class WebSocketHeartbeat
{
    private readonly float _interval;
    private float _elapsed;
    private bool _enabled;

    public WebSocketHeartbeat(float interval)
    {
        // The negated comparison also rejects NaN, and an interval of zero would keep the loop in
        // Update from ending.
        if (!(interval > 0f))
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "The heartbeat interval must be greater than zero seconds.");
        _interval = interval;
    }

    public event Action? OnHeartbeatRequired;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value) _elapsed = 0f;
        }
    }

    public void Reset() => _elapsed = 0f;

    public void Update(float deltaTime)
    {
        if (!_enabled) return;
        _elapsed += deltaTime;
        // With interval 5 and a delta of 12 this fires twice and keeps 2. Subtracting before the
        // call lets a handler that disables the heartbeat zero _elapsed and end the loop.
        while (_elapsed >= _interval)
        {
            _elapsed -= _interval;
            OnHeartbeatRequired?.Invoke();
        }
    }
}

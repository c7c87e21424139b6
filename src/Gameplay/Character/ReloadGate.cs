namespace Character;

/// <summary>
/// Keeps the server from accepting a second reload while an accepted one has not started animating yet;
/// an acceptance whose animation never starts lapses after <see cref="AcceptTimeout"/>.
/// </summary>
public sealed class ReloadGate
{
    public const float AcceptTimeout = 0.5f;

    private bool _accepted;
    private bool _playing;
    private float _acceptedTime;

    public bool IsBusy => _accepted || _playing;

    public void OnAccepted(float now)
    {
        _accepted = true;
        _acceptedTime = now;
    }

    public void Tick(float now, bool animReloading)
    {
        if (_accepted)
        {
            if (animReloading)
            {
                _accepted = false;
                _playing = true;
            }
            else if (now - _acceptedTime > AcceptTimeout)
            {
                _accepted = false;
            }
        }
        if (_playing && !animReloading) _playing = false;
    }
}

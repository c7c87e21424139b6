using System.Numerics;

namespace QEX.Net;

/// <summary>
/// The poses behind a smoothed picture: the body's pose after the previous and the current tick, and the
/// visual correction left over from a reconcile, which fades out over <see cref="CorrectionSeconds"/>.
/// </summary>
internal sealed class TickSmoothingCore
{
    private const float NegligibleDistance = 1e-5f;
    private const float NegligibleRotationDot = 0.9999999f;

    private Vector3 _previousPosition;
    private Quaternion _previousRotation = Quaternion.Identity;
    private Vector3 _currentPosition;
    private Quaternion _currentRotation = Quaternion.Identity;
    private Vector3 _correctionPosition;
    private Quaternion _correctionRotation = Quaternion.Identity;
    private float _correctionLeft;
    private bool _correctionFresh;

    public float CorrectionSeconds { get; set; } = 0.15f;

    public float TeleportDistance { get; set; } = 1f;

    public bool HasCorrection => _correctionLeft > 0f;

    /// <summary>Shows the body where it is, with no interpolation or correction pending.</summary>
    public void Reset(Vector3 position, Quaternion rotation)
    {
        _previousPosition = _currentPosition = position;
        _previousRotation = _currentRotation = rotation;
        ClearCorrection();
    }

    /// <summary>
    /// Before a tick moves the body: a pose other than the last tick's came from a reconcile and replay
    /// (or a move by hand). The picture keeps its place and eases the difference out; a jump beyond the
    /// teleport distance is shown at once.
    /// </summary>
    public void BeforeTick(Vector3 position, Quaternion rotation)
    {
        var shift = _currentPosition - position;
        var distance = shift.Length();
        if (distance > TeleportDistance)
        {
            Reset(position, rotation);
            return;
        }
        // Rounding in a replay that reached the same pose is no correction worth showing.
        if (distance > NegligibleDistance || MathF.Abs(Quaternion.Dot(rotation, _currentRotation)) < NegligibleRotationDot)
        {
            var left = CorrectionWeight;
            _correctionPosition = _correctionPosition * left + shift;
            _correctionRotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, _correctionRotation, left) * _currentRotation * Quaternion.Inverse(rotation));
            _correctionLeft = CorrectionSeconds;
            _correctionFresh = true;
        }
        _currentPosition = position;
        _currentRotation = rotation;
    }

    /// <summary>After a tick's physics step: the new pose becomes the end of the interpolation.</summary>
    public void AfterTick(Vector3 position, Quaternion rotation)
    {
        _previousPosition = _currentPosition;
        _previousRotation = _currentRotation;
        _currentPosition = position;
        _currentRotation = rotation;
        if (Vector3.Distance(_previousPosition, _currentPosition) > TeleportDistance)
        {
            _previousPosition = _currentPosition;
            _previousRotation = _currentRotation;
        }
    }

    /// <summary>Lets the correction fade by a frame's time.</summary>
    public void Advance(float seconds)
    {
        if (_correctionLeft <= 0f) return;
        // The frame that brought the correction shows it whole, so the picture does not jump.
        if (_correctionFresh)
        {
            _correctionFresh = false;
            return;
        }
        _correctionLeft -= seconds;
        if (_correctionLeft <= 0f) ClearCorrection();
    }

    /// <summary>The pose to draw at a fraction of the way from the previous tick to the current one.</summary>
    public void Drawn(float fraction, out Vector3 position, out Quaternion rotation)
    {
        fraction = Math.Clamp(fraction, 0f, 1f);
        position = Vector3.Lerp(_previousPosition, _currentPosition, fraction);
        rotation = _previousRotation == _currentRotation ? _currentRotation : Quaternion.Slerp(_previousRotation, _currentRotation, fraction);
        if (!HasCorrection) return;
        var weight = CorrectionWeight;
        position += _correctionPosition * weight;
        rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, _correctionRotation, weight) * rotation);
    }

    // Eases out: most of the correction goes early, the last of it slowly.
    private float CorrectionWeight
    {
        get
        {
            if (_correctionLeft <= 0f || CorrectionSeconds <= 0f) return 0f;
            var t = Math.Clamp(_correctionLeft / CorrectionSeconds, 0f, 1f);
            return t * t;
        }
    }

    private void ClearCorrection()
    {
        _correctionPosition = Vector3.Zero;
        _correctionRotation = Quaternion.Identity;
        _correctionLeft = 0f;
        _correctionFresh = false;
    }
}

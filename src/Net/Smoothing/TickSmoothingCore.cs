using System.Numerics;

namespace QEX.Net;

/// <summary>
/// The poses behind a smoothed picture: the body's pose after the previous and the current tick, and the
/// visual correction left over from reconciles, which decays continuously so that corrections arriving
/// tick after tick still give an even motion.
/// </summary>
internal sealed class TickSmoothingCore
{
    private const float NegligibleDistance = 1e-5f;
    private const float NegligibleRotationDot = 0.9999999f;
    // After CorrectionSeconds e^-3, about 5 %, of a correction is left.
    private const float DecaysPerCorrection = 3f;
    private const float ClearedDistance = 1e-4f;

    private Vector3 _previousPosition;
    private Quaternion _previousRotation = Quaternion.Identity;
    private Vector3 _currentPosition;
    private Quaternion _currentRotation = Quaternion.Identity;
    private Vector3 _correctionPosition;
    private Quaternion _correctionRotation = Quaternion.Identity;

    public float CorrectionSeconds { get; set; } = 0.15f;

    public float TeleportDistance { get; set; } = 1f;

    public bool HasCorrection { get; private set; }

    /// <summary>Shows the body where it is, with no interpolation or correction pending.</summary>
    public void Reset(Vector3 position, Quaternion rotation)
    {
        _previousPosition = _currentPosition = position;
        _previousRotation = _currentRotation = rotation;
        ClearCorrection();
    }

    /// <summary>
    /// Before a tick moves the body: a pose other than the last tick's came from a reconcile and replay
    /// (or a move by hand). The picture keeps its place and the difference is eased out; a jump beyond
    /// the teleport distance is shown at once.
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
            _correctionPosition += shift;
            _correctionRotation = Quaternion.Normalize(_correctionRotation * _currentRotation * Quaternion.Inverse(rotation));
            HasCorrection = true;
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

    /// <summary>Lets the correction fade by a frame's time: quickly at first, the last of it slowly.</summary>
    public void Advance(float seconds)
    {
        if (!HasCorrection) return;
        var kept = CorrectionSeconds > 0f ? MathF.Exp(-seconds * DecaysPerCorrection / CorrectionSeconds) : 0f;
        _correctionPosition *= kept;
        _correctionRotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, _correctionRotation, kept));
        if (_correctionPosition.Length() < ClearedDistance && MathF.Abs(_correctionRotation.W) >= NegligibleRotationDot) ClearCorrection();
    }

    /// <summary>The pose to draw at a fraction of the way from the previous tick to the current one.</summary>
    public void Drawn(float fraction, out Vector3 position, out Quaternion rotation)
    {
        fraction = Math.Clamp(fraction, 0f, 1f);
        position = Vector3.Lerp(_previousPosition, _currentPosition, fraction);
        rotation = _previousRotation == _currentRotation ? _currentRotation : Quaternion.Slerp(_previousRotation, _currentRotation, fraction);
        if (!HasCorrection) return;
        position += _correctionPosition;
        rotation = Quaternion.Normalize(_correctionRotation * rotation);
    }

    private void ClearCorrection()
    {
        _correctionPosition = Vector3.Zero;
        _correctionRotation = Quaternion.Identity;
        HasCorrection = false;
    }
}

/*
 * Fire sets up an eased move from the current offset to the curve's value for that bullet. Update
 * carries it out over recoilTimePerBullet seconds, then shrinks the offset to zero at
 * RecoverSpeed. A shot during a move or recovery starts from the offset reached so far.
 * MovementControl.Rotate gets just the frame's difference, and only for the owner.
 */
using Code.ScriptableObject;
using CommonUtil;
using QEX.Engine;

namespace Character;

/// <summary>
/// Turns each of the owner's shots into a short kick of its aim that then recovers; each change of the
/// offset turns the owner's facing, so later shots start from the kicked aim.
/// </summary>
public sealed class RecoilSimulate : Component
{
    public IRecoilSimulateProperty? RecoilSimulateProperty;
    public float recoilTimePerBullet = 0.05f;
    public float recoilAngleCoefficient = 1f;

    private bool _recoiling;
    private float _offsetAngle;
    private float _targetAngleDelta;
    private float _recoilStartTime;
    private float _recoilStartAngle;
    private MovementControl? _movementControl;

    public float OffsetAngle => _offsetAngle;

    protected override void Awake() => _movementControl = GetComponent<MovementControl>();

    public void Fire(int bulletIndex)
    {
        _recoiling = true;
        var target = (RecoilSimulateProperty?.RecoilAngleChangeCurve?.Evaluate(bulletIndex) ?? 0f) * recoilAngleCoefficient;
        // The curve gives a total offset, not an addition: at offset 1 with a target of 3 the
        // delta is 2, and half the time gives 0.875 * 2 + 1 = 2.75.
        _targetAngleDelta = target - _offsetAngle;
        _recoilStartAngle = _offsetAngle;
        _recoilStartTime = World.Time.Time;
    }

    protected override void Update()
    {
        var previous = _offsetAngle;
        if (_recoiling)
        {
            var elapsed = World.Time.Time - _recoilStartTime;
            if (elapsed >= recoilTimePerBullet)
            {
                elapsed = recoilTimePerBullet;
                _recoiling = false;
            }
            var progress = recoilTimePerBullet > 0f ? elapsed / recoilTimePerBullet : 1f;
            _offsetAngle = EaseUtil.EaseOutCubic(Math.Clamp(progress, 0f, 1f)) * _targetAngleDelta + _recoilStartAngle;
        }
        else if (_offsetAngle != 0f)
        {
            var step = (RecoilSimulateProperty?.RecoverSpeed ?? 0f) * World.Time.DeltaTime;
            // Stops at zero from either side: 0.3 with a step of 0.5 becomes 0, not -0.2.
            _offsetAngle = _offsetAngle > 0f ? Math.Max(0f, _offsetAngle - step) : Math.Min(0f, _offsetAngle + step);
        }
        var change = _offsetAngle - previous;
        if (change != 0f && _movementControl is { IsOwner: true }) _movementControl.Rotate(change);
    }
}

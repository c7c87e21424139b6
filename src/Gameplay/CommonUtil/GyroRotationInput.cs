using System.Numerics;
using Code.CommonUtil;
using QEX.Engine;
using QEX.Engine.Input;

namespace CommonUtil;

/// <summary>
/// Turns the device's angular velocity into a rotation input: every frame with a reading it raises
/// <see cref="onRotationChange"/> with the reading × <see cref="sensitivity"/>; a device at rest sends one
/// zero when it comes to rest and then nothing.
/// </summary>
public sealed class GyroRotationInput : Component
{
    /// <summary>Squared length below which a reading counts as rest.</summary>
    private const float RestSquared = 1e-10f;

    public bool syncUpdateWithTargetFrame = true;
    public float samplingFrequency = 30f;
    public float sensitivity = 10f;

    public event Action<Vector3>? onRotationChange;

    private Vector3 _lastRotation;
    private Gyroscope? _gyroscope;
    private bool _bind;

    protected override void Start()
    {
        _gyroscope = InputSystem.Of(World).GetDevice<Gyroscope>();
        if (_gyroscope == null)
        {
            SDebug.LogWarning("Gyroscope not found");
            return;
        }
        _gyroscope.Enabled = true;
        _gyroscope.SamplingFrequency = syncUpdateWithTargetFrame ? Application.TargetFrameRate : samplingFrequency;
        _bind = true;
    }

    protected override void Update()
    {
        if (!_bind || _gyroscope == null) return;
        var reading = _gyroscope.AngularVelocity;
        // Comparing the reading with the last sent value would drop a steady turn whenever sensitivity is 1.
        if (reading.LengthSquared() < RestSquared && _lastRotation.LengthSquared() < RestSquared) return;
        var rotation = reading * sensitivity;
        onRotationChange?.Invoke(rotation);
        _lastRotation = rotation;
    }
}

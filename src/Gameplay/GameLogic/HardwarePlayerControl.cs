using System.Numerics;
using Character;
using CommonUtil;
using Code.Framework.Singleton;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// The phone's gyroscope turns the character the local player controls, whether the cursor is locked or not:
/// the rotation's y component when <see cref="traditionalGyroscopeAxis"/> is set, else its z. The gyroscope
/// component on its object (added when missing) finds the device; without one it logs "Gyroscope not found".
/// </summary>
public sealed class HardwarePlayerControl : MonoSingleton<HardwarePlayerControl>
{
    public bool traditionalGyroscopeAxis;

    private NetworkObject? _targetPlayer;
    private MovementControl? _characterMovementControl;
    private GyroRotationInput? _gyroRotationInput;
    private bool _subscribed;

    protected override bool IsPersistent => false;

    public void OnGyroRotation(Vector3 rotation)
    {
        if (_targetPlayer == null || !Alive(_targetPlayer) || _characterMovementControl == null) return;
        _characterMovementControl.Rotate(traditionalGyroscopeAxis ? rotation.Y : rotation.Z);
    }

    protected override void OnAwake()
    {
        _gyroRotationInput = GetComponent<GyroRotationInput>() ?? GameObject.AddComponent<GyroRotationInput>();
        _gyroRotationInput.onRotationChange += OnGyroRotation;
    }

    protected override void Start()
    {
        ApplyBinding();
        PlayerBindingEvents.Of(World).OnBoundPlayerChanged += ApplyBinding;
        _subscribed = true;
    }

    protected override void OnSingletonDestroy()
    {
        if (_gyroRotationInput != null) _gyroRotationInput.onRotationChange -= OnGyroRotation;
        if (_subscribed) PlayerBindingEvents.Of(World).OnBoundPlayerChanged -= ApplyBinding;
    }

    private void ApplyBinding()
    {
        if (PlayerBinder.InstanceIn(World) is not { } binder) return;
        if (binder.BoundPlayer == null) SetTarget(null);
        else if (binder.BindControl) SetTarget(binder.BoundPlayer);
    }

    private void SetTarget(NetworkObject? target)
    {
        _targetPlayer = target;
        _characterMovementControl = target?.GameObject.GetComponent<MovementControl>();
    }
}

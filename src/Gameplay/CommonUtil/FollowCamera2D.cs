using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace CommonUtil;

/// <summary>
/// Keeps its perspective camera over a target on the ground plane: turned with the target, tilted back by
/// <see cref="tiltAngle"/>, <see cref="distanceToSurface"/> away, and aimed so that the target sits at an
/// angle of field of view × <see cref="screenSpaceYOffset"/> from the camera's axis.
/// </summary>
public sealed class FollowCamera2D : Component
{
    public Transform? target;
    public UpdateType updateType = UpdateType.LateUpdate;
    public float screenSpaceYOffset;
    public float tiltAngle;
    public float distanceToSurface = 10f;

    private Vector3 _offset;
    private Camera _camera = null!;

    public Camera TargetCamera => _camera;

    protected override void Awake() => _camera = GetComponent<Camera>() ?? GameObject.AddComponent<Camera>();

    protected override void Start() => UpdateOffset();

    public void UpdateOffset() => _offset = FollowCameraMath.Offset(_camera.FieldOfView, screenSpaceYOffset, tiltAngle, distanceToSurface);

    public void Sync()
    {
        if (target == null || !Alive(target)) return;
        UpdateOffset();
        Transform.Position = target.TransformPoint(_offset);
        Transform.Rotation = FollowCameraMath.Rotation(target.Rotation, tiltAngle);
    }

    protected override void FixedUpdate()
    {
        if (updateType == UpdateType.FixedUpdate) Sync();
    }

    protected override void Update()
    {
        if (updateType == UpdateType.Update) Sync();
    }

    protected override void LateUpdate()
    {
        if (updateType == UpdateType.LateUpdate) Sync();
    }
}

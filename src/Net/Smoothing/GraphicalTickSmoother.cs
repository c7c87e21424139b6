using System.Numerics;
using QEX.Engine;

namespace QEX.Net;

/// <summary>
/// Sits on the graphics child of a networked object whose body moves only on ticks, and each frame draws
/// that child between the body's previous and current tick poses, so the picture moves at the frame rate.
/// A reconcile's correction is eased out over <see cref="correctionSeconds"/>; a jump beyond
/// <see cref="teleportDistance"/> is shown at once. Only this child's transform is ever written.
/// </summary>
public sealed class GraphicalTickSmoother : Component
{
    /// <summary>Seconds in which a reconcile's visual correction fades out (about 95 % of it).</summary>
    public float correctionSeconds = 0.15f;

    /// <summary>Moves longer than this (units) are drawn at once, not smoothed.</summary>
    public float teleportDistance = 1f;

    private readonly TickSmoothingCore _core = new();
    private TimeManager? _timeManager;
    private Transform? _body;
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;

    public bool IsInitialized => _timeManager != null;

    /// <summary>Starts smoothing with the object's tick clock; the parent is the body that moves on ticks.</summary>
    public void Initialize(TimeManager timeManager)
    {
        Deinitialize();
        if (Transform.Parent is not { } body)
        {
            EngineLog.Warning($"[GraphicalTickSmoother] {GameObject.Name} has no parent to follow.");
            return;
        }
        _body = body;
        _timeManager = timeManager;
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
        _core.CorrectionSeconds = correctionSeconds;
        _core.TeleportDistance = teleportDistance;
        _core.Reset(body.Position, body.Rotation);
        timeManager.OnPreTick += OnPreTick;
        timeManager.OnPostTick += OnPostTick;
    }

    /// <summary>Stops smoothing and puts the child back at its place on the body.</summary>
    public void Deinitialize()
    {
        if (_timeManager == null) return;
        _timeManager.OnPreTick -= OnPreTick;
        _timeManager.OnPostTick -= OnPostTick;
        _timeManager = null;
        _body = null;
        Transform.LocalPosition = _restPosition;
        Transform.LocalRotation = _restRotation;
    }

    protected override void OnDestroy() => Deinitialize();

    // Runs after the frame's ticks (they run before updates), so the fraction is this frame's.
    protected override void Update()
    {
        if (_timeManager == null || _body == null) return;
        _core.Advance(World.Time.UnscaledDeltaTime);
        _core.Drawn((float)_timeManager.TickFraction, out var position, out var rotation);
        var bodyPosition = _body.Position;
        var bodyRotation = _body.Rotation;
        if (position == bodyPosition && rotation == bodyRotation)
        {
            // At rest exactly on the body: no round trip through world coordinates.
            Transform.LocalPosition = _restPosition;
            Transform.LocalRotation = _restRotation;
            return;
        }
        var offset = Vector3.Transform(_restPosition * _body.LossyScale, rotation);
        Transform.Position = position + offset;
        Transform.Rotation = rotation * _restRotation;
    }

    private void OnPreTick()
    {
        if (_body != null) _core.BeforeTick(_body.Position, _body.Rotation);
    }

    private void OnPostTick()
    {
        if (_body != null) _core.AfterTick(_body.Position, _body.Rotation);
    }
}

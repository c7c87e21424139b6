using System.Numerics;
using Code.CommonUtil;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Tweening;

namespace Character;

/// <summary>A pooled tracer that flies along a shot until it meets what ends it, then returns to its pool.</summary>
public sealed class Trancer : Component
{
    /// <summary>The local axis the tracer flies along.</summary>
    public Vector3 direction = Vector3.UnitY;

    public float speed = 60f;
    public int layerMask = -1;
    public float duration = 3f;

    private Vector3 _localVector;
    private float _duration;
    private PoolObject? _poolObject;
    private Sequence? _recycleTween;

    /// <summary>Turns the tracer so that its flying axis points along <paramref name="worldDirection"/>.</summary>
    public void Aim(Vector2 worldDirection)
    {
        var local = new Vector2(direction.X, direction.Y);
        var angle = MathF.Atan2(worldDirection.Y, worldDirection.X) - MathF.Atan2(local.Y, local.X);
        Transform.RotationZ = angle * EngineMath.Rad2Deg;
    }

    public void Shot()
    {
        _localVector = Vector3.Transform(direction, Transform.Rotation) * speed;
        _duration = duration;
        var velocity2D = new Vector2(_localVector.X, _localVector.Y);
        if (speed > 0f && velocity2D.LengthSquared() > 0f)
        {
            var hit = World.Physics.Raycast(Transform.Position2D, Vector2.Normalize(velocity2D), float.PositiveInfinity, layerMask);
            if (hit) _duration = Math.Min(duration, hit.Distance / speed);
        }
        _recycleTween?.Kill();
        _recycleTween = TweenRunner.Of(World).DelayedCall(_duration, Recycle, ignoreTimeScale: true);
    }

    /// <summary>Seconds this flight lasts.</summary>
    public float FlightDuration => _duration;

    protected override void Update() => Transform.Position += _localVector * World.Time.DeltaTime;

    private void Recycle()
    {
        _recycleTween = null;
        // The pool adds its marker after the copy has woken, so it is looked up here.
        _poolObject ??= GetComponent<PoolObject>();
        if (_poolObject == null)
        {
            SDebug.LogWarning("No PoolObject component found for recycling.");
            return;
        }
        _localVector = Vector3.Zero;
        _poolObject.Recycle();
    }
}

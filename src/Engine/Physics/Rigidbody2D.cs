using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace QEX.Engine;

/// <summary>
/// A 2D body that moves its object: dynamic (forces and contacts), kinematic (velocity only) or static.
/// Gravity is off unless <see cref="GravityScale"/> is set, as the game is seen from above. Moving the
/// object by hand teleports the body; the simulation writes the body's pose back to the transform.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _gravityScale;
    private bool _freezeRotation;
    private Vector2 _velocity;
    private float _angularVelocity;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            Scene?.ApplySettings(this);
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (value <= 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "A mass must be positive.");
            _mass = value;
            Scene?.ApplySettings(this);
        }
    }

    /// <summary>Linear damping: each step the velocity is divided by (1 + step x drag).</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0f, value); Scene?.ApplySettings(this); } }

    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); Scene?.ApplySettings(this); } }

    /// <summary>Factor on <see cref="PhysicsScene2D.Gravity"/>; 0 by default.</summary>
    public float GravityScale { get => _gravityScale; set => _gravityScale = value; }

    /// <summary>Contacts never turn a body whose rotation is frozen; it still turns when set by hand.</summary>
    public bool FreezeRotation { get => _freezeRotation; set { _freezeRotation = value; Scene?.ApplySettings(this); } }

    public Vector2 Velocity
    {
        get => Body != null ? AetherConvert.ToNumerics(Body.LinearVelocity) : _velocity;
        set
        {
            _velocity = value;
            if (Body != null) Body.LinearVelocity = AetherConvert.ToAether(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * EngineMath.Rad2Deg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null) Body.AngularVelocity = value * EngineMath.Deg2Rad;
        }
    }

    /// <summary>The body's position, the object's world position in 2D; setting it teleports the body.</summary>
    public Vector2 Position { get => Transform.Position2D; set => Transform.Position2D = value; }

    /// <summary>The body's rotation in degrees, counter-clockwise; setting it turns the body at once.</summary>
    public float Rotation { get => Transform.RotationZ; set => Transform.RotationZ = value; }

    /// <summary>Pushes the body: a force acts over the next step, an impulse changes the velocity at once.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null || _bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(AetherConvert.ToAether(force));
        else Body.ApplyForce(AetherConvert.ToAether(force));
    }

    /// <summary>Moves the body to the position over the next step, meeting what lies on the way.</summary>
    public void MovePosition(Vector2 position) => PendingPosition = position;

    /// <summary>Turns the body to the rotation (degrees) over the next step.</summary>
    public void MoveRotation(float degrees) => PendingRotation = degrees;

    internal PhysicsScene2D? Scene { get; set; }

    /// <summary>Where this body stands in its physics scene's body list.</summary>
    internal int PhysicsSlot { get; set; } = -1;

    /// <summary>The colliders that move with this body.</summary>
    internal List<Collider2D> AttachedColliders { get; } = new();
    internal Body? Body { get; set; }
    internal int SyncedTransformVersion { get; set; } = -1;
    internal Vector2? PendingPosition { get; set; }
    internal float? PendingRotation { get; set; }
    internal nkast.Aether.Physics2D.Common.Vector2 RestoreVelocity { get; set; }
    internal float RestoreAngularVelocity { get; set; }
    internal Vector2 StoredVelocity => _velocity;
    internal float StoredAngularVelocity => _angularVelocity;

    protected override void OnEnable() => World.Physics.Register(this);
    protected override void OnDisable() => World.Physics.Unregister(this);
}

using System.Numerics;

namespace QEX.Engine;

/// <summary>A solid contact as seen from one side: <see cref="OtherCollider"/> is the receiver's own collider.</summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 point, Vector2 normal, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider that was met.</summary>
    public Collider2D Collider { get; }

    /// <summary>The receiver's own collider.</summary>
    public Collider2D OtherCollider { get; }

    public GameObject GameObject => Collider.GameObject;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A contact point in world space (zero once the contact has ended).</summary>
    public Vector2 Point { get; }

    /// <summary>Points from <see cref="Collider"/> toward the receiver's collider.</summary>
    public Vector2 Normal { get; }

    /// <summary>The other side's velocity minus the receiver's at the moment of the event.</summary>
    public Vector2 RelativeVelocity { get; }
}

namespace QEX.Engine;

/// <summary>Two colliders in contact, the one with the lower instance id first.</summary>
internal readonly record struct ContactPair(Collider2D A, Collider2D B, bool IsTrigger)
{
    public static ContactPair Of(Collider2D x, Collider2D y, bool isTrigger) =>
        x.InstanceId < y.InstanceId ? new ContactPair(x, y, isTrigger) : new ContactPair(y, x, isTrigger);

    public bool Involves(Collider2D c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);
}

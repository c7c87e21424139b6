using System.Numerics;

namespace QEX.Engine;

/// <summary>An open chain of segments through its local points (offset added); it has no inside.</summary>
public sealed class EdgeCollider2D() : OutlineCollider2D(new Vector2(-0.5f, 0f), new Vector2(0.5f, 0f))
{
    private protected override bool IsClosed => false;
}

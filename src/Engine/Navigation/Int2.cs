using System.Numerics;

namespace QEX.Engine.Navigation;

/// <summary>A navigation-mesh vertex: whole thousandths of a world unit on each axis.</summary>
public readonly record struct Int2(int X, int Y)
{
    /// <summary>The vertex in world units, each coordinate the float nearest to its thousandths.</summary>
    public Vector2 ToUnits() => ToUnits(X, Y);

    /// <summary>A point given in thousandths, in world units.</summary>
    public static Vector2 ToUnits(double x, double y) => new((float)(x / 1000.0), (float)(y / 1000.0));
}

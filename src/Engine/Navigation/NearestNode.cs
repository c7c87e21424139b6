using System.Numerics;

namespace QEX.Engine.Navigation;

/// <summary>The walkable triangle nearest to a point and its point nearest to it (in world units); no node when there is none.</summary>
public readonly record struct NearestNode(TriangleNode? Node, Vector2 Point)
{
    public bool Found => Node != null;
}

namespace QEX.Engine.Navigation;

/// <summary>A directed link to a neighbouring triangle and what crossing to it costs (1000 a unit when fresh).</summary>
public readonly record struct NodeLink(TriangleNode Target, uint Cost);

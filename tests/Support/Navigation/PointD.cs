namespace QEX.TestSupport;

/// <summary>A point in world units, in double precision.</summary>
public readonly record struct PointD(double X, double Y);

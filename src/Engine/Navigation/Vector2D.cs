namespace QEX.Engine.Navigation;

/// <summary>A point in thousandths, kept in double precision while outlines are grown.</summary>
internal readonly record struct Vector2D(double X, double Y);

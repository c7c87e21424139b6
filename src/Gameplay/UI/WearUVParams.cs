/*
 * Carries the five numbers that WearUVParamGenerator.Generate derives from an item id and that
 * WearMaskClassState.SetUp writes into the wear material, immutable once constructed, with both
 * operators and the object overload going through the tolerant typed Equals.
 */
namespace UI;

/// <summary>Placement of the wear mask on a skin: uniform scale, rotation in radians, offset.</summary>
public readonly struct WearUVParams : IEquatable<WearUVParams>
{
    /// <summary>Fields closer than this count as equal.</summary>
    public const float Tolerance = 1e-4f;

    public readonly float scaleX;
    public readonly float scaleY;
    public readonly float rotation;
    public readonly float offsetX;
    public readonly float offsetY;

    public WearUVParams(float scaleX, float scaleY, float rotation, float offsetX, float offsetY)
    {
        this.scaleX = scaleX;
        this.scaleY = scaleY;
        this.rotation = rotation;
        this.offsetX = offsetX;
        this.offsetY = offsetY;
    }

    public bool Equals(WearUVParams other) =>
        Close(scaleX, other.scaleX) && Close(scaleY, other.scaleY) && Close(rotation, other.rotation)
        && Close(offsetX, other.offsetX) && Close(offsetY, other.offsetY);

    public override bool Equals(object? obj) => obj is WearUVParams other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(scaleX, scaleY, rotation, offsetX, offsetY);

    public static bool operator ==(WearUVParams left, WearUVParams right) => left.Equals(right);
    public static bool operator !=(WearUVParams left, WearUVParams right) => !left.Equals(right);

    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "WearUVParams(scale {0}, {1}, rotation {2}, offset {3}, {4})", scaleX, scaleY, rotation, offsetX, offsetY);

    /// <summary>
    /// The comparison is strict and works on the absolute difference: 0.5 and 0.50005 are close,
    /// 0.5 and 0.5002 are not. A NaN field is close to nothing, itself included, since a comparison
    /// with NaN is false.
    /// </summary>
    private static bool Close(float a, float b) => MathF.Abs(a - b) < Tolerance;
}

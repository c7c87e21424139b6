using System.Numerics;

namespace QEX.Engine;

/// <summary>A transform flattened to 2D: position, rotation (as cosine and sine) and scale, applied to local points.</summary>
internal readonly struct ShapeFrame
{
    public ShapeFrame(Vector2 position, float cos, float sin, Vector2 scale)
    {
        Position = position;
        Cos = cos;
        Sin = sin;
        Scale = scale;
    }

    public Vector2 Position { get; }
    public float Cos { get; }
    public float Sin { get; }
    public Vector2 Scale { get; }
    public float Angle => MathF.Atan2(Sin, Cos);

    /// <summary>The largest absolute scale, which circles use for their radius.</summary>
    public float MaxScale => MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));

    public static ShapeFrame Of(Transform transform)
    {
        var p = transform.Position;
        var r = Vector3.Transform(Vector3.UnitX, transform.Rotation);
        var s = transform.LossyScale;
        var length = MathF.Sqrt(r.X * r.X + r.Y * r.Y);
        var cos = length > 1e-9f ? r.X / length : 1f;
        var sin = length > 1e-9f ? r.Y / length : 0f;
        return new ShapeFrame(new Vector2(p.X, p.Y), cos, sin, new Vector2(s.X, s.Y));
    }

    public Vector2 Apply(Vector2 local)
    {
        var x = local.X * Scale.X;
        var y = local.Y * Scale.Y;
        return new Vector2(Position.X + x * Cos - y * Sin, Position.Y + x * Sin + y * Cos);
    }
}

using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace QEX.Engine;

/// <summary>Conversions between the engine's vectors and the physics library's.</summary>
internal static class AetherConvert
{
    public static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);
}

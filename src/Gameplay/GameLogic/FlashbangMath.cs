using System.Numerics;
using QEX.Engine;

namespace GameLogic;

/// <summary>How strongly a flashbang dazzles and deafens a character, from where it stands and faces.</summary>
public static class FlashbangMath
{
    /// <summary>
    /// The angle in degrees, 0..180, between the character's facing and the direction back to the explosion,
    /// in the plane; a character on the explosion point counts as facing it (0).
    /// </summary>
    public static float ViewAngle(Vector2 facing, Vector3 characterPosition, Vector3 explosionPosition)
    {
        var v = characterPosition - explosionPosition;
        v = v.Length() > 0.00001f ? Vector3.Normalize(v) : Vector3.Zero;
        var toExplosion = new Vector2(-v.X, -v.Y);
        var squared = facing.LengthSquared() * toExplosion.LengthSquared();
        if (squared < 1e-15f) return 0f;
        var cos = Math.Clamp(Vector2.Dot(facing, toExplosion) / MathF.Sqrt(squared), -1f, 1f);
        return MathF.Acos(cos) * EngineMath.Rad2Deg;
    }

    /// <summary>
    /// The ringing's strength: full within the reach (wider when facing the bang), fading with the cube of the
    /// distance's share of it, and weaker with the back turned.
    /// </summary>
    public static float TinnitusDegree(float angleDegree, float distance, float frontRange, float backRange, float minAngleFactor, float degreeCoefficient)
    {
        var r = Math.Clamp(angleDegree, 0f, 1f);
        var reach = backRange + (frontRange - backRange) * r;
        var a = Math.Clamp(distance / reach, 0f, 1f);
        return (minAngleFactor + r * (1f - minAngleFactor)) * degreeCoefficient * (1f - a * a * a);
    }
}

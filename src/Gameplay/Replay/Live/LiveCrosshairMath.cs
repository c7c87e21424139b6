using System.Numerics;

namespace Replay.Live;

/// <summary>
/// The static crosshair's bar: a unit sprite 4 units in front of the camera, scaled to two pixels wide and
/// reaching from the top of the view down to the crosshair's end height.
/// </summary>
public static class LiveCrosshairMath
{
    public const float Distance = 4f;

    public static float ClampEndHeight(float endY) => Math.Clamp(float.IsFinite(endY) ? endY : 0.8f, 0.05f, 0.95f);

    public static (Vector3 Position, Vector3 Scale) Layout(float fieldOfViewDegrees, float aspect, int screenWidth, float endY)
    {
        var h = 2f * Distance * MathF.Tan(fieldOfViewDegrees * (MathF.PI / 180f) / 2f);
        var v = 1f - ClampEndHeight(endY);
        var w = screenWidth < 2 ? 1 : screenWidth;
        return (new Vector3(0f, h * v / 2f, Distance), new Vector3(h * aspect * 2f / w, h * (1f - v), 1f));
    }
}

using System.Numerics;

namespace QEX.Engine.Audio;

/// <summary>How loud a positional sound is at a distance: full up to the minimum distance, then falling as min / distance, constant beyond the maximum.</summary>
public static class AudioRolloff
{
    public static float Gain(float distance, float minDistance, float maxDistance)
    {
        var min = MathF.Max(minDistance, 1e-4f);
        var d = Math.Clamp(distance, min, MathF.Max(min, maxDistance));
        return min / d;
    }

    /// <summary>The volume a source plays at for a listener: the 2D volume blended with the faded one by the spatial blend.</summary>
    public static float Volume(AudioSource source, Vector3? listener)
    {
        if (source.Mute) return 0f;
        if (listener == null || source.SpatialBlend <= 0f) return source.Volume;
        var gain = Gain(Vector3.Distance(source.Transform.Position, listener.Value), source.MinDistance, source.MaxDistance);
        return source.Volume * EngineMath.Lerp(1f, gain, source.SpatialBlend);
    }
}

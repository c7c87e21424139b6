using QEX.Engine;
using QEX.Engine.Audio;

namespace CommonUtil;

/// <summary>Writes <see cref="volume"/> (set by content or an animation) to an audio source whenever it changes.</summary>
public sealed class VolumeSetter : Component
{
    public float volume;
    public AudioSource? target;

    private float _lastVolume = float.MinValue;

    public void UpdateVolume()
    {
        if (target != null) target.Volume = volume;
    }

    protected override void Awake() => target ??= GetComponent<AudioSource>();

    protected override void Update()
    {
        if (Approximately(volume, _lastVolume)) return;
        _lastVolume = volume;
        UpdateVolume();
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}

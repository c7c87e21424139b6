namespace QEX.Engine;

/// <summary>The clocks of one world. Real time is the loop's unscaled clock, so stepped runs are exact.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame (a stall counts as at most <see cref="MaximumDeltaTime"/>); the fixed step while fixed updates run.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    public double UnscaledTimeAsDouble { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public float RealtimeSinceStartup => (float)UnscaledTimeAsDouble;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public double FixedTime { get; internal set; }
    public int FrameCount { get; private set; }

    /// <summary>Fixed steps begun so far.</summary>
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// Longest frame the scaled clock and the fixed-step catch-up count, so a stall neither throws objects
    /// across the map nor sets off a spiral of catch-up steps; the unscaled clock keeps the real time.
    /// </summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.");
            _timeScale = value;
        }
    }

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        FrameDeltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        TimeAsDouble += FrameDeltaTime;
        FrameCount++;
    }
}

/*
 * Keeps a fractional tick position that Advance moves by real seconds times TickRate and Speed,
 * and that Seek sets within range. Advance does nothing unless IsPlaying is set, and clears it on
 * reaching LastTick, so a replay needs a Seek back and IsPlaying set again.
 */
namespace Code.Replay;

/// <summary>Playback position between the first and last tick, moved by real time at a chosen speed.</summary>
public sealed class ReplayClock
{
    public const float MinSpeed = 0.1f;
    public const float MaxSpeed = 8f;

    private float _speed = 1f;

    public ReplayClock(uint firstTick, uint lastTick, int tickRate)
    {
        FirstTick = firstTick;
        // A last tick below the first is raised to it, since Math.Clamp in Seek throws when its
        // minimum exceeds its maximum.
        LastTick = Math.Max(firstTick, lastTick);
        TickRate = Math.Max(1, tickRate);
        CurrentTick = firstTick;
    }

    public uint FirstTick { get; }
    public uint LastTick { get; }
    public int TickRate { get; }

    /// <summary>Fractional between ticks.</summary>
    public double CurrentTick { get; set; }

    public bool IsPlaying { get; set; }

    public float Speed
    {
        get => _speed;
        set => _speed = Math.Clamp(value, MinSpeed, MaxSpeed);
    }

    public bool IsFinished => CurrentTick >= LastTick;

    public double CurrentTimeSeconds => (CurrentTick - FirstTick) / TickRate;

    public void Advance(double deltaSeconds)
    {
        if (deltaSeconds <= 0 || !IsPlaying) return;
        // At 64 ticks a second and speed 2, half a second adds 64 ticks.
        CurrentTick += TickRate * deltaSeconds * Speed;
        if (CurrentTick < LastTick) return;
        CurrentTick = LastTick;
        IsPlaying = false;
    }

    public void Seek(double tick) => CurrentTick = Math.Clamp(tick, FirstTick, LastTick);
}

namespace QEX.Engine.Animation;

/// <summary>One playing instance of a state: its clip time and how far its events and exit times were read.</summary>
internal sealed class StatePlayback
{
    public StatePlayback(AnimatorState state, double time)
    {
        State = state;
        Time = time;
        ExitCursor = time - AnimatorLayerPlayback.Epsilon;
    }

    public AnimatorState State { get; }

    /// <summary>Seconds of clip time since the state's start (loops unwrapped).</summary>
    public double Time { get; set; }

    /// <summary>Loop of the next event to fire.</summary>
    public long EventLoop { get; set; }

    /// <summary>Index, within that loop, of the next event to fire.</summary>
    public int EventIndex { get; set; }

    public bool EventsSeeked { get; set; }

    /// <summary>Exit-time crossings at or before this clip time have been judged.</summary>
    public double ExitCursor { get; set; }
}

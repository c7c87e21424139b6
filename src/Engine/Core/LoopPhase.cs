namespace QEX.Engine;

/// <summary>Points of a frame at which loop systems run, in frame order.</summary>
public enum LoopPhase
{
    /// <summary>After the clocks advance, before anything reads input.</summary>
    Input,
    /// <summary>After starts, before fixed steps and updates: network receive and ticks.</summary>
    EarlyUpdate,
    /// <summary>After each fixed step's fixed updates: physics.</summary>
    FixedStep,
    /// <summary>After late update: network send, audio.</summary>
    PostLateUpdate,
}

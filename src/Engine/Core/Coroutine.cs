namespace QEX.Engine;

/// <summary>A routine spanning frames, started by a component and stopped with it.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator<object?> routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Component Owner { get; }
    internal Stack<IEnumerator<object?>> Stack { get; } = new();
    internal object? Waiting { get; set; }
    internal double WaitUntilTime { get; set; }

    /// <summary>Frame and fixed step in which the routine last yielded; it never resumes in that same one.</summary>
    internal int YieldFrame { get; set; }
    internal long YieldFixedStep { get; set; }

    public bool IsDone { get; internal set; }
}

namespace QEX.Engine;

/// <summary>Resume on the first frame the condition holds, checked after updates.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

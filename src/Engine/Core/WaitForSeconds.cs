namespace QEX.Engine;

/// <summary>Resume after this many scaled seconds; frozen while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

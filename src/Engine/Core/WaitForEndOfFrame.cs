namespace QEX.Engine;

/// <summary>Resume at the end of this frame, after late update and rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

using System.Numerics;

namespace QEX.Engine.Input;

/// <summary>One finger on a touch screen as of this frame.</summary>
public readonly record struct Touch(int TouchId, TouchPhase Phase, Vector2 Position, Vector2 StartPosition, Vector2 Delta, float StartTime)
{
    public bool IsInProgress => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

namespace QEX.Engine.Animation;

/// <summary>How a curve is read before its first key or after its last one.</summary>
public enum WrapMode
{
    /// <summary>The value of the nearest end key.</summary>
    Clamp,
    /// <summary>The key range repeats.</summary>
    Loop,
    /// <summary>The key range repeats, every other time backwards.</summary>
    PingPong,
}

namespace QEX.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Every frame by the scaled frame time.</summary>
    Normal,
    /// <summary>Every frame by the real frame time.</summary>
    UnscaledTime,
    /// <summary>Only by calls of <see cref="Animator.Update(float)"/> (for example once per network tick).</summary>
    Manual,
}

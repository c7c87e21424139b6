namespace Character;

/// <summary>How a character moves; any value other than <see cref="Run"/> acts as walking.</summary>
public enum Posture
{
    Run = 0,
    Walk = 1,
}

namespace Code.Entity;

/// <summary>Animator parameter names shared by code and content.</summary>
public static class AnimationStrings
{
    public const string Fire = "Fire";
}

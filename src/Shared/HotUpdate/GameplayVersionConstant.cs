namespace Code.HotUpdate;

/// <summary>The gameplay content version compiled into this build.</summary>
public static class GameplayVersionConstant
{
    public const string Current = "1.7.1-g3";
}

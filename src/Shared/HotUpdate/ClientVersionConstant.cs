namespace Code.HotUpdate;

/// <summary>The client content version compiled into this build.</summary>
public static class ClientVersionConstant
{
    public const string Current = "1.7.1-c6";
}

namespace Code.HotUpdate;

/// <summary>The names of the two asset packages.</summary>
public static class HotUpdatePackages
{
    public const string Client = "ClientPackage";
    public const string Server = "ServerPackage";
}

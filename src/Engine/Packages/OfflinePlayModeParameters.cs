namespace QEX.Engine.Packages;

/// <summary>A package shipped with the app in a local folder (the desktop build's content); nothing is downloaded.</summary>
public sealed class OfflinePlayModeParameters(string packageFolder)
{
    public string PackageFolder { get; } = packageFolder;
}

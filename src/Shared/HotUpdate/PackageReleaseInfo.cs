namespace Code.HotUpdate;

/// <summary>One package of a release: the package version to download and the content version it carries.</summary>
public sealed class PackageReleaseInfo
{
    public PackageReleaseInfo() { }

    public PackageReleaseInfo(string version, string contentVersion)
    {
        Version = version;
        ContentVersion = contentVersion;
    }

    public string Version { get; } = "";
    public string ContentVersion { get; } = "";
}

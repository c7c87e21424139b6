using QEX.Engine.Packages;

namespace Code.Resource;

/// <summary>The files of one package version on the content server, under one folder URL.</summary>
public sealed class PackageRemoteServices : IRemoteServices
{
    private readonly string _root;

    public PackageRemoteServices(string? root) => _root = (root ?? "").TrimEnd('/');

    public string GetRemoteMainURL(string fileName) => _root + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => GetRemoteMainURL(fileName);
}

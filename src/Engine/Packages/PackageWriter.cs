namespace QEX.Engine.Packages;

/// <summary>
/// Writes one package version into a folder: each asset's bytes as a file named by its SHA-256 (with the
/// asset's extension), and the manifest listing files and assets.
/// </summary>
public sealed class PackageWriter(string packageName, string version)
{
    private readonly PackageManifest _manifest = new() { Package = packageName, Version = version };
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public PackageWriter Add(string location, byte[] bytes, params string[] tags)
    {
        var hash = PackageFiles.Hash(bytes);
        var extension = Path.GetExtension(location);
        var fileName = hash + (PackageManifest.IsSafeFileName(extension) ? extension : "");
        if (_files.TryAdd(fileName, bytes))
            _manifest.Files.Add(new PackageFileEntry { Name = fileName, Size = bytes.LongLength, Sha256 = hash });
        _manifest.Assets.Add(new PackageAssetEntry { Location = location, File = fileName, Tags = tags.ToList() });
        return this;
    }

    public PackageManifest Manifest => _manifest;

    /// <summary>Writes the files and the manifest; returns the manifest's path.</summary>
    public string WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in _files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        var path = Path.Combine(folder, PackageManifest.FileName);
        File.WriteAllText(path, _manifest.ToJson());
        return path;
    }
}

namespace QEX.Engine.Packages;

/// <summary>One file of a package: its name in the package folder, size and SHA-256 (lower-case hex).</summary>
public sealed class PackageFileEntry
{
    public string Name { get; set; } = "";
    public long Size { get; set; }
    public string Sha256 { get; set; } = "";
}

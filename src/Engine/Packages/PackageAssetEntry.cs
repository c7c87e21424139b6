namespace QEX.Engine.Packages;

/// <summary>One asset of a package: its location, the file holding it and its tags.</summary>
public sealed class PackageAssetEntry
{
    public string Location { get; set; } = "";
    public string File { get; set; } = "";
    public List<string> Tags { get; set; } = new();
}

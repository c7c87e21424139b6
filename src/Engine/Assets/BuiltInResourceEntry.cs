namespace QEX.Engine;

/// <summary>One asset of the built-in resource index.</summary>
public sealed class BuiltInResourceEntry
{
    public string Path { get; set; } = "";
    public string File { get; set; } = "";
    public long Size { get; set; }
    public string Sha256 { get; set; } = "";
}

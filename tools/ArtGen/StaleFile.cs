namespace QEX.ArtGen;

/// <summary>A file under the content folder that does not hold what the tool makes, and why.</summary>
public sealed record StaleFile(string Path, string Reason)
{
    public override string ToString() => Path + " (" + Reason + ")";
}

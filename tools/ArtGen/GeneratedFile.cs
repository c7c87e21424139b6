namespace QEX.ArtGen;

/// <summary>One file the tool makes, by its path under the content folder ("/" separated).</summary>
public abstract class GeneratedFile(string path)
{
    public string Path { get; } = path;

    /// <summary>The file's bytes as the tool writes them.</summary>
    public abstract byte[] Encode();

    /// <summary>Whether a file on disk holds what the tool would make now.</summary>
    public abstract bool Matches(byte[] existing);
}

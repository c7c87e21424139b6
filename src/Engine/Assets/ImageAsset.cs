namespace QEX.Engine;

/// <summary>An encoded picture (PNG, JPEG) as stored in the content; the window backend decodes it.</summary>
public sealed class ImageAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
}

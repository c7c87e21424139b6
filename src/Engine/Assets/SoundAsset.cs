namespace QEX.Engine;

/// <summary>An encoded sound (WAV) as stored in the content; the window backend decodes it.</summary>
public sealed class SoundAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
}

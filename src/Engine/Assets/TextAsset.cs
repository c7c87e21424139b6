using System.Text;

namespace QEX.Engine;

/// <summary>An asset of raw bytes (text files, assembly images).</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => Encoding.UTF8.GetString(Bytes);
}

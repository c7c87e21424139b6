using System.Security.Cryptography;

namespace QEX.Engine.Packages;

/// <summary>Checks of cached files against their manifest entries.</summary>
internal static class PackageFiles
{
    public static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static bool Matches(byte[] bytes, PackageFileEntry entry) =>
        bytes.LongLength == entry.Size && string.Equals(Hash(bytes), entry.Sha256, StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether the cached copy is complete and intact; a damaged cache copy is deleted.</summary>
    public static bool IsCached(string path, PackageFileEntry entry, bool deleteDamaged)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return false;
        if (info.Length == entry.Size && Matches(File.ReadAllBytes(path), entry)) return true;
        if (deleteDamaged) info.Delete();
        return false;
    }
}

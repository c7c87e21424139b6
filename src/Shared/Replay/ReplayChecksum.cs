using System.Security.Cryptography;
using System.Text;

namespace Code.Replay;

/// <summary>Lower-case hex SHA-256 of replay bodies and files, and the HMAC-SHA256 that signs an upload.</summary>
public static class ReplayChecksum
{
    public static string Sha256Hex(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return ToHex(SHA256.HashData(bytes));
    }

    /// <summary>Streams the file, so a large download is never held in memory to check it.</summary>
    public static string Sha256FileHex(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        return ToHex(SHA256.HashData(stream));
    }

    /// <summary>A null secret or data counts as empty.</summary>
    public static string HmacSha256Hex(string? secret, string? data) =>
        ToHex(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret ?? ""), Encoding.UTF8.GetBytes(data ?? "")));

    public static string ToHex(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(bytes);
    }
}

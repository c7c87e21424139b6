/*
 * Signs a report body and checks a given signature by recomputing the HMAC over the same raw
 * bytes, keyed with the key's UTF-8 bytes.
 */
using System.Security.Cryptography;
using System.Text;

namespace QEX.DevBackend;

/// <summary>The ad network's signature of a reward report: lower-case hex of HMAC-SHA256 over the body's bytes.</summary>
public static class AdRewardSignature
{
    public const string Header = "X-Ad-Signature";

    public static string Sign(string key, ReadOnlySpan<byte> body) => Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), body));

    public static bool Matches(string key, ReadOnlySpan<byte> body, string? signature)
    {
        // SHA-256 yields 32 bytes, hence 64 hex digits. Upper-case digits also pass, because the
        // decoded bytes are compared.
        if (string.IsNullOrEmpty(signature) || signature.Length != 64) return false;
        byte[] given;
        try
        {
            given = Convert.FromHexString(signature);
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(given, HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), body));
    }
}

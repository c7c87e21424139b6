/*
 * Derives a 32-byte hash from a password and a random salt made per instance, so equal passwords
 * in two instances give different hashes.
 */
using System.Security.Cryptography;
using System.Text;

namespace QEX.DevBackend;

/// <summary>A password kept as a salted PBKDF2 hash and compared in constant time.</summary>
public sealed class SaltedPassword
{
    private const int Iterations = 10_000;
    private readonly byte[] _salt = RandomNumberGenerator.GetBytes(16);
    private readonly byte[] _hash;

    public SaltedPassword(string password) => _hash = Hash(password, _salt);

    /// <summary>
    /// A null password is hashed as an empty one, so it takes the same path.
    /// </summary>
    public bool Matches(string? password) => CryptographicOperations.FixedTimeEquals(_hash, Hash(password ?? "", _salt));

    private static byte[] Hash(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, 32);
}

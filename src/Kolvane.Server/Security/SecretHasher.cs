/*
 * Derives a salted hash from a device secret for storage, and checks a later secret by deriving
 * again with the same salt and rounds.
 */
using System.Security.Cryptography;
using System.Text;

namespace Kolvane.Server.Security;

/// <summary>Device secrets are kept only as salted PBKDF2-SHA256 hashes.</summary>
internal static class SecretHasher
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static (byte[] Salt, byte[] Hash) Hash(string secret, int rounds)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(secret, salt, rounds));
    }

    /// <summary>
    /// The rounds must be those used for the stored hash; the comparison's time does not depend on
    /// where bytes differ.
    /// </summary>
    public static bool Verify(string secret, byte[] salt, byte[] expected, int rounds) =>
        CryptographicOperations.FixedTimeEquals(Derive(secret, salt, rounds), expected);

    private static byte[] Derive(string secret, byte[] salt, int rounds) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, rounds, HashAlgorithmName.SHA256, HashBytes);
}

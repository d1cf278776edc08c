/*
 * Turns a password into a self-describing text and checks a password against such a text. Hash
 * writes the iteration count and salt beside the result, and Verify repeats the derivation with
 * those stored values.
 */
using System.Security.Cryptography;
using System.Text;

namespace Vardelle.ReferenceServer.Auth;

/// <summary>Salted PBKDF2 (SHA-256). Stored as "pbkdf2-sha256$iterations$salt$hash" in Base64.</summary>
internal static class PasswordHasher
{
    /// <summary>
    /// Changing this affects new hashes only, since Verify takes the count from the stored text.
    /// </summary>
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2-sha256${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        // Base64 has no "$", so a well-formed text splits into exactly four parts; other shapes
        // count as a mismatch, not an error.
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}

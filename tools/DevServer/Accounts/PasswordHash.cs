using System.Security.Cryptography;
using System.Text;

namespace Tavremond.DevServer.Accounts;

/// <summary>PBKDF2-SHA256 password hashes with a random salt per account, compared in constant time.</summary>
internal static class PasswordHash
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;
    public const int DefaultIterations = 100_000;

    public static (byte[] Salt, byte[] Hash) Create(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, iterations));
    }

    public static bool Verify(string password, byte[] salt, byte[] expected, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), expected);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}

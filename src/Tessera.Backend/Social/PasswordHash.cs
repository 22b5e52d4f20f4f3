using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tessera.Backend.Social;

/// <summary>
/// Passwords as PBKDF2-HMAC-SHA256 with a random salt per user, written "pbkdf2-sha256$rounds$salt$hash" so the
/// rounds can rise later: a hash made with fewer is made again at the next sign-in.
/// </summary>
public static class PasswordHash
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Make(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, iterations);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Whether the password matches, and whether the stored form is weaker than <paramref name="iterations"/> asks.</summary>
    public static (bool Matches, bool Weaker) Check(string stored, string password, int iterations)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rounds) || rounds < 1)
        {
            return (false, false);
        }

        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return (false, false);
        }

        var matches = CryptographicOperations.FixedTimeEquals(Derive(password, salt, rounds), expected);
        return (matches, rounds < iterations);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}

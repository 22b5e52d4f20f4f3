using System.Text;

namespace Tessera.Backend;

/// <summary>
/// The server-side secret: identity and ticket hashes are keyed with it (a stolen database alone does not
/// let anyone test device identifiers), and the stand-in social network signs its tokens with a key derived from it.
/// </summary>
public sealed class Secrets
{
    private readonly byte[] _master;

    public Secrets(byte[] master)
    {
        if (master.Length < 32)
        {
            throw new ArgumentException("The secret needs at least 256 bits.", nameof(master));
        }

        _master = master;
        IdentityPepper = Derive("identity-pepper");
        SocialSigningKey = Derive("social-signing-key");
        RunSigningKey = Derive("run-signing-key");
        DailySeedKey = Derive("daily-seed-key");
        ConsoleKeyEncryption = Derive("console-key-encryption");
        IdentityProviderKeySeed = Derive("identity-provider-keys");
    }

    /// <summary>Where the server's OpenID Connect provider derives its signing and encryption keys from.</summary>
    public byte[] IdentityProviderKeySeed { get; }

    public byte[] IdentityPepper { get; }

    public byte[] SocialSigningKey { get; }

    /// <summary>Signs the runs handed out, so a run's seed and mode come back as the server made them.</summary>
    public byte[] RunSigningKey { get; }
    /// <summary>Encrypts the operator console's cookie keys where they are stored.</summary>
    public byte[] ConsoleKeyEncryption { get; }

    /// <summary>Makes each day's seed of the daily challenge, so nobody can work one out ahead.</summary>
    public byte[] DailySeedKey { get; }

    /// <summary>Reads the secret file, creating it (readable by its owner only) with 512 random bits when absent.</summary>
    public static Secrets LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            return new Secrets(Convert.FromBase64String(File.ReadAllText(path).Trim()));
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var bytes = OsRandom.GetBytes(64);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(Convert.ToBase64String(bytes));
        }

        try
        {
            // Two servers starting at once on one folder must end with the same secret.
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
            return LoadOrCreate(path);
        }

        return new Secrets(bytes);
    }

    private byte[] Derive(string label) => Hashes.HmacSha256(_master, Encoding.UTF8.GetBytes(label));
}

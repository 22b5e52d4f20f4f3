using System.Security.Cryptography;
using System.Text;

namespace Tessera.Server;

/// <summary>
/// The operator key of the server, from a setting or a file; without one the operator routes are off. A key
/// file is read again whenever it changes, so a new key takes effect without a restart.
/// </summary>
public sealed class OperatorKey
{
    public const string Variable = "TESSERA_OPERATOR_KEY";
    public const string FileVariable = "TESSERA_OPERATOR_KEY_FILE";

    /// <summary>Shorter keys can be guessed; 24 random characters of base64 hold 144 bits.</summary>
    public const int MinLength = 24;

    private readonly string? _file;
    private readonly Lock _reading = new();
    private byte[]? _key;
    private (DateTime Written, long Length) _seen;

    private OperatorKey(byte[]? key, string? file)
    {
        _key = key;
        _file = file;
    }

    /// <summary>Where a changed key file is reported.</summary>
    public ILogger? Log { get; set; }

    public enum Verdict { Off, Wrong, Right }

    /// <summary>The key given as text; a short one is refused with the reason.</summary>
    public static OperatorKey FromText(string? key) =>
        new(string.IsNullOrWhiteSpace(key) ? null : Hash(Checked(key.Trim(), "The operator key")), null);

    /// <summary>The key in a file, which must exist and hold a long enough key when the server starts.</summary>
    public static OperatorKey FromFile(string path)
    {
        var key = new OperatorKey(null, path);
        var (text, stamp) = Read(path) ?? throw new InvalidOperationException($"The operator key file {path} cannot be read.");
        key._key = Hash(Checked(text, $"The operator key in {path}"));
        key._seen = stamp;
        return key;
    }

    /// <summary>Stands for the current key without revealing it (a console session signed in under another key ends); null when off.</summary>
    public string? Fingerprint() =>
        Current() is { } key ? Convert.ToHexStringLower(SHA256.HashData([.. "console:"u8, .. key]).AsSpan(0, 16)) : null;

    public Verdict Check(string? given)
    {
        var key = Current();
        if (key is null)
        {
            return Verdict.Off;
        }

        // Hashes compared in fixed time, so neither length nor content leaks through timing.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes((given ?? "").Trim()));
        return CryptographicOperations.FixedTimeEquals(hash, key) ? Verdict.Right : Verdict.Wrong;
    }

    private byte[]? Current()
    {
        if (_file is null)
        {
            return _key;
        }

        var info = new FileInfo(_file);
        var stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : default;
        lock (_reading)
        {
            if (stamp == _seen)
            {
                return _key;
            }

            _seen = stamp;
            if (Read(_file) is not { } read || read.Text.Length < MinLength)
            {
                // A half-written or shortened file turns the routes off rather than letting a weak key in.
                _key = null;
                Log?.LogWarning("The operator key file {File} is missing or holds a key shorter than {Min} characters; the operator routes are off until it is mended.", _file, MinLength);
            }
            else
            {
                _key = Hash(read.Text);
                Log?.LogInformation("The operator key was read again from {File}.", _file);
            }

            return _key;
        }
    }

    private static (string Text, (DateTime, long) Stamp)? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return (File.ReadAllText(path).Trim(), (info.LastWriteTimeUtc, info.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Checked(string key, string what) => key.Length >= MinLength
        ? key
        : throw new InvalidOperationException($"{what} is {key.Length} characters long; it must have at least {MinLength} (for example 32 random hexadecimal digits).");

    private static byte[] Hash(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));
}

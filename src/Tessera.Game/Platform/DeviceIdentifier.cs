using Tessera.Backend;
using Tessera.Engine;

namespace Tessera.Game.Platform;

/// <summary>
/// This installation's device identifier: 32 lowercase hexadecimal characters made at random on the first
/// run and kept in the data folder. It identifies the player's account, so it is never logged or shown.
/// </summary>
public static class DeviceIdentifier
{
    public const string FileName = "device-id";
    public const int Length = 32;

    /// <summary>Reads the kept identifier; makes and keeps a new one when the file is missing, unreadable or malformed.</summary>
    public static string LoadOrCreate(string dataDir, Log? log = null) =>
        LoadOrCreate(dataDir, FileName, "device identifier", "so this installation gets a new guest account", log);

    public static bool IsWellFormed(string? id) => id is { Length: Length } && id.All(char.IsAsciiHexDigitLower);

    /// <summary>A random identifier of this installation kept in <paramref name="fileName"/>; the log names the file, never the value.</summary>
    internal static string LoadOrCreate(string dataDir, string fileName, string what, string consequence, Log? log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var path = Path.Combine(dataDir, fileName);
        if (File.Exists(path))
        {
            try
            {
                var text = File.ReadAllText(path).Trim();
                if (IsWellFormed(text))
                {
                    return text;
                }

                log?.Warning($"The {what} file {fileName} is malformed; a new identifier replaces it, {consequence}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Warning($"The {what} file {fileName} could not be read ({e.GetType().Name}); a new identifier replaces it.");
            }
        }

        var id = Convert.ToHexStringLower(OsRandom.GetBytes(Length / 2));
        try
        {
            PrivateFile.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game still runs; the next run makes another identifier.
            log?.Warning($"The {what} could not be kept in the data folder ({e.GetType().Name}); it lasts for this run only.");
        }

        return id;
    }
}

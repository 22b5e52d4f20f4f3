namespace Tessera.Engine;

/// <summary>The per-user folder where the game keeps its files, by the platform's convention.</summary>
public static class DataFolder
{
    public const string AppName = "Tessera";

    /// <summary>$XDG_DATA_HOME/Tessera (or ~/.local/share/Tessera) on Linux, %APPDATA%\Tessera on Windows, ~/Library/Application Support/Tessera on macOS.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", AppName);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, AppName);
    }

    /// <summary>Where the game keeps what it can make again: $XDG_CACHE_HOME/Tessera (or ~/.cache/Tessera) on Linux, %LOCALAPPDATA%\Tessera\Cache on Windows, ~/Library/Caches/Tessera on macOS.</summary>
    public static string Cache()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppName, "Cache");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Caches", AppName);
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
        return Path.Combine(root, AppName);
    }
}

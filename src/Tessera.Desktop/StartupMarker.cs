namespace Tessera.Desktop;

/// <summary>The line the start-up benchmark waits for: printed after the first presented frame.</summary>
public static class StartupMarker
{
    public const string Prefix = "first-frame";

    public static string Line() => $"{Prefix} peak-rss-kb={PeakRssKb()}";

    /// <summary>VmHWM of this process, 0 where /proc is not there.</summary>
    public static long PeakRssKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}

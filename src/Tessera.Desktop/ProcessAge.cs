using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessera.Desktop;

/// <summary>
/// How long ago this process started. On Linux it is read from the kernel's own record: asking the
/// process class would load a library of about a third of a megabyte for one number.
/// </summary>
public static partial class ProcessAge
{
    public static double Milliseconds()
    {
        if (OperatingSystem.IsLinux() && FromProc() is { } ms) return ms;
        return FromProcessClass();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double FromProcessClass() =>
        (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private static double? FromProc()
    {
        try
        {
            var ticks = StartTicks(File.ReadAllText("/proc/self/stat"));
            var perSecond = SystemConfig(ClockTicksName);
            if (ticks is null || perSecond <= 0 || GetTime(BootClock, out var now) != 0) return null;
            return (now.Seconds + now.Nanoseconds / 1e9) * 1000 - ticks.Value * 1000.0 / perSecond;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The start time field of a /proc stat line, in clock ticks since boot.</summary>
    internal static long? StartTicks(string stat)
    {
        // The name in brackets may hold spaces and brackets; the fields after the last ')' are fixed.
        var close = stat.LastIndexOf(')');
        if (close < 0) return null;
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // After the name come the state (field 3) and so on; the start time is field 22.
        const int StartTimeAfterName = 22 - 3;
        return fields.Length > StartTimeAfterName && long.TryParse(fields[StartTimeAfterName], NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : null;
    }

    private const int ClockTicksName = 2; // _SC_CLK_TCK
    private const int BootClock = 7; // CLOCK_BOOTTIME, the clock the start time counts on

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long SystemConfig(int name);

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int GetTime(int clock, out TimeSpec time);
}

using System.Globalization;

namespace Tessera.Bench.Backend;

/// <summary>Processor time of a process and of the whole machine, read from /proc.</summary>
internal static class ProcStat
{
    // The kernel reports both in its user clock ticks, 100 a second on Linux.
    private const double TicksPerSecond = 100;

    /// <summary>User and system time of the process so far (all its threads); zero once it is gone.</summary>
    public static TimeSpan ProcessTime(int pid) => TimeOf($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat") ?? TimeSpan.Zero;

    /// <summary>User and system time so far of each thread of the process, by thread id, with the thread's name.</summary>
    public static Dictionary<int, (string Name, TimeSpan Time)> ThreadTimes(int pid)
    {
        var threads = new Dictionary<int, (string, TimeSpan)>();
        string[] folders;
        try
        {
            folders = Directory.GetDirectories($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/task");
        }
        catch (IOException)
        {
            return threads;
        }

        foreach (var folder in folders)
        {
            try
            {
                if (TimeOf(Path.Combine(folder, "stat")) is { } time)
                {
                    threads[int.Parse(Path.GetFileName(folder), CultureInfo.InvariantCulture)] = (File.ReadAllText(Path.Combine(folder, "comm")).Trim(), time);
                }
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }

        return threads;
    }

    private static TimeSpan? TimeOf(string statFile)
    {
        string text;
        try
        {
            text = File.ReadAllText(statFile);
        }
        catch (IOException)
        {
            return null;
        }

        // The name in parentheses may hold spaces; the fields after it start with the state (field 3), and utime and
        // stime are fields 14 and 15.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / TicksPerSecond);
    }

    /// <summary>Time every core of the machine spent busy so far (everything but idle and waiting for the disk).</summary>
    public static TimeSpan MachineBusyTime()
    {
        var line = File.ReadLines("/proc/stat").First();
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(f => long.Parse(f, CultureInfo.InvariantCulture)).ToArray();
        // user, nice, system, idle, iowait, irq, softirq, steal; guest time is already counted in user.
        var busy = fields[0] + fields[1] + fields[2] + fields[5] + fields[6] + (fields.Length > 7 ? fields[7] : 0);
        return TimeSpan.FromSeconds(busy / TicksPerSecond);
    }
}

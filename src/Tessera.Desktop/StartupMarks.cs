using System.Globalization;
using System.Text;

namespace Tessera.Desktop;

/// <summary>
/// Where the start-up went, step by step and thread by thread, from the process start: written to the
/// log after the first frame when <see cref="Variable"/> is 1, with what the runtime loaded and
/// compiled by then. Off, a mark costs a clock read.
/// </summary>
internal sealed class StartupMarks(System.Diagnostics.Stopwatch clock)
{
    public const string Variable = "TESSERA_STARTUP_PROFILE";

    private readonly List<(double Ms, string Thread, long Jitted, string What)> _marks = [(0, "main", 0, "program's code starts")];
    private readonly long _jitAtStart = System.Runtime.JitInfo.GetCompiledMethodCount();

    public System.Diagnostics.Stopwatch Clock => clock;

    public bool IsOn { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    public void Mark(string what)
    {
        if (!IsOn) return;
        var ms = clock.Elapsed.TotalMilliseconds;
        var thread = Thread.CurrentThread.Name ?? (Environment.CurrentManagedThreadId == 1 ? "main" : "pool");
        lock (_marks) _marks.Add((ms, thread, System.Runtime.JitInfo.GetCompiledMethodCount(true), what));
    }

    /// <summary>The marks on the process's clock (<paramref name="origin"/>: the process's age when the clock started), and the runtime's counts.</summary>
    public string Report(double origin)
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder("Start-up profile (ms after the process start; methods the JIT compiled on that thread so far):");
        lock (_marks)
            foreach (var (ms, thread, jitted, what) in _marks.OrderBy(m => m.Ms))
                s.Append(c, $"\n  {origin + ms,7:0.0}  {thread,-14} {jitted,4}  {what}");
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        s.Append(c, $"\n  {assemblies.Length} assemblies loaded:");
        foreach (var a in assemblies.OrderBy(a => a.GetName().Name, StringComparer.Ordinal))
            s.Append(c, $" {a.GetName().Name}{(IsPrecompiled(a) ? "" : " (JIT)")}");
        s.Append(c, $"\n  methods compiled by the JIT: {System.Runtime.JitInfo.GetCompiledMethodCount()} ({_jitAtStart} before Main), on this thread {System.Runtime.JitInfo.GetCompiledMethodCount(true)}, JIT time {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0} ms");
        return s.ToString();
    }

    // A ReadyToRun image carries a managed native header; an IL-only one does not.
    private static bool IsPrecompiled(System.Reflection.Assembly a)
    {
        try
        {
            if (a.IsDynamic || string.IsNullOrEmpty(a.Location)) return false;
            using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(a.Location));
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException) { return false; }
    }
}

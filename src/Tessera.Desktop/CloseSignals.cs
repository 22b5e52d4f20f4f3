using System.Runtime.InteropServices;

namespace Tessera.Desktop;

/// <summary>SIGTERM and SIGINT become a close request that the loop handles on the main thread.</summary>
public sealed partial class CloseSignals : IDisposable
{
    private const int SigInt = 2;
    private static readonly nint DefaultAction = 0, IgnoreAction = 1;

    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _name;

    public CloseSignals()
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true; // the loop exits cleanly instead
                _name = ctx.Signal.ToString();
            }));
        }
    }

    /// <summary>
    /// A parent that ignores SIGINT (a non-interactive shell, a test runner's worker) passes that on, and
    /// the runtime then leaves it ignored, so SIGINT would not close the game at all. Called first thing:
    /// only an ignored SIGINT is reset, as resetting the runtime's own handler once it is in place would
    /// leave SIGINT killing the process.
    /// </summary>
    public static void LetSigintThrough()
    {
        if (OperatingSystem.IsWindows()) return;
        var previous = SetSignalAction(SigInt, DefaultAction);
        if (previous != IgnoreAction) SetSignalAction(SigInt, previous);
    }

    public bool Requested => _name is not null;
    public string Name => _name ?? "";

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial nint SetSignalAction(int signal, nint action);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}

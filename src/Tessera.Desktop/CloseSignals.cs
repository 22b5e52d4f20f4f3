using System.Runtime.InteropServices;

namespace Tessera.Desktop;

/// <summary>SIGTERM and SIGINT become a close request that the loop handles on the main thread.</summary>
public sealed class CloseSignals : IDisposable
{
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

    public bool Requested => _name is not null;
    public string Name => _name ?? "";

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}

using System.Runtime.InteropServices;

namespace Tessera.Desktop.Tests;

public class CloseSignalsTests
{
    private const int SigInt = 2;
    private const nint Default = 0, Ignore = 1;

    [DllImport("libc", EntryPoint = "signal")]
    private static extern nint SetSignalAction(int signal, nint action);

    // The whole action, kept as opaque bytes: putting it back restores the runtime's handler with its flags.
    [DllImport("libc", EntryPoint = "sigaction")]
    private static extern int SignalAction(int signal, byte[]? action, byte[]? previous);

    private static byte[] SavedAction()
    {
        var saved = new byte[512];
        SignalAction(SigInt, null, saved);
        return saved;
    }

    // The handler is the action's first member.
    private static nint Handler() => (nint)BitConverter.ToInt64(SavedAction(), 0);

    [SkippableFact]
    public void Letting_sigint_through_resets_an_inherited_ignore_and_keeps_a_handler_in_place()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals, glibc's layout");
        var saved = SavedAction();
        try
        {
            SetSignalAction(SigInt, Ignore);
            CloseSignals.LetSigintThrough();
            Assert.Equal(Default, Handler());

            // A handler in place stays: resetting the runtime's would leave SIGINT killing the process. A libc
            // function that ignores its argument stands in for it, harmless if a SIGINT came meanwhile.
            var harmless = NativeLibrary.GetExport(NativeLibrary.Load("libc.so.6"), "getpid");
            SetSignalAction(SigInt, harmless);
            CloseSignals.LetSigintThrough();
            Assert.Equal(harmless, Handler());
        }
        finally { SignalAction(SigInt, saved, null); }
    }
}

using System.Runtime.InteropServices;

namespace Tessera.Desktop.Tests;

public class CloseSignalsTests
{
    private const int SigInt = 2;
    private const nint Default = 0, Ignore = 1;

    [DllImport("libc", EntryPoint = "signal")]
    private static extern nint SetSignalAction(int signal, nint action);

    // The disposition is only readable by setting one: set ignore for a moment and put back what was there.
    private static nint SigintAction()
    {
        var action = SetSignalAction(SigInt, Ignore);
        SetSignalAction(SigInt, action);
        return action;
    }

    [SkippableFact]
    public void Letting_sigint_through_resets_an_inherited_ignore_and_keeps_a_handler_in_place()
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        var before = SetSignalAction(SigInt, Ignore);
        try
        {
            CloseSignals.LetSigintThrough();
            Assert.Equal(Default, SigintAction());

            // Once the runtime's handler is in place, a reset would leave SIGINT killing the process.
            using var signals = new CloseSignals();
            var handler = SigintAction();
            Assert.NotEqual(Default, handler);
            CloseSignals.LetSigintThrough();
            Assert.Equal(handler, SigintAction());
        }
        finally { SetSignalAction(SigInt, before); }
    }
}

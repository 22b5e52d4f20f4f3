/*
 * Runs the program on its probe scene in a real window and checks drawing, closing, keyboard,
 * mouse and minimising from outside the process. Each test opens its own session and reads the
 * results from pictures, the exit code, the log and integers that the probe stores under known
 * keys. Disposing the session ends each test's use of the window, and where no window can be shown
 * the tests are skipped.
 */
using Tessera.Desktop.Probe;
using Tessera.Desktop.Tests.Harness;

namespace Tessera.Desktop.Tests;

/// <summary>The real program in a real window under a virtual screen and a window manager.</summary>
public class WindowTests
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(15);

    private static WindowSession Open(params string[] args) => Open(sigintIgnored: false, args);

    /// <summary>
    /// The skip is raised before anything starts, so a machine without a display reports a skipped
    /// test and not a failure. The caller's arguments follow the scene choice.
    /// </summary>
    private static WindowSession Open(bool sigintIgnored, params string[] args)
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        string[] all = ["--scene", ProbeScene.Name, .. args];
        return sigintIgnored ? WindowSession.StartProbeWithSigintIgnored(all) : WindowSession.StartProbe(all);
    }

    [SkippableFact]
    public void Starts_AndDrawsTheSceneInAPortraitWindow()
    {
        using var s = Open();
        var shot = s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-window-test.png"));
        Assert.True(shot.Height > shot.Width, $"a portrait window, got {shot.Width}x{shot.Height}");
        // Sprites, text and UI: far more than a cleared screen shows.
        Assert.InRange(shot.FractionNotBackground(), 0.15, 1.0);
        Assert.True(shot.DistinctColours() > 50, $"only {shot.DistinctColours()} colours: text and shaded tiles are missing");
    }

    /// <summary>
    /// The last two values send the same signal; they differ in how the program is started, with
    /// SIGINT already ignored in the last.
    /// </summary>
    public enum CloseBy { WindowManager, Sigterm, Sigint, SigintIgnoredByTheParent }

    [SkippableTheory]
    [InlineData(CloseBy.WindowManager)]
    [InlineData(CloseBy.Sigterm)]
    [InlineData(CloseBy.Sigint)]
    // Failed in full runs only: the runner's worker ignored SIGINT, the program inherited that and never saw the signal.
    [InlineData(CloseBy.SigintIgnoredByTheParent)]
    public void CloseRequest_RunsThePauseStepThenExits0(CloseBy how)
    {
        using var s = Open(sigintIgnored: how == CloseBy.SigintIgnoredByTheParent);
        // The pause step must not have run yet, otherwise the check after the exit would prove
        // nothing about the close.
        Assert.Null(s.StoredInt(AppProbe.PauseKey));
        switch (how)
        {
            case CloseBy.WindowManager: s.RequestClose(); break;
            case CloseBy.Sigterm: s.Program.Signal(ChildProcess.SIGTERM); break;
            case CloseBy.Sigint or CloseBy.SigintIgnoredByTheParent: s.Program.Signal(ChildProcess.SIGINT); break;
        }
        Assert.Equal(0, s.WaitForExit(ExitTimeout));
        // A missing value is null, and null > 0 is false, so a pause step that never ran fails
        // here as well.
        Assert.True(s.StoredInt(AppProbe.PauseKey) > 0, $"the pause step must run before the exit\n{s.Program.Output}");
        Assert.Contains("Close requested", File.ReadAllText(Path.Combine(s.DataDir, "tessera.log")));
    }

    [SkippableFact]
    public void Escape_DoesNotQuit()
    {
        using var s = Open();
        s.X("xdotool", "key", "--window", s.WindowId.ToString(), "Escape");
        // Leaves time for a wrongly triggered quit to finish before the process is checked.
        Thread.Sleep(500);
        Assert.False(s.Program.HasExited, s.Program.Output);
        s.RequestClose();
        Assert.Equal(0, s.WaitForExit(ExitTimeout));
    }

    [SkippableFact]
    public void ClickOnTheButton_ReachesTheGame()
    {
        using var s = Open();
        var (w, h) = s.WindowSize();
        // The anchor is a fraction of the window, so the click follows the window's size: 0.5 of a
        // width of 400 gives 200.
        s.Click((int)(w * ProbeScene.ButtonAnchor.X), (int)(h * ProbeScene.ButtonAnchor.Y));
        // The wait ends at one click or more, but the result must be exactly 1, so a click counted
        // twice fails.
        Assert.Equal(1, s.WaitForStoredInt(ProbeScene.ClicksKey, v => v >= 1, TimeSpan.FromSeconds(5)));

        // A click beside the button does nothing.
        s.Click(5, 5);
        Thread.Sleep(300);
        // The count is still 1 after the pause, which shows that the click near the corner was not
        // taken for the button.
        Assert.Equal(1, s.StoredInt(ProbeScene.ClicksKey));
    }

    [SkippableFact]
    public void MinimiseAndRestore_RunPauseResumeAndFocus_AndTheLoopKeepsRunning()
    {
        using var s = Open();
        s.Minimize();
        // Any stored value ends the wait; the number is the frame at which the pause ran, kept for
        // the comparison with the resume frame.
        var paused = s.WaitForStoredInt(AppProbe.PauseKey, _ => true, TimeSpan.FromSeconds(5));
        Assert.NotNull(paused);
        Assert.Equal(0, s.WaitForStoredInt(AppProbe.FocusKey, v => v == 0, TimeSpan.FromSeconds(5)));
        // At about ten frames a second this gives roughly 12 frames while minimised, twice the 6
        // required below, which leaves room for a slow machine.
        Thread.Sleep(1200);
        s.Restore();
        var resumed = s.WaitForStoredInt(AppProbe.ResumeKey, _ => true, TimeSpan.FromSeconds(5));
        Assert.NotNull(resumed);
        // The focus value was 0 while minimised, so reading 1 here shows a change caused by the
        // restore.
        Assert.Equal(1, s.WaitForStoredInt(AppProbe.FocusKey, v => v == 1, TimeSpan.FromSeconds(5)));
        // Frames went on while minimised (about ten a second): a stalled loop would resume within a frame or two.
        Assert.True(resumed - paused >= 6, $"paused at frame {paused}, resumed at {resumed}");
        s.RequestClose();
        Assert.Equal(0, s.WaitForExit(ExitTimeout));
    }
}

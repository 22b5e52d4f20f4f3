/*
 * Starts the real program with its display variables unset or unusable and checks the exit code
 * together with the text printed. Code 2 stands for a rejected command line, 1 for a data folder
 * or display that cannot be used, and 0 for the help. The tests share NoWindowNeeded for the
 * child's environment.
 */
using Tessera.Desktop.Tests.Harness;

namespace Tessera.Desktop.Tests;

/// <summary>Runs of the real program that end before a window opens.</summary>
public class CommandLineTests
{
    /// <summary>
    /// A null value means the variable is absent for the child, even if the test's own session has
    /// it. WAYLAND_DISPLAY is always absent, so only DISPLAY decides the outcome.
    /// </summary>
    private static Dictionary<string, string?> NoWindowNeeded(string? display = null) => new()
    {
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
    };

    /// <summary>
    /// Each string is split at its spaces, so "--seed abc" arrives as two arguments. 99999999999 is
    /// all digits but exceeds a 32-bit integer, and the message must repeat it.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--seed abc", "--seed needs a whole number")]
    [InlineData("--seed 99999999999", "99999999999")]
    [InlineData("--windowed --fullscreen", "--windowed and --fullscreen")]
    [InlineData("--scene Nowhere", "Nowhere")]
    [InlineData("extra", "extra")]
    public void BadCommandLine_ExitsWithCode2AndSaysWhy(string args, string named)
    {
        // Only the path is made up here; the folder is not created, so finding it afterwards would
        // prove that the program made it.
        var data = Path.Combine(Path.GetTempPath(), "tessera-cli-" + Guid.NewGuid().ToString("N"));
        var (code, _, stderr) = TesseraProgram.RunToExit(args.Split(' ').Concat(new[] { "--data-dir", data }), NoWindowNeeded());
        Assert.Equal(2, code);
        Assert.Contains(stderr, l => l.Contains(named, StringComparison.Ordinal));
        Assert.False(Directory.Exists(data), "a rejected command line must not touch the data folder");
    }

    [Fact]
    public void Help_ListsTheOptionsAndExits0()
    {
        var (code, stdout, _) = TesseraProgram.RunToExit(new[] { "--help" }, NoWindowNeeded());
        Assert.Equal(0, code);
        var text = string.Join('\n', stdout);
        foreach (var option in new[] { "--data-dir", "--seed", "--windowed", "--fullscreen", "--scene" })
            Assert.Contains(option, text);
        // The option must stay out of the help text.
        Assert.DoesNotContain("--quit-after", text);
    }

    [Fact]
    public void DataFolderThatIsAFile_ClearErrorAndExit1()
    {
        // GetTempFileName creates the file, so the path exists but cannot serve as a folder.
        var file = Path.GetTempFileName();
        try
        {
            var (code, _, stderr) = TesseraProgram.RunToExit(new[] { "--data-dir", file }, NoWindowNeeded());
            Assert.Equal(1, code);
            Assert.Contains(stderr, l => l.StartsWith("Tessera cannot use the data folder", StringComparison.Ordinal));
        }
        finally { File.Delete(file); }
    }

    // Opening a window without a display kills the process natively; the program must check first.
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "no X server answers")]
    [InlineData("not-a-display", "not a display name")]
    public void NoDisplay_OneClearLineAndExit1(string? display, string reason)
    {
        var data = Path.Combine(Path.GetTempPath(), "tessera-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, stderr) = TesseraProgram.RunToExit(new[] { "--data-dir", data }, NoWindowNeeded(display));
            Assert.Equal(1, code);
            // Single fails on a second non-blank line as well as on none, which holds the program
            // to one line of error.
            var line = Assert.Single(stderr, l => l.Trim().Length > 0);
            Assert.StartsWith("Tessera needs a graphical display:", line);
            Assert.Contains(reason, line);
            Assert.DoesNotContain(stdout, l => l.Trim().Length > 0);
        }
        finally
        {
            // The folder exists only if the program created it before it stopped.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}

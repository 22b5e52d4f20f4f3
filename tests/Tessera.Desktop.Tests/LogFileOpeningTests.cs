using Tessera.Engine;

namespace Tessera.Desktop.Tests;

/// <summary>The log file opened on a worker while the window opens.</summary>
public class LogFileOpeningTests
{
    [Fact]
    public void LinesWrittenBeforeTheFileIsOpen_ReachIt()
    {
        var dir = Directory.CreateTempSubdirectory("tessera-log-").FullName;
        try
        {
            var console = new MemoryLogSink();
            using (var log = new LogFileOpening(Path.Combine(dir, "tessera.log"), console))
            {
                log.Write(LogLevel.Info, "first line");
                log.Write(LogLevel.Error, "second line");
            }
            var lines = File.ReadAllLines(Path.Combine(dir, "tessera.log"));
            Assert.Collection(lines, l => Assert.EndsWith("[Info] first line", l), l => Assert.EndsWith("[Error] second line", l));
            Assert.Empty(console.Entries);
        }
        finally { Directory.Delete(dir, true); }
    }

    // A log file that cannot be opened must not turn every later line into an exception.
    [Fact]
    public void FileThatCannotBeOpened_OneWarningOnTheConsoleAndLinesGoNowhere()
    {
        var dir = Directory.CreateTempSubdirectory("tessera-log-").FullName;
        try
        {
            var console = new MemoryLogSink();
            using (var log = new LogFileOpening(dir, console)) // a folder, not a file
            {
                log.Write(LogLevel.Info, "a line");
                log.Write(LogLevel.Info, "another");
            }
            var warning = Assert.Single(console.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.StartsWith("The log file cannot be written", warning.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}

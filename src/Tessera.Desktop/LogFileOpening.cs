using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// The log file, opened on a worker so that the window does not wait for the file system. A line
/// written before it is open waits for it; a file that cannot be opened leaves the console alone.
/// </summary>
internal sealed class LogFileOpening : ILogSink, IDisposable
{
    private readonly TaskCompletionSource<FileLogSink?> _file = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _path;
    private readonly ILogSink _console;
    private int _opening;

    /// <param name="openNow">False: the file is opened by <see cref="Open"/>, on a thread that is starting anyway.</param>
    public LogFileOpening(string path, ILogSink console, bool openNow = true)
    {
        _path = path;
        _console = console;
        if (openNow) StartupThread.Run("log file", () => { Open(); return 0; });
    }

    /// <summary>Opens the file on the calling thread; once only.</summary>
    public void Open()
    {
        if (Interlocked.Exchange(ref _opening, 1) != 0) return;
        try { _file.SetResult(new FileLogSink(_path)); }
        // Whatever keeps the file shut, the game goes on: a fault here would otherwise come back from every line.
        catch (Exception e)
        {
            _console.Write(LogLevel.Warning, $"The log file cannot be written ({e.Message}); logging to the console only.");
            _file.SetResult(null);
        }
    }

    public void Write(LogLevel level, string message) => _file.Task.GetAwaiter().GetResult()?.Write(level, message);

    // A file never asked for is not opened to be closed.
    public void Dispose()
    {
        if (Volatile.Read(ref _opening) != 0) _file.Task.GetAwaiter().GetResult()?.Dispose();
    }
}

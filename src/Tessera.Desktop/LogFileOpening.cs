using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// The log file, opened on a worker so that the window does not wait for the file system. A line
/// written before it is open waits for it; a file that cannot be opened leaves the console alone.
/// </summary>
internal sealed class LogFileOpening : ILogSink, IDisposable
{
    private readonly Task<FileLogSink?> _file;

    public LogFileOpening(string path, ILogSink console) => _file = StartupThread.Run("log file", () =>
    {
        try { return (FileLogSink?)new FileLogSink(path); }
        // Whatever keeps the file shut, the game goes on: a fault here would otherwise come back from every line.
        catch (Exception e)
        {
            console.Write(LogLevel.Warning, $"The log file cannot be written ({e.Message}); logging to the console only.");
            return null;
        }
    });

    public void Write(LogLevel level, string message) => _file.GetAwaiter().GetResult()?.Write(level, message);

    public void Dispose() => _file.GetAwaiter().GetResult()?.Dispose();
}

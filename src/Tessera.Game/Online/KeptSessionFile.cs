using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Online;

/// <summary>
/// The file a social sign-in is kept in between runs, readable by this user only. Writes go off the main
/// thread one after another, each writing what is current when it runs, so the newest state wins; a failed
/// write is one warning on the main thread. No path: nothing is kept.
/// </summary>
internal sealed class KeptSessionFile(string? path, MainThreadQueue mainThread, Log? log, string what)
{
    private readonly object _io = new();
    private readonly object _chain = new();
    private Task _keeping = Task.CompletedTask;

    /// <summary>The file's text; null when there is none or it cannot be read (then with the reason's exception type).</summary>
    public (string? Text, string? Unreadable) Read()
    {
        if (path is null || !File.Exists(path))
        {
            return (null, null);
        }

        try
        {
            lock (_io)
            {
                return (File.ReadAllText(path), null);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.GetType().Name);
        }
    }

    /// <summary>Writes what <paramref name="current"/> answers when the write runs; null removes the file.</summary>
    public void Keep(Func<string?> current)
    {
        if (path is null)
        {
            return;
        }

        lock (_chain)
        {
            _keeping = _keeping.ContinueWith(_ => Write(path, current), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Waits, at most <paramref name="timeout"/>, for the writes on their way.</summary>
    public void Flush(TimeSpan timeout)
    {
        Task keeping;
        lock (_chain)
        {
            keeping = _keeping;
        }

        keeping.Wait(timeout);
    }

    private void Write(string file, Func<string?> current)
    {
        string? problem = null;
        lock (_io)
        {
            try
            {
                if (current() is { } text)
                {
                    PrivateFile.WriteAllText(file, text);
                }
                else
                {
                    File.Delete(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"The {what} could not be kept ({e.GetType().Name}).";
            }
        }

        if (problem is not null)
        {
            mainThread.Post(() => log?.Warning(problem));
        }
    }
}

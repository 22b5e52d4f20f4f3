using System.Collections.Concurrent;

namespace Tessera.Engine;

/// <summary>Work posted from any thread, run on the main thread between frames.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Count => _queue.Count;

    internal void Drain(Log log)
    {
        // Only what was queued before the drain began, so a handler that posts again waits a frame.
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { log.Error($"Main-thread task failed: {e}"); }
        }
    }
}

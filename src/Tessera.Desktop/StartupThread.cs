namespace Tessera.Desktop;

/// <summary>
/// Runs a piece of the start-up on a thread of its own. The first use of the thread pool sets the
/// pool up, a few milliseconds the window would wait for on the main thread; the workers set it up
/// instead, when they first hand work on.
/// </summary>
internal static class StartupThread
{
    public static Task<T> Run<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Name = name }.Start();
        return done.Task;
    }
}

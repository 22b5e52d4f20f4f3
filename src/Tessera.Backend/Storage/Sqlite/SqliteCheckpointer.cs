using Microsoft.Data.Sqlite;

namespace Tessera.Backend.Storage;

/// <summary>
/// Copies the WAL back into the database file on a connection of its own, so the writer's commits never wait for the
/// copy and its two disk flushes (SQLite's automatic checkpoint runs inside the commit that crosses its threshold).
/// It runs after commits, at most once per <see cref="Pause"/>; an idle store wakes nothing. The writer keeps a
/// distant automatic checkpoint of its own, should this one fall behind or fail.
/// </summary>
internal sealed class SqliteCheckpointer(Func<CancellationToken, Task<SqliteConnection>> open)
{
    /// <summary>
    /// WAL pages past which the writer checkpoints by itself (about 120 MB at 4 KB pages). Under a steady stream of
    /// writes the WAL starts again from its beginning only after such a checkpoint, which holds every queued write
    /// through its two disk flushes; at 10,000 pages that came several times a second and made the writes' slowest
    /// answers.
    /// </summary>
    public const int WriterFallbackPages = 30_000;

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);

    private readonly SemaphoreSlim _committed = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;
    private int _pending;

    /// <summary>Checkpoints run, and those that failed (the next commit tries again).</summary>
    public long Runs { get; private set; }

    public long Failures { get; private set; }

    public void Start() => _loop ??= Task.Run(LoopAsync, CancellationToken.None);

    /// <summary>Called by the writer after each commit; costs one interlocked exchange when a checkpoint is already due.</summary>
    public void Committed()
    {
        if (Interlocked.Exchange(ref _pending, 1) == 0)
        {
            _committed.Release();
        }
    }

    public async Task StopAsync()
    {
        await _stop.CancelAsync();
        if (_loop is not null)
        {
            await _loop;
        }

        _stop.Dispose();
    }

    private async Task LoopAsync()
    {
        SqliteConnection? c = null;
        try
        {
            while (true)
            {
                await _committed.WaitAsync(_stop.Token);
                Volatile.Write(ref _pending, 0);
                try
                {
                    c ??= await open(_stop.Token);
                    await using var cmd = c.CreateCommand();
                    // PASSIVE: copies what no reader still needs and never blocks the writer or a reader.
                    cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    await cmd.ExecuteNonQueryAsync(_stop.Token);
                    Runs++;
                }
                catch (SqliteException)
                {
                    // Busy or failed: the WAL keeps what it holds, and the next commit brings another try.
                    Failures++;
                    if (c is not null)
                    {
                        await c.DisposeAsync();
                        c = null;
                    }
                }

                await Task.Delay(Pause, _stop.Token);
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        finally
        {
            if (c is not null)
            {
                await c.DisposeAsync();
            }
        }
    }
}

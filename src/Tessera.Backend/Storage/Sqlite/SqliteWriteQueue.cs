using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tessera.Backend.Storage;

/// <summary>
/// SQLite's one writer. Writes that queue up while one transaction runs share the next one (group commit),
/// each inside its own savepoint, so one failing write undoes only itself. A write once queued runs even if
/// the caller stops waiting.
/// </summary>
internal sealed class SqliteWriteQueue(Func<CancellationToken, Task<SqliteConnection>> open, Func<SqliteConnection, Task> beforeCommit, Action afterCommit)
{
    private const int MaxBatch = 256;
    // A queued write wakes the writer's thread directly, not through the thread pool's queue.
    private readonly Channel<IWriteJob> _writes = Channel.CreateUnbounded<IWriteJob>(new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = true });
    private Task? _writer;

    /// <summary>The writer's connection while it runs; its commands may be kept prepared.</summary>
    public SqliteConnection? Connection { get; private set; }

    /// <summary>
    /// Starts the writer on a thread of its own: on a pool thread its wake-ups would wait behind the requests queued
    /// there, and the answers it releases would sit in that thread's local queue until another thread stole them.
    /// </summary>
    public void Start()
    {
        if (_writer is not null)
        {
            return;
        }

        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _writer = stopped.Task;
        new Thread(() =>
        {
            try
            {
                Loop();
                stopped.SetResult();
            }
            catch (Exception e)
            {
                stopped.SetException(e);
            }
        })
        { IsBackground = true, Name = "SQLite writer" }.Start();
    }

    public Task<T> Enqueue<T>(Func<SqliteConnection, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        if (_writer is null)
        {
            throw new InvalidOperationException("The store is not initialised.");
        }

        if (_writer.IsFaulted)
        {
            // Without a writer a queued job would wait forever.
            throw new InvalidOperationException("The database writer has stopped.", _writer.Exception);
        }

        var job = new WriteJob<T>(work);
        return _writes.Writer.TryWrite(job) ? job.Task : throw new ObjectDisposedException(nameof(SqliteBackendStore));
    }

    /// <summary>Runs what is queued, then stops the writer.</summary>
    public async Task StopAsync()
    {
        _writes.Writer.TryComplete();
        if (_writer is not null)
        {
            await _writer;
        }
    }

    // SQLite's asynchronous calls complete synchronously, so the thread blocks only while nothing is queued.
    private void Loop()
    {
        var batch = new List<IWriteJob>(MaxBatch);
        using var c = open(CancellationToken.None).GetAwaiter().GetResult();
        Connection = c;
        // The statements around every batch and write: kept, so SQLite compiles each once rather than once a batch or
        // write (the provider's transaction object compiles its BEGIN and COMMIT every time). The batch's transaction is
        // the connection's own, so the jobs' commands carry no transaction object.
        using var begin = Kept(c, "BEGIN IMMEDIATE");
        using var commit = Kept(c, "COMMIT");
        using var rollbackAll = Kept(c, "ROLLBACK");
        using var savepoint = Kept(c, "SAVEPOINT w");
        using var rollback = Kept(c, "ROLLBACK TO w");
        using var release = Kept(c, "RELEASE w");
        while (_writes.Reader.TryPeek(out _) || _writes.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _writes.Reader.TryRead(out var job))
            {
                batch.Add(job);
            }

            var open = false;
            try
            {
                begin.ExecuteNonQuery();
                open = true;
                foreach (var job in batch)
                {
                    savepoint.ExecuteNonQuery();
                    if (!job.RunAsync(c).GetAwaiter().GetResult())
                    {
                        rollback.ExecuteNonQuery();
                    }

                    release.ExecuteNonQuery();
                }

                beforeCommit(c).GetAwaiter().GetResult();
                commit.ExecuteNonQuery();
                open = false;
                afterCommit();
                foreach (var job in batch)
                {
                    job.Complete();
                }
            }
            catch (Exception e)
            {
                if (open)
                {
                    Undo(rollbackAll);
                }

                foreach (var job in batch)
                {
                    job.Fail(e);
                }
            }
        }

        Connection = null;
    }

    // A failed commit may have ended the transaction already; either way none is left open for the next batch.
    private static void Undo(SqliteCommand rollbackAll)
    {
        try
        {
            rollbackAll.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
        }
    }

    private static SqliteCommand Kept(SqliteConnection c, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    private interface IWriteJob
    {
        /// <summary>Runs the work; false when it threw (its error is kept for <see cref="Complete"/>).</summary>
        Task<bool> RunAsync(SqliteConnection c);

        void Complete();

        void Fail(Exception e);
    }

    private sealed class WriteJob<T>(Func<SqliteConnection, CancellationToken, Task<T>> work) : IWriteJob
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _done.Task;

        public async Task<bool> RunAsync(SqliteConnection c)
        {
            try
            {
                _result = await work(c, CancellationToken.None);
                return true;
            }
            catch (Exception e)
            {
                _error = e;
                return false;
            }
        }

        public void Complete()
        {
            if (_error is not null)
            {
                _done.TrySetException(_error);
            }
            else
            {
                _done.TrySetResult(_result!);
            }
        }

        public void Fail(Exception e) => _done.TrySetException(_error ?? e);
    }
}

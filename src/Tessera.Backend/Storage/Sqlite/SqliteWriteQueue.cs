using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tessera.Backend.Storage;

/// <summary>
/// SQLite's one writer. Writes that queue up while one transaction runs share the next one (group commit),
/// each inside its own savepoint, so one failing write undoes only itself. A write once queued runs even if
/// the caller stops waiting.
/// </summary>
internal sealed class SqliteWriteQueue(Func<CancellationToken, Task<SqliteConnection>> open, Func<SqliteConnection, SqliteTransaction, Task> beforeCommit, Action afterCommit)
{
    private const int MaxBatch = 256;
    private readonly Channel<IWriteJob> _writes = Channel.CreateUnbounded<IWriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private Task? _writer;

    /// <summary>The writer's connection while it runs; its commands may be kept prepared.</summary>
    public SqliteConnection? Connection { get; private set; }

    public void Start() => _writer ??= Task.Run(LoopAsync, CancellationToken.None);

    public Task<T> Enqueue<T>(Func<SqliteConnection, SqliteTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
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

    private async Task LoopAsync()
    {
        var batch = new List<IWriteJob>(MaxBatch);
        await using var c = await open(CancellationToken.None);
        Connection = c;
        // Three statements around every write: kept, so SQLite compiles each once rather than once a write.
        await using var savepoint = Kept(c, "SAVEPOINT w");
        await using var rollback = Kept(c, "ROLLBACK TO w");
        await using var release = Kept(c, "RELEASE w");
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _writes.Reader.TryRead(out var job))
            {
                batch.Add(job);
            }

            try
            {
                await using var tx = c.BeginTransaction();
                savepoint.Transaction = rollback.Transaction = release.Transaction = tx;
                foreach (var job in batch)
                {
                    savepoint.ExecuteNonQuery();
                    if (!await job.RunAsync(c, tx))
                    {
                        rollback.ExecuteNonQuery();
                    }

                    release.ExecuteNonQuery();
                }

                await beforeCommit(c, tx);
                await tx.CommitAsync();
                afterCommit();
                foreach (var job in batch)
                {
                    job.Complete();
                }
            }
            catch (Exception e)
            {
                foreach (var job in batch)
                {
                    job.Fail(e);
                }
            }
        }

        Connection = null;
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
        Task<bool> RunAsync(SqliteConnection c, SqliteTransaction tx);

        void Complete();

        void Fail(Exception e);
    }

    private sealed class WriteJob<T>(Func<SqliteConnection, SqliteTransaction, CancellationToken, Task<T>> work) : IWriteJob
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _done.Task;

        public async Task<bool> RunAsync(SqliteConnection c, SqliteTransaction tx)
        {
            try
            {
                _result = await work(c, tx, CancellationToken.None);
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

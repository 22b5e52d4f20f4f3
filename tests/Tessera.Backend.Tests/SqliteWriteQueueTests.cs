/*
 * Checks that the write queue recovers when the step before a commit throws. The test gives the
 * queue a connection factory and a step that fails exactly once, then enqueues two inserts one
 * after the other and reads the table through a separate connection.
 */
using Microsoft.Data.Sqlite;
using Tessera.Backend.Storage;
using Tessera.Backend.Tests.Engines;

namespace Tessera.Backend.Tests;

public sealed class SqliteWriteQueueTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-backend-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task A_batch_whose_commit_step_fails_loses_only_its_own_writes_and_the_next_batch_commits()
    {
        // SQLite creates a missing database file but not a missing folder.
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "queue.db");
        await using (var setup = new SqliteConnection($"Data Source={path};Pooling=false"))
        {
            await setup.OpenAsync();
            await using var cmd = setup.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE t (k TEXT PRIMARY KEY)";
            await cmd.ExecuteNonQueryAsync();
        }

        // Exchange returns 1 on the first call and leaves 0 behind, so the first batch throws and
        // later ones pass.
        var failNext = 1;
        var queue = new SqliteWriteQueue(async ct =>
        {
            var c = new SqliteConnection($"Data Source={path};Pooling=false");
            await c.OpenAsync(ct);
            return c;
        }, _ => Interlocked.Exchange(ref failNext, 0) == 1 ? throw new InvalidOperationException("the step before the commit failed") : Task.CompletedTask, () => { });
        queue.Start();

        // The failure reaches the caller whose write was in the batch. Awaiting it here also keeps
        // the second insert out of that batch.
        var failed = await Assert.ThrowsAsync<InvalidOperationException>(() => Insert(queue, "lost"));
        Assert.Equal("the step before the commit failed", failed.Message);
        // A transaction left open would refuse every later batch.
        await Insert(queue, "kept");
        // Stopped before the check, so the queue is done writing when the table is read.
        await queue.StopAsync();

        await using var check = new SqliteConnection($"Data Source={path};Pooling=false");
        await check.OpenAsync();
        await using var read = check.CreateCommand();
        read.CommandText = "SELECT group_concat(k) FROM t";
        // Had the first insert survived, both keys would be joined here.
        Assert.Equal("kept", await read.ExecuteScalarAsync());
    }

    private static Task<int> Insert(SqliteWriteQueue queue, string key) => queue.Enqueue(async (c, ct) =>
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO t (k) VALUES (@k)";
        cmd.Parameters.AddWithValue("@k", key);
        return await cmd.ExecuteNonQueryAsync(ct);
    }, CancellationToken.None);

    public void Dispose()
    {
        // Pooled connections could still hold the file open and keep the folder from being
        // deleted.
        SqliteConnection.ClearAllPools();
        PostgresEngine.TryDelete(_folder);
    }
}

/*
 * Shows that committed accounts are copied from SQLite's WAL into the main database file while the
 * backend is still running. The test writes a few accounts through the service, then repeatedly
 * copies the main file alone and counts the accounts in the copy, so rows still only in the WAL do
 * not count.
 */
using Microsoft.Data.Sqlite;
using Tessera.Backend.Contracts;
using Tessera.Backend.Tests.Engines;

namespace Tessera.Backend.Tests;

public sealed class SqliteCheckpointTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-backend-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Commits_reach_the_database_file_itself_soon_after_far_below_the_writers_own_checkpoint_threshold()
    {
        var path = Path.Combine(_folder, "backend.db");
        await using var backend = await BackendService.OpenAsync(new BackendOptions { DatabasePath = path });
        for (var i = 0; i < 40; i++)
        {
            Assert.True((await backend.LoginWithDeviceAsync(new DeviceLoginRequest("device-" + i))).IsSuccess);
        }

        // The file alone, without its WAL, holds only what a checkpoint copied into it.
        var copy = Path.Combine(_folder, "copy.db");
        long accounts = 0;
        // Up to 50 tries, 100 ms apart, allow about five seconds and stop as soon as all 40
        // accounts are there.
        for (var attempt = 0; attempt < 50 && accounts < 40; attempt++)
        {
            await Task.Delay(100);
            File.Copy(path, copy, overwrite: true);
            // Without pooling, disposing the connection closes the copy, so the next round can
            // overwrite it.
            await using var c = new SqliteConnection($"Data Source={copy};Pooling=false");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // Before the first checkpoint the file does not even hold the tables.
            cmd.CommandText = "SELECT CASE WHEN EXISTS (SELECT 1 FROM sqlite_master WHERE name = 'accounts') THEN 1 ELSE 0 END";
            if ((long)(await cmd.ExecuteScalarAsync())! == 1)
            {
                cmd.CommandText = "SELECT count(*) FROM accounts";
                accounts = (long)(await cmd.ExecuteScalarAsync())!;
            }
        }

        Assert.Equal(40, accounts);
    }

    public void Dispose() => PostgresEngine.TryDelete(_folder);
}

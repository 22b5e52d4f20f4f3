/*
 * Runs the shared rank index checks from PageWalkTests against Redis, so both kinds of index must
 * keep the same order.
 */
using Tessera.Backend.Ranking;
using Tessera.Backend.Storage;
using Tessera.Backend.Tests.Engines;

namespace Tessera.Backend.Tests;

[Collection("Engines")]
public sealed class RedisRankTests(EnginesFixture engines)
{
    [SkippableFact]
    public async Task The_redis_index_follows_moves_out_of_order_writes_and_stale_rows_like_the_in_memory_one()
    {
        engines.RequireEngines();
        // A new prefix keeps this run's keys apart from those of other tests on the same Redis.
        await using var redis = await RedisLink.ConnectAsync(engines.Redis!.Address, RedisEngine.NewPrefix());
        await using var store = new SqliteBackendStore(Path.Combine(Path.GetTempPath(), "tessera-backend-tests", Guid.NewGuid().ToString("N"), "unused.db"));

        await PageWalkTests.FollowsMovesOutOfOrderWritesAndStaleRowsAsync(new RedisRankIndex(redis, store), steps: 5_000);
    }
}

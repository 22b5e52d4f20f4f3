using Tessera.Backend.Storage;

namespace Tessera.Backend.Tests;

public sealed class ReadCacheTests
{
    [Fact]
    public void A_full_cache_starts_over_and_dropped_or_refused_rows_do_not_count_towards_full()
    {
        var cache = new ReadCache<string, int>(capacity: 3);
        cache.Keep("a", 1, cache.Generation);
        cache.Keep("b", 2, cache.Generation);
        // A read that raced a change is not kept, and keeping a kept row again adds nothing.
        var stale = cache.Generation;
        cache.Drop("a");
        cache.Keep("x", 9, stale);
        cache.Keep("b", 2, cache.Generation);
        cache.Keep("c", 3, cache.Generation);
        cache.Keep("d", 4, cache.Generation);
        Assert.Equal([false, true, true, true, false], new[] { "a", "b", "c", "d", "x" }.Select(k => cache.TryGet(k, out _)));

        // Three rows held: the next one clears them first.
        cache.Keep("e", 5, cache.Generation);
        Assert.Equal([false, false, false, true], new[] { "b", "c", "d", "e" }.Select(k => cache.TryGet(k, out _)));

        cache.DropAll();
        cache.Keep("f", 6, cache.Generation);
        cache.Keep("g", 7, cache.Generation);
        cache.Keep("h", 8, cache.Generation);
        Assert.True(cache.TryGet("f", out var f) && f == 6 && cache.TryGet("h", out _));
    }
}

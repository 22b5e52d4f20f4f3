using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.RateLimiting;
using StackExchange.Redis;
using Tessera.Backend.Ranking;

namespace Tessera.Server.Limits;

/// <summary>Fixed-window request counts: a key may take <c>permits</c> per window.</summary>
public interface IRequestLimiter : IAsyncDisposable
{
    /// <summary>Null when the request may go on; otherwise how long until the key's window opens again.</summary>
    ValueTask<TimeSpan?> TryTakeAsync(string bucket, string key, int permits, TimeSpan window);
}

/// <summary>Counts in this process, for a single instance.</summary>
public sealed class MemoryRequestLimiter : IRequestLimiter
{
    private readonly ConcurrentDictionary<(string Bucket, int Permits, TimeSpan Window), PartitionedRateLimiter<string>> _limiters = new();

    public ValueTask<TimeSpan?> TryTakeAsync(string bucket, string key, int permits, TimeSpan window)
    {
        var limiter = _limiters.GetOrAdd((bucket, permits, window), b => PartitionedRateLimiter.Create<string, string>(k =>
            RateLimitPartition.GetFixedWindowLimiter(k, _ => new FixedWindowRateLimiterOptions { PermitLimit = b.Permits, Window = b.Window, QueueLimit = 0 })));
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired)
        {
            return ValueTask.FromResult<TimeSpan?>(null);
        }

        return ValueTask.FromResult<TimeSpan?>(lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : window);
    }

    public ValueTask DisposeAsync()
    {
        foreach (var limiter in _limiters.Values)
        {
            limiter.Dispose();
        }

        return ValueTask.CompletedTask;
    }
}

/// <summary>Counts in Redis, so every instance behind the load balancer draws on the same permits.</summary>
public sealed class RedisRequestLimiter(RedisLink redis) : IRequestLimiter
{
    // KEYS: counter. ARGV: window ms. The window starts with its first request, as in the in-process limiter.
    private const string TakeScript =
        """
        local n = redis.call('INCR', KEYS[1])
        if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end
        return {n, redis.call('PTTL', KEYS[1])}
        """;

    public async ValueTask<TimeSpan?> TryTakeAsync(string bucket, string key, int permits, TimeSpan window)
    {
        var ms = (long)window.TotalMilliseconds;
        var result = (RedisResult[])(await redis.Database.ScriptEvaluateAsync(TakeScript,
            [$"{redis.Prefix}limit:{bucket}:{key}"], [ms.ToString(CultureInfo.InvariantCulture)]))!;
        var count = (long)result[0];
        var ttl = (long)result[1];
        return count <= permits ? null : TimeSpan.FromMilliseconds(ttl > 0 ? ttl : ms);
    }

    // The connection belongs to the server, which disposes it after the backend.
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

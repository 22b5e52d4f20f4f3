using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.RateLimiting;
using StackExchange.Redis;
using Tessera.Backend.Ranking;

namespace Tessera.Server.Limits;

/// <summary>One count to take: a key of a bucket may take <c>Permits</c> per window.</summary>
public readonly record struct LimitTake(string Bucket, string Key, int Permits, TimeSpan Window);

/// <summary>Fixed-window request counts.</summary>
public interface IRequestLimiter : IAsyncDisposable
{
    /// <summary>
    /// Takes one permit of each; null when every one was there, otherwise how long until the refusing windows
    /// open again.
    /// </summary>
    ValueTask<TimeSpan?> TryTakeAsync(IReadOnlyList<LimitTake> takes);
}

/// <summary>Counts in this process, for a single instance.</summary>
public sealed class MemoryRequestLimiter : IRequestLimiter
{
    private readonly ConcurrentDictionary<(string Bucket, int Permits, TimeSpan Window), PartitionedRateLimiter<string>> _limiters = new();

    public ValueTask<TimeSpan?> TryTakeAsync(IReadOnlyList<LimitTake> takes)
    {
        foreach (var take in takes)
        {
            var limiter = _limiters.GetOrAdd((take.Bucket, take.Permits, take.Window), b => PartitionedRateLimiter.Create<string, string>(k =>
                RateLimitPartition.GetFixedWindowLimiter(k, _ => new FixedWindowRateLimiterOptions { PermitLimit = b.Permits, Window = b.Window, QueueLimit = 0 })));
            using var lease = limiter.AttemptAcquire(take.Key);
            if (!lease.IsAcquired)
            {
                return ValueTask.FromResult<TimeSpan?>(lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : take.Window);
            }
        }

        return ValueTask.FromResult<TimeSpan?>(null);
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
    // KEYS: the counters. ARGV: per counter its window in ms and its permits. One round trip for all of a request's
    // limits; each window starts with its first request, as in the in-process limiter. Returns the longest wait
    // of the counters over their permits, or 0.
    private const string TakeScript =
        """
        local wait = 0
        for i, key in ipairs(KEYS) do
          local n = redis.call('INCR', key)
          local window = tonumber(ARGV[2 * i - 1])
          if n == 1 then redis.call('PEXPIRE', key, window) end
          if n > tonumber(ARGV[2 * i]) then
            local ttl = redis.call('PTTL', key)
            if ttl < 0 then ttl = window end
            if ttl > wait then wait = ttl end
          end
        end
        return wait
        """;

    public async ValueTask<TimeSpan?> TryTakeAsync(IReadOnlyList<LimitTake> takes)
    {
        var keys = new RedisKey[takes.Count];
        var values = new RedisValue[takes.Count * 2];
        for (var i = 0; i < takes.Count; i++)
        {
            keys[i] = $"{redis.Prefix}limit:{takes[i].Bucket}:{takes[i].Key}";
            values[2 * i] = ((long)takes[i].Window.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
            values[2 * i + 1] = takes[i].Permits;
        }

        var wait = (long)await redis.Database.ScriptEvaluateAsync(TakeScript, keys, values);
        return wait > 0 ? TimeSpan.FromMilliseconds(wait) : null;
    }

    // The connection belongs to the server, which disposes it after the backend.
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

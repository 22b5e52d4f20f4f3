using System.Collections.Concurrent;
using System.Globalization;
using StackExchange.Redis;
using Tessera.Backend.Ranking;

namespace Tessera.Server.Limits;

/// <summary>One count to take: a key of a bucket may take <c>Permits</c> per window; a request may cost more than one.</summary>
public readonly record struct LimitTake(string Bucket, string Key, int Permits, TimeSpan Window, int Cost = 1);

/// <summary>Fixed-window request counts.</summary>
public interface IRequestLimiter : IAsyncDisposable
{
    /// <summary>
    /// Takes the cost of each; null when every one was there, otherwise how long until the refusing windows
    /// open again. A refused request takes nothing.
    /// </summary>
    ValueTask<TimeSpan?> TryTakeAsync(IReadOnlyList<LimitTake> takes);
}

/// <summary>
/// Counts in this process, for a single instance. Each bucket keeps its keys in the order their windows began,
/// which, as all windows of a bucket are equally long, is the order they end in: a take first drops the
/// ended windows at the front, so a key that is gone costs nothing after its window and nothing is ever
/// scanned. A bucket holds at most <c>maxKeysPerBucket</c> keys; past that the oldest window is dropped early.
/// </summary>
public sealed class MemoryRequestLimiter(TimeProvider? time = null, int maxKeysPerBucket = MemoryRequestLimiter.DefaultMaxKeysPerBucket) : IRequestLimiter
{
    public const int DefaultMaxKeysPerBucket = 200_000;

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly ConcurrentDictionary<(string Bucket, TimeSpan Window), Bucket> _buckets = new();

    /// <summary>Windows held now in all buckets.</summary>
    public int KeysHeld => _buckets.Values.Sum(b => b.Count);

    public ValueTask<TimeSpan?> TryTakeAsync(IReadOnlyList<LimitTake> takes)
    {
        var now = _time.GetTimestamp();
        TimeSpan? wait = null;
        for (var i = 0; i < takes.Count; i++)
        {
            var take = takes[i];
            if (BucketOf(take).Refusal(take, now, _time) is { } after && (wait is null || after > wait))
            {
                wait = after;
            }
        }

        if (wait is null)
        {
            for (var i = 0; i < takes.Count; i++)
            {
                BucketOf(takes[i]).Take(takes[i], now, _time);
            }
        }

        return ValueTask.FromResult(wait);
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    // Buckets are never removed, so looking one up twice finds the same one.
    private Bucket BucketOf(LimitTake take) =>
        _buckets.GetOrAdd((take.Bucket, take.Window), static (k, max) => new Bucket(k.Window, max), maxKeysPerBucket);

    private sealed class Bucket(TimeSpan window, int maxKeys)
    {
        private readonly object _gate = new();
        private readonly Dictionary<string, Counter> _counters = new(StringComparer.Ordinal);
        private readonly Queue<Counter> _byStart = new();

        public int Count
        {
            get
            {
                lock (_gate)
                {
                    return _counters.Count;
                }
            }
        }

        /// <summary>How long until the key may take its cost, or null when it may now.</summary>
        public TimeSpan? Refusal(LimitTake take, long now, TimeProvider time)
        {
            lock (_gate)
            {
                DropEnded(now, time);
                if (!_counters.TryGetValue(take.Key, out var counter))
                {
                    return take.Cost <= take.Permits ? null : window;
                }

                return counter.Used + (long)take.Cost <= take.Permits ? null : window - time.GetElapsedTime(counter.Start, now);
            }
        }

        public void Take(LimitTake take, long now, TimeProvider time)
        {
            lock (_gate)
            {
                DropEnded(now, time);
                if (!_counters.TryGetValue(take.Key, out var counter))
                {
                    if (_counters.Count >= maxKeys && _byStart.TryDequeue(out var oldest))
                    {
                        _counters.Remove(oldest.Key);
                    }

                    counter = new Counter(take.Key, now);
                    _counters[take.Key] = counter;
                    _byStart.Enqueue(counter);
                }

                counter.Used += take.Cost;
            }
        }

        private void DropEnded(long now, TimeProvider time)
        {
            while (_byStart.TryPeek(out var first) && time.GetElapsedTime(first.Start, now) >= window)
            {
                _byStart.Dequeue();
                _counters.Remove(first.Key);
            }
        }
    }

    private sealed class Counter(string key, long start)
    {
        public string Key { get; } = key;

        public long Start { get; } = start;

        public long Used { get; set; }
    }
}

/// <summary>Counts in Redis, so every instance behind the load balancer draws on the same permits.</summary>
public sealed class RedisRequestLimiter(RedisLink redis) : IRequestLimiter
{
    // KEYS: the counters. ARGV: per counter its window in ms, its permits and the cost. One round trip for all of a
    // request's limits; each window starts with its first request, as in the in-process limiter, and a refused
    // request takes nothing. Returns the longest wait of the counters that would go over, or 0.
    private const string TakeScript =
        """
        local wait = 0
        for i, key in ipairs(KEYS) do
          local n = tonumber(redis.call('GET', key) or '0')
          if n + tonumber(ARGV[3 * i]) > tonumber(ARGV[3 * i - 1]) then
            local ttl = redis.call('PTTL', key)
            if ttl < 0 then ttl = tonumber(ARGV[3 * i - 2]) end
            if ttl > wait then wait = ttl end
          end
        end
        if wait > 0 then return wait end
        for i, key in ipairs(KEYS) do
          if redis.call('INCRBY', key, ARGV[3 * i]) == tonumber(ARGV[3 * i]) then redis.call('PEXPIRE', key, ARGV[3 * i - 2]) end
        end
        return 0
        """;

    public async ValueTask<TimeSpan?> TryTakeAsync(IReadOnlyList<LimitTake> takes)
    {
        var keys = new RedisKey[takes.Count];
        var values = new RedisValue[takes.Count * 3];
        for (var i = 0; i < takes.Count; i++)
        {
            keys[i] = $"{redis.Prefix}limit:{takes[i].Bucket}:{takes[i].Key}";
            values[3 * i] = ((long)takes[i].Window.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
            values[3 * i + 1] = takes[i].Permits;
            values[3 * i + 2] = takes[i].Cost;
        }

        var wait = (long)await redis.Database.ScriptEvaluateAsync(TakeScript, keys, values);
        return wait > 0 ? TimeSpan.FromMilliseconds(wait) : null;
    }

    // The connection belongs to the server, which disposes it after the backend.
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

using StackExchange.Redis;
using Tessera.Backend.Ranking;

namespace Tessera.Backend.Storage;

/// <summary>
/// The shared generations as Redis counters: both read with one MGET, each advanced with an INCR. A request may
/// start its read as it arrives (<see cref="Prefetch"/>), so it travels beside the request's other first round
/// trip (its rate limit) rather than after it; a value read after the request arrived is as good as one read later.
/// </summary>
public sealed class RedisGenerations(RedisLink link) : ISharedGenerations
{
    private readonly RedisKey[] _keys = [link.Prefix + "generation:sessions", link.Prefix + "generation:names"];
    private readonly AsyncLocal<Task<RedisValue[]>?> _prefetched = new();

    /// <summary>Starts the read for the rest of the calling flow (one request); its first <see cref="CurrentAsync"/> takes it.</summary>
    public void Prefetch() => _prefetched.Value = link.Database.StringGetAsync(_keys);

    public async ValueTask<(long Sessions, long Names)> CurrentAsync(CancellationToken ct = default)
    {
        var read = _prefetched.Value;
        if (read is null)
        {
            read = link.Database.StringGetAsync(_keys);
        }
        else
        {
            _prefetched.Value = null;
        }

        var values = await read;
        return ((long?)values[0] ?? 0, (long?)values[1] ?? 0);
    }

    public Task AdvanceSessionsAsync() => link.Database.StringIncrementAsync(_keys[0]);

    public Task AdvanceNamesAsync() => link.Database.StringIncrementAsync(_keys[1]);
}

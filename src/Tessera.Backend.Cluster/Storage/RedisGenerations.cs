using System.Globalization;
using StackExchange.Redis;
using Tessera.Backend.Ranking;

namespace Tessera.Backend.Storage;

/// <summary>
/// The shared generations as Redis counters: a request's two read with one MGET, each advanced with an INCR. A
/// request may start its read as it arrives (<see cref="Prefetch"/>), so it travels beside the request's other
/// first round trip (its rate limit) rather than after it; a value read after the request arrived is as good as
/// one read later.
/// </summary>
public sealed class RedisGenerations(RedisLink link) : ISharedGenerations
{
    private const int SessionGroups = 1024;

    private readonly RedisKey _names = link.Prefix + "generation:names";
    private readonly AsyncLocal<(string TicketHash, Task<RedisValue[]> Read)?> _prefetched = new();

    public void Prefetch(string ticketHash) => _prefetched.Value = (ticketHash, Read(ticketHash));

    public async ValueTask<(long Sessions, long Names)> CurrentAsync(string ticketHash, CancellationToken ct = default)
    {
        Task<RedisValue[]> read;
        if (_prefetched.Value is { } early && early.TicketHash == ticketHash)
        {
            _prefetched.Value = null;
            read = early.Read;
        }
        else
        {
            read = Read(ticketHash);
        }

        var values = await read;
        return ((long?)values[0] ?? 0, (long?)values[1] ?? 0);
    }

    public Task AdvanceSessionsAsync(IReadOnlyCollection<string> ticketHashes)
    {
        var batch = link.Database.CreateBatch();
        var sent = ticketHashes.Select(Group).Distinct().Select(k => batch.StringIncrementAsync(k)).ToArray();
        batch.Execute();
        return Task.WhenAll(sent);
    }

    public Task AdvanceNamesAsync() => link.Database.StringIncrementAsync(_names);

    private Task<RedisValue[]> Read(string ticketHash) => link.Database.StringGetAsync([Group(ticketHash), _names]);

    // Ticket hashes are hex digests: their first characters spread sessions evenly over the groups.
    private RedisKey Group(string ticketHash) =>
        link.Prefix + "generation:sessions:" + (ticketHash.Length >= 3 && int.TryParse(ticketHash.AsSpan(0, 3), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n)
            ? n % SessionGroups : 0).ToString(CultureInfo.InvariantCulture);
}

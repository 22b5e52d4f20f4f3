namespace Tessera.Backend;

/// <summary>Lets one caller an hour through, for sweeps of expired rows that need not run on every write.</summary>
internal sealed class HourlyGate
{
    private long _next;

    public bool TryPass(DateTimeOffset now)
    {
        var due = Interlocked.Read(ref _next);
        var nowMs = now.ToUnixTimeMilliseconds();
        return nowMs >= due && Interlocked.CompareExchange(ref _next, nowMs + 3_600_000, due) == due;
    }
}

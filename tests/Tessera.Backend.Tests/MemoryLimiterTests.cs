using Tessera.Server.Limits;

namespace Tessera.Backend.Tests;

/// <summary>The in-process request counts: windows that end cost nothing, and the keys held are bounded.</summary>
public sealed class MemoryLimiterTests
{
    private sealed class SteppedClock : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Read(ref _ticks);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }

    private static LimitTake Take(string key, int permits = 3, int cost = 1) => new("b", key, permits, TimeSpan.FromMinutes(1), cost);

    // Every installation id ever seen kept a limiter for a day, and the limiter walked all of them ten times a second.
    [Fact]
    public async Task Ended_windows_are_dropped_as_new_requests_come_and_a_window_opens_again_after_its_length()
    {
        var clock = new SteppedClock();
        await using var limiter = new MemoryRequestLimiter(clock);
        for (var i = 0; i < 1000; i++)
        {
            Assert.Null(await limiter.TryTakeAsync([Take("install-" + i)]));
        }

        Assert.Equal(1000, limiter.KeysHeld);
        Assert.Null(await limiter.TryTakeAsync([Take("a", cost: 2)]));
        var refused = await limiter.TryTakeAsync([Take("a", cost: 2)]);
        Assert.Equal(TimeSpan.FromMinutes(1), refused);
        // A refused take took nothing: one permit is still there.
        Assert.Null(await limiter.TryTakeAsync([Take("a")]));

        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Null(await limiter.TryTakeAsync([Take("a", cost: 3)]));
        Assert.Equal(1, limiter.KeysHeld);
    }

    [Fact]
    public async Task A_bucket_holds_a_bounded_number_of_keys_dropping_the_oldest_window_first()
    {
        var clock = new SteppedClock();
        await using var limiter = new MemoryRequestLimiter(clock, maxKeysPerBucket: 10);
        Assert.Null(await limiter.TryTakeAsync([Take("first", permits: 1)]));
        Assert.NotNull(await limiter.TryTakeAsync([Take("first", permits: 1)]));
        Assert.Null(await limiter.TryTakeAsync([Take("last", permits: 1)]));
        for (var i = 0; i < 20; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(10));
            await limiter.TryTakeAsync([Take("k" + i, permits: 1)]);
        }

        Assert.Equal(10, limiter.KeysHeld);
        Assert.Null(await limiter.TryTakeAsync([Take("first", permits: 1)]));
        Assert.NotNull(await limiter.TryTakeAsync([Take("k19", permits: 1)]));
    }
}

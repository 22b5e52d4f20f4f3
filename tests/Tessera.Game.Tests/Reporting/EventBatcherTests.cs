/*
 * Tests EventBatcher through a send delegate the tests control: _answer decides how a send ends,
 * and _sent keeps the batches that got an answer. The interval is infinite, so sending follows the
 * tests' own FlushAsync calls and not a timer. A test adds events, flushes, may change _answer in
 * between, and then reads _sent, the batcher's Waiting count and the log.
 */
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Reporting;

namespace Tessera.Game.Tests.Reporting;

/// <summary>The batched transport of the event clients: collapsing, the offline buffer, refusals and the player's switch.</summary>
public sealed class EventBatcherTests
{
    private readonly MemoryLogSink _logSink = new();
    private readonly List<IReadOnlyList<EventCount>> _sent = [];
    /// <summary>
    /// The send delegate reads this field at each send, so a test can go offline or come back
    /// without building a new batcher.
    /// </summary>
    private Func<BackendResult<EventBatchResult>> _answer = () => new EventBatchResult(1);

    private EventBatcher Batcher(AnalyticsSwitch? analyticsSwitch = null) =>
        new("analytics", (events, _) =>
        {
            // The answer is fetched before the batch is recorded. An offline attempt throws here
            // and leaves no trace in _sent, while a refused batch is still recorded.
            var answer = _answer();
            lock (_sent) _sent.Add(events);
            return Task.FromResult(answer);
        }, analyticsSwitch ?? new AnalyticsSwitch(null), new Log(_logSink), Timeout.InfiniteTimeSpan);

    /// <summary>
    /// Throws out of the delegate call itself instead of returning a BackendError, so it takes the
    /// batcher's path for an unreachable service, not the one for a refusal.
    /// </summary>
    private static readonly Func<BackendResult<EventBatchResult>> Offline = () => throw new HttpRequestException("connection refused");

    private static Dictionary<string, string> Map(string key, string value) => new() { [key] = value };

    /// <summary>
    /// Events collapse when name and values both match: 123 adds become three records with counts
    /// 120, 2 and 1. The third "game start" joins the first although another record came between
    /// them, and the records keep the order of first appearance.
    /// </summary>
    [Fact]
    public async Task Identical_events_of_a_batch_go_as_one_record_with_their_count()
    {
        var batcher = Batcher();
        for (var i = 0; i < 120; i++) batcher.Add("main menu_open", Map("af_level", "main menu_open"));
        batcher.Add("game start", Map("af_level", "game start"));
        batcher.Add("game start", Map("af_level", "other"));
        batcher.Add("game start", Map("af_level", "game start"));

        await batcher.FlushAsync();
        // Nothing waits any more, so this flush must send nothing; an empty batch would break the
        // Single below.
        await batcher.FlushAsync();

        var batch = Assert.Single(_sent);
        Assert.Equal([("main menu_open", 120, "main menu_open"), ("game start", 2, "game start"), ("game start", 1, "other")],
            batch.Select(e => (e.Name, e.Count, e.Values!["af_level"])));
    }

    [Fact]
    public async Task While_offline_the_counts_wait_and_go_with_the_next_batch_after_one_log_line()
    {
        var batcher = Batcher();
        _answer = Offline;
        batcher.Add("game start");
        await batcher.FlushAsync();
        batcher.Add("game start");
        await batcher.FlushAsync();

        _answer = () => new EventBatchResult(1);
        batcher.Add("game end");
        await batcher.FlushAsync();

        // The two failed flushes kept their events, so "game start" arrives with 1 + 1 = 2, merged
        // with the newly added "game end".
        Assert.Equal([("game start", 2), ("game end", 1)], _sent.Last().Select(e => (e.Name, e.Count)));
        Assert.Single(_logSink.Entries, e => e.Message.Contains("could not be reached", StringComparison.Ordinal));
    }

    /// <summary>
    /// The names are all different, so nothing collapses and the buffer overflows by ten: "event 0"
    /// to "event 9" go, and "event 10" becomes the oldest left.
    /// </summary>
    [Fact]
    public async Task A_full_offline_buffer_drops_the_oldest_events_with_one_warning()
    {
        var batcher = Batcher();
        _answer = Offline;
        for (var i = 0; i < EventBatcher.MaxRecords + 10; i++) batcher.Add("event " + i);
        await batcher.FlushAsync();

        // One flush need not empty the buffer, since a batch holds at most MaxEventsPerBatch
        // records; hence the loop until nothing waits.
        _answer = () => new EventBatchResult(1);
        while (batcher.Waiting > 0) await batcher.FlushAsync();

        var names = _sent.SelectMany(b => b).Select(e => e.Name).ToList();
        Assert.Equal(EventBatcher.MaxRecords, names.Count);
        Assert.Equal("event 10", names[0]);
        Assert.All(_sent, b => Assert.InRange(b.Count, 1, EventLimits.MaxEventsPerBatch));
        Assert.Single(_logSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("oldest", StringComparison.Ordinal));
    }

    /// <summary>
    /// A bad request leaves 0 records waiting, while TooMany keeps the one record for a later
    /// attempt.
    /// </summary>
    [Theory]
    [InlineData(BackendErrorKind.BadRequest, 0)]
    [InlineData(BackendErrorKind.TooMany, 1)]
    public async Task A_refused_batch_is_dropped_unless_the_service_asks_to_wait(BackendErrorKind refusal, int keptRecords)
    {
        var batcher = Batcher();
        _answer = () => new BackendError(refusal, "no");
        batcher.Add("game start");
        await batcher.FlushAsync();
        Assert.Equal(keptRecords, batcher.Waiting);

        // An expired social token would otherwise say so every interval.
        batcher.Add("game end");
        await batcher.FlushAsync();
        Assert.True(_logSink.Entries.Count(e => e.Message.Contains("refused", StringComparison.Ordinal)) <= 1);
    }

    /// <summary>
    /// The switch affects both sides: the event that waited before it was turned off and the one
    /// added afterwards are both gone.
    /// </summary>
    [Fact]
    public async Task With_analytics_off_nothing_is_sent_and_what_waited_is_dropped()
    {
        var settings = new MemorySettingsStore();
        var analyticsSwitch = new AnalyticsSwitch(settings);
        var batcher = Batcher(analyticsSwitch);
        batcher.Add("game start");

        analyticsSwitch.Set(false);
        batcher.Add("game end");
        await batcher.FlushAsync();

        Assert.Empty(_sent);
        Assert.Equal(0, batcher.Waiting);
        // The stored value is inverted: 1 means off. The new switch over the same store then shows
        // that the choice outlives the object.
        Assert.Equal(1, settings.GetInt(AnalyticsSwitch.ANALYTICSOFF));
        Assert.False(new AnalyticsSwitch(settings).IsOn);
    }
}

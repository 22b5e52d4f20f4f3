/*
 * Exercises HouseAdMediation, which requests fills from a source, holds them until they are shown
 * or expire, and reports to its listeners. Most tests queue answers in ScriptedSource, initialise
 * the client and take events from the Events recorder, which blocks until they arrive from worker
 * threads. Expiry and retry pauses run on a fake clock and pass only when a test advances it,
 * while waiting for an event uses real time. An answer has to be queued before the step that
 * triggers its request, because an empty queue means no fill. Two tests leave the script and ask
 * the loopback server and the inventory themselves.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using Tessera.Backend.Ads;
using Tessera.Backend.Contracts;
using Tessera.Backend.Embedded;
using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Platform;
using Tessera.Game.Tests.Online;

namespace Tessera.Game.Tests.Ads;

/// <summary>
/// The test framework creates a new instance for each test case and disposes it afterwards, so
/// clock, queue, events and log are never shared between cases.
/// </summary>
public sealed class HouseAdMediationTests : IDisposable
{
    /// <summary>
    /// Real time allowed for one event. It is used up only when the event is missing, and turns a
    /// hang into a failure.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly FakeTimeProvider _clock = new();
    private readonly ScriptedSource _source = new();
    private readonly Events _events = new();
    private readonly MemoryLogSink _log = new();
    private readonly HouseAdMediation _ads;

    /// <summary>
    /// One recorder listens for both formats, so their events land in a single queue and can be
    /// checked in one sequence.
    /// </summary>
    public HouseAdMediationTests()
    {
        _ads = new HouseAdMediation(_source, new Log(_log), _clock);
        _ads.SetInterstitialListener(_events);
        _ads.SetBannerListener(_events);
    }

    public void Dispose() => _ads.Dispose();

    /// <summary>
    /// The new Guid makes each fill unequal to the others even when the remaining values match,
    /// which the banner test needs to tell a fresh fill from the expired one.
    /// </summary>
    private static HouseAdFill Fill(string format, int ttl = 60) => new(Guid.NewGuid().ToString("N"), format, "leaderboard", "LEADERBOARDS", "See where you rank.", ttl);

    private void Start() => _ads.Initialize(AdsGame.Key, AdTypes.Interstitial | AdTypes.BottomBanner, true);

    [Theory]
    [InlineData("")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF")] // capitals
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcde")]  // 47 characters
    public void A_client_without_a_valid_key_loads_nothing_and_every_show_fails(string key)
    {
        // With a length of 0 Initialize is not called at all, so that case covers a client that
        // was never started.
        if (key.Length > 0) _ads.Initialize(key, AdTypes.Interstitial, true);

        _ads.Show(AdTypes.Interstitial, "defeat");

        Assert.Equal("interstitial show failed", _events.Next());
        Assert.False(_ads.IsLoaded(AdTypes.Interstitial));
        Assert.Empty(_source.Requests);
        // An error is logged only where Initialize was called with a malformed key; showing on a
        // client that was never started fails without one.
        Assert.Equal(key.Length > 0, _log.Entries.Any(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void An_interstitial_loads_shows_closes_and_loads_the_next_with_every_event_on_a_worker_thread()
    {
        _source.Answers.Enqueue(Fill(HouseAdRoutes.InterstitialFormat));
        _source.Answers.Enqueue(Fill(HouseAdRoutes.BannerFormat));
        Start();
        Assert.Equal(["banner loaded", "interstitial loaded"], _events.NextSorted(2));
        Assert.True(_ads.IsLoaded(AdTypes.Interstitial));

        _ads.Show(AdTypes.Interstitial, "ad-break");
        Assert.Equal("interstitial shown", _events.Next());
        Assert.Equal("ad-break", _ads.Interstitial?.Placement);
        // Showing uses the fill up, so nothing counts as loaded while it is on screen.
        Assert.False(_ads.IsLoaded(AdTypes.Interstitial));

        _ads.Show(AdTypes.Interstitial, "defeat"); // one at a time
        Assert.Equal("interstitial show failed", _events.Next());

        _ads.CloseInterstitial();
        Assert.Equal("interstitial closed", _events.Next());
        Assert.Null(_ads.Interstitial);
        Assert.Equal("interstitial failed to load", _events.Next()); // the next request found no fill
        // Two requests from the start, one per format, and one after the close. The refused second
        // show asked for nothing.
        Assert.Equal(3, _source.Requests.Count);
        // The listener must not be called on the test's own thread, not even from inside Show or
        // CloseInterstitial.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, _events.Threads);
    }

    // The SIGN IN house ad was shown to a player already signed in.
    [Fact]
    public void A_fill_for_what_the_player_already_has_is_passed_over_when_it_loads_and_when_it_would_show()
    {
        // The lambda below captures this variable, so changing it later changes what the client is
        // told the next time it asks.
        var signedIn = true;
        _ads.IsOwned = creative => creative == HouseAdMediation.SignInCreative && signedIn;
        HouseAdFill Creative(string id) => Fill(HouseAdRoutes.InterstitialFormat) with { CreativeId = id };
        _source.Answers.Enqueue(Creative("social"));
        _source.Answers.Enqueue(Creative("classic"));
        _ads.Initialize(AdsGame.Key, AdTypes.Interstitial, true);
        Assert.Equal("interstitial loaded", _events.Next());
        _ads.Show(AdTypes.Interstitial, "defeat");
        Assert.Equal("interstitial shown", _events.Next());
        Assert.Equal("classic", _ads.Interstitial!.Fill.CreativeId);
        // The owned "social" fill was dropped on arrival and replaced by a second request, and
        // only one loaded event was raised for the two.
        Assert.Equal(2, _source.Requests.Count);

        // Loaded while signed out, shown after signing in: not shown, and another is asked for.
        signedIn = false;
        _source.Answers.Enqueue(Creative("social"));
        _ads.CloseInterstitial();
        Assert.Equal(["interstitial closed", "interstitial loaded"], _events.NextInOrder(2));
        signedIn = true;
        // Ownership is checked again here, so a fill that loaded properly stops counting as loaded
        // once the player has signed in.
        Assert.False(_ads.IsLoaded(AdTypes.Interstitial));
        _source.Answers.Enqueue(Creative("leaderboard"));
        _ads.Show(AdTypes.Interstitial, "defeat");
        // The refused show reports its failure first, then drops the owned fill and loads the
        // queued replacement.
        Assert.Equal(["interstitial show failed", "interstitial loaded"], _events.NextInOrder(2));
        Assert.True(_ads.IsLoaded(AdTypes.Interstitial));
    }

    /// <summary>
    /// A null answer and a thrown HttpRequestException are treated alike. The first retry comes
    /// after FirstRetry and the second after twice that, so the second needs two advances of the
    /// clock.
    /// </summary>
    [Fact]
    public void No_fill_or_no_inventory_is_a_failed_load_tried_again_after_a_pause()
    {
        _source.Answers.Enqueue(null);
        _source.Answers.Enqueue(new HttpRequestException("offline"));
        _source.Answers.Enqueue(Fill(HouseAdRoutes.InterstitialFormat));
        _ads.Initialize(AdsGame.Key, AdTypes.Interstitial, true);
        Assert.Equal("interstitial failed to load", _events.Next());

        _clock.Advance(HouseAdMediation.FirstRetry);
        Assert.Equal("interstitial failed to load", _events.Next());
        _clock.Advance(HouseAdMediation.FirstRetry); // the pause has doubled
        // Nothing can signal that an event is absent, so this waits a short real time. Only half
        // of the doubled pause has passed on the fake clock.
        Assert.False(_events.TryNext(TimeSpan.FromMilliseconds(200), out _));
        _clock.Advance(HouseAdMediation.FirstRetry);
        Assert.Equal("interstitial loaded", _events.Next());
        Assert.Equal(3, _source.Requests.Count);
    }

    [Fact]
    public void An_interstitial_left_unshown_past_its_time_expires_and_cannot_be_shown()
    {
        _source.Answers.Enqueue(Fill(HouseAdRoutes.InterstitialFormat, ttl: 30));
        _ads.Initialize(AdsGame.Key, AdTypes.Interstitial, true);
        Assert.Equal("interstitial loaded", _events.Next());

        // Advancing by exactly the time to live is enough: a fill with 30 seconds is gone at 30,
        // not after it.
        _clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal("interstitial expired", _events.Next());
        Assert.False(_ads.IsLoaded(AdTypes.Interstitial));
        _ads.Show(AdTypes.Interstitial, "defeat");
        // The expiry triggers another request, and the empty queue makes it fail. Its event may
        // come before or after the failed show, so the test looks for the show's event in either
        // place.
        Assert.Contains("interstitial show failed", _events.NextSorted(2)); // beside the next load's outcome
    }

    /// <summary>
    /// Such a fill is neither rejected nor kept forever: it loads as usual and has expired once one
    /// second has passed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_fill_whose_time_to_live_is_not_positive_loads_and_expires_a_second_later(int ttl)
    {
        _source.Answers.Enqueue(Fill(HouseAdRoutes.InterstitialFormat, ttl));
        _ads.Initialize(AdsGame.Key, AdTypes.Interstitial, true);
        Assert.Equal("interstitial loaded", _events.Next());

        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("interstitial expired", _events.Next());
    }

    [Fact]
    public void The_banner_shows_once_loaded_comes_back_with_a_fresh_fill_after_expiry_and_hides()
    {
        _source.Answers.Enqueue(Fill(HouseAdRoutes.BannerFormat, ttl: 20));
        _source.Answers.Enqueue(Fill(HouseAdRoutes.BannerFormat, ttl: 20));
        // The request to show the banner is remembered although the client has not started, so the
        // banner appears as soon as it loads, without a second call.
        _ads.Show(AdTypes.BottomBanner, "banner");
        Assert.Null(_ads.Banner); // not started yet
        _ads.Initialize(AdsGame.Key, AdTypes.BottomBanner, true);
        Assert.Equal(["banner loaded", "banner shown"], _events.NextInOrder(2));
        var first = _ads.Banner!.Fill;

        _clock.Advance(TimeSpan.FromSeconds(20));
        // The wish to show outlives the fill: expiry leads to a new request, and the second queued
        // banner is shown by itself.
        Assert.Equal(["banner expired", "banner loaded", "banner shown"], _events.NextInOrder(3));
        Assert.NotEqual(first, _ads.Banner!.Fill);

        _ads.Hide(AdTypes.BottomBanner);
        Assert.Null(_ads.Banner);
    }

    [Fact]
    public async Task The_server_serves_fills_and_a_stopped_server_is_a_failed_load()
    {
        Uri url;
        // The block ends the server before the offline part below, while the address declared
        // outside it stays usable.
        await using (var server = await LoopbackServer.StartAsync())
        {
            url = server.BaseUrl;
            using var source = new HttpHouseAdSource(url);
            var fill = await source.RequestAsync(HouseAdRoutes.BannerFormat, "banner", "cohort a", CancellationToken.None);
            Assert.Contains(fill!.CreativeId, HouseAdInventory.Creatives.Select(c => c.Id));
            // An unknown format surfaces as an exception, unlike a missing fill, which is a null
            // result.
            await Assert.ThrowsAsync<HttpRequestException>(() => source.RequestAsync("video", "x", null, CancellationToken.None));
        }

        // Nothing listens at the address any more. The two-second timeout keeps a slow connection
        // failure well inside the ten seconds allowed for an event.
        using var offline = new HouseAdMediation(new HttpHouseAdSource(url, TimeSpan.FromSeconds(2)), new Log(_log), _clock);
        offline.SetInterstitialListener(_events);
        offline.Initialize(AdsGame.Key, AdTypes.Interstitial, true);
        Assert.Equal("interstitial failed to load", _events.Next());
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(1.0, true)]
    public void The_inventory_fills_at_its_rate_and_rotates_its_creatives(double rate, bool fills)
    {
        var inventory = new HouseAdInventory(new HouseAdOptions { InterstitialFillRate = rate, Seed = 1 });
        var source = new EmbeddedHouseAdSource(inventory);

        var ids = Enumerable.Range(0, 4).Select(_ => source.RequestAsync(HouseAdRoutes.InterstitialFormat, "defeat", null, CancellationToken.None).Result?.CreativeId).ToList();

        // At rate 1 four requests return the creatives once each in their listed order, so this
        // holds only while the inventory has exactly four. At rate 0 all four answers are null.
        Assert.Equal(fills ? HouseAdInventory.Creatives.Select(c => (string?)c.Id) : Enumerable.Repeat<string?>(null, 4), ids);
        // A placement of 33 characters is refused as a bad request at either fill rate, so the
        // check does not depend on whether there would have been a fill.
        Assert.Equal(HouseAdAnswerKind.BadRequest, inventory.Fill("interstitial", new string('p', 33)).Kind);
    }

    /// <summary>Answers requests from a queue: a fill, null for no fill, or an exception to throw; empty means no fill.</summary>
    private sealed class ScriptedSource : IHouseAdSource
    {
        public ConcurrentQueue<object?> Answers { get; } = new();
        public ConcurrentQueue<string> Requests { get; } = new();

        public Task<HouseAdFill?> RequestAsync(string format, string placement, string? keywords, CancellationToken ct)
        {
            Requests.Enqueue(format);
            // Answers go out in the order requests arrive, without regard to format, so a test
            // that starts both formats has to queue one for each. When the queue is empty the
            // answer is null.
            Answers.TryDequeue(out var answer);
            // An exception is returned as a faulted task instead of being thrown from the call, so
            // the client meets it when it awaits the request.
            return answer is Exception e ? Task.FromException<HouseAdFill?>(e) : Task.FromResult(answer as HouseAdFill);
        }
    }

    private sealed class Events : IInterstitialListener, IBannerListener
    {
        private readonly BlockingCollection<string> _seen = new();
        public ConcurrentBag<int> Threads { get; } = new();

        private void Add(string e)
        {
            // Recorded before the event is queued, so a test that has taken an event can rely on
            // its thread being listed.
            Threads.Add(Environment.CurrentManagedThreadId);
            _seen.Add(e);
        }

        public string Next() => TryNext(Wait, out var e) ? e : throw new TimeoutException("No ad event came.");

        /// <summary>
        /// When the time runs out this returns false and e is null despite its type, so callers
        /// must check the result first.
        /// </summary>
        public bool TryNext(TimeSpan timeout, out string e) => _seen.TryTake(out e!, timeout);

        /// <summary>
        /// Each of the n events gets its own full wait, and a missing one throws instead of giving
        /// a shorter list.
        /// </summary>
        public List<string> NextInOrder(int n) => Enumerable.Range(0, n).Select(_ => Next()).ToList();

        // Loads of the two formats race each other; their order between formats is not fixed.
        public List<string> NextSorted(int n) => NextInOrder(n).Order(StringComparer.Ordinal).ToList();

        public void OnInterstitialLoaded(bool isPrecache) => Add("interstitial loaded");
        public void OnInterstitialFailedToLoad() => Add("interstitial failed to load");
        public void OnInterstitialShowFailed() => Add("interstitial show failed");
        public void OnInterstitialShown() => Add("interstitial shown");
        public void OnInterstitialClosed() => Add("interstitial closed");
        public void OnInterstitialClicked() => Add("interstitial clicked");
        public void OnInterstitialExpired() => Add("interstitial expired");
        public void OnBannerLoaded(bool isPrecache) => Add("banner loaded");
        public void OnBannerFailedToLoad() => Add("banner failed to load");
        public void OnBannerShown() => Add("banner shown");
        public void OnBannerClicked() => Add("banner clicked");
        public void OnBannerExpired() => Add("banner expired");
    }
}

/*
 * Two slots, one for the interstitial and one for the banner, each go round the same cycle: Load
 * asks the source on a worker, Loaded stores the fill with an expiry timer or sets a retry timer,
 * and Show puts a stored fill on screen. All mutable state sits behind one lock, and the methods
 * decide under it, then leave it before they raise events or start the next load. Nothing loads
 * until Initialize has accepted a key and enabled a slot. Events go through a queue that a single
 * worker drains, so listeners never run under the lock. Dispose ends the cycle: it stops the
 * timers and cancels the request in flight.
 */
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Ads;

/// <summary>An ad on screen, as the host draws it.</summary>
public sealed record ShownHouseAd(HouseAdFill Fill, string Placement);

/// <summary>
/// The ad-mediation client over the game's own inventory. Ads load in the background and stay valid
/// for the inventory's time to live; a failed load is tried again later, with a growing pause. Every
/// event is raised on a worker thread, as a network's client would, so listeners must hand them over
/// to the main thread. The host draws <see cref="Banner"/> and <see cref="Interstitial"/> and reports
/// the player's close and clicks back. It owns its source and closes it with itself.
/// </summary>
public sealed class HouseAdMediation : IAdMediation, IDisposable
{
    public const string ExtraKeywords = "keywords";
    /// <summary>
    /// Failed loads in a row wait 5, 10, 20, 40 and 80 seconds, then 120 each time; a fill sets the
    /// pause back to 5.
    /// </summary>
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(2);
    public static readonly TimeSpan LongestTtl = TimeSpan.FromHours(4);

    private readonly IHouseAdSource _source;
    private readonly Log _log;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Guards the slots, the listeners, the extras and the on-screen state. Listener calls and
    /// source requests are made outside it.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _closing = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _events = new();
    /// <summary>
    /// 1 while a worker is draining the queue, 0 otherwise; changed only through Interlocked and
    /// Volatile, not under the gate.
    /// </summary>
    private int _delivering;
    private readonly Slot _interstitial = new(HouseAdRoutes.InterstitialFormat);
    private readonly Slot _banner = new(HouseAdRoutes.BannerFormat);
    private IInterstitialListener? _interstitialListener;
    private IBannerListener? _bannerListener;
    private bool _initialized;
    private bool _disposed;
    private ShownHouseAd? _showingInterstitial;
    /// <summary>
    /// Stays true from Show to Hide even with no banner loaded, so a fill that arrives later goes
    /// up without another call.
    /// </summary>
    private bool _bannerWanted;
    private string _bannerPlacement = "";
    private ShownHouseAd? _visibleBanner;

    /// <summary>The creative that asks the player to sign in.</summary>
    public const string SignInCreative = "social";

    /// <summary>
    /// Whether the player already has what a creative offers (a signed-in player, the sign-in ad): such a
    /// fill is passed over and the next one asked for. May be called on any thread.
    /// </summary>
    public Func<string, bool>? IsOwned { get; set; }

    // Fills passed over in a row; past one of each creative the inventory has nothing else to offer.
    private const int MostPassedOver = 4;

    public HouseAdMediation(IHouseAdSource source, Log log, TimeProvider? clock = null)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>The interstitial on screen, if any.</summary>
    public ShownHouseAd? Interstitial { get { lock (_gate) return _showingInterstitial; } }

    /// <summary>The banner on screen, if any.</summary>
    public ShownHouseAd? Banner { get { lock (_gate) return _visibleBanner; } }

    public bool IsInitialized { get { lock (_gate) return _initialized; } }

    /// <summary>A key the client accepts: 48 lowercase hexadecimal characters.</summary>
    public static bool IsApplicationKey(string? key) => key is { Length: 48 } && key.All(char.IsAsciiHexDigitLower);

    public void SetExtraData(string key, string value)
    {
        // The keywords entry is read when a load starts, so a change reaches later requests but
        // not the one in flight. A null value is stored as an empty string.
        lock (_gate) _extras[key] = value ?? "";
    }

    public void Initialize(string applicationKey, int adTypes, bool hasConsent)
    {
        if (!IsApplicationKey(applicationKey))
        {
            _log.Error("Ads: the application key is not 48 lowercase hexadecimal characters; no ads are loaded.");
            return;
        }
        lock (_gate)
        {
            if (_disposed) return;
            _initialized = true;
            // Slots are only ever switched on here: a second call with other types adds them and
            // leaves the first ones enabled.
            _interstitial.Enabled |= (adTypes & AdTypes.Interstitial) == AdTypes.Interstitial;
            _banner.Enabled |= (adTypes & AdTypes.BottomBanner) == AdTypes.BottomBanner;
        }
        // Load checks Enabled itself, so a type that was not asked for starts no request.
        Load(_interstitial);
        Load(_banner);
    }

    public void SetInterstitialListener(IInterstitialListener? listener)
    {
        lock (_gate) _interstitialListener = listener;
    }

    public void SetBannerListener(IBannerListener? listener)
    {
        lock (_gate) _bannerListener = listener;
    }

    public bool IsLoaded(int adType)
    {
        // False for an unknown type. An ad the player has come to own since it loaded also counts
        // as not loaded, which matches what Show would do with it.
        lock (_gate) return SlotOf(adType) is { Loaded: { } ad } && !IsExpired(ad) && !Owned(ad.Fill);
    }

    public void Show(int adType, string placement)
    {
        if (adType == AdTypes.BottomBanner) ShowBanner(placement);
        else if (adType == AdTypes.Interstitial) ShowInterstitial(placement);
    }

    public void Hide(int adType)
    {
        if (adType != AdTypes.BottomBanner) return;
        lock (_gate)
        {
            // The fill stays in its slot, so a later Show can put the same banner up again without
            // a request, as long as it has not expired.
            _bannerWanted = false;
            _visibleBanner = null;
        }
    }

    public void OnResume(int adType)
    {
        if (adType != AdTypes.BottomBanner) return;
        lock (_gate)
        {
            // Only a banner that was asked for and is not on screen needs showing again.
            if (!_bannerWanted || _visibleBanner is not null) return;
        }
        ShowBanner(_bannerPlacement);
    }

    /// <summary>The player closed the interstitial on screen.</summary>
    public void CloseInterstitial()
    {
        lock (_gate)
        {
            // A repeated close ends here, so the closed event is raised once per ad shown.
            if (_showingInterstitial is null) return;
            _showingInterstitial = null;
        }
        RaiseInterstitial(static l => l.OnInterstitialClosed());
        // Must come after the field is cleared, because Load refuses an interstitial while one is
        // on screen.
        Load(_interstitial);
    }

    public void ClickInterstitial()
    {
        if (Interstitial is not null) RaiseInterstitial(static l => l.OnInterstitialClicked());
    }

    public void ClickBanner()
    {
        if (Banner is not null) RaiseBanner(static l => l.OnBannerClicked());
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            // Set under the gate before the cancel, so a request that still completes finds it in
            // Loaded and stores nothing.
            _disposed = true;
            _interstitial.Reset();
            _banner.Reset();
        }
        _closing.Cancel();
        _closing.Dispose();
        (_source as IDisposable)?.Dispose();
    }

    // ---- interstitial and banner -------------------------------------------------------------

    private void ShowInterstitial(string placement)
    {
        bool shown;
        lock (_gate)
        {
            var ad = _interstitial.Loaded;
            // Loaded before the player got what it offers: shown to nobody, and another is asked for.
            if (ad is not null && Owned(ad.Fill)) _interstitial.Clear();
            // Read again because the slot may just have been emptied above.
            ad = _interstitial.Loaded;
            // One full-screen ad at a time, and never one past its time.
            shown = _initialized && ad is not null && !IsExpired(ad) && _showingInterstitial is null;
            if (shown)
            {
                _showingInterstitial = new ShownHouseAd(ad!.Fill, placement);
                // Emptying the slot also stops its expiry timer, so an ad on screen cannot expire
                // under the player.
                _interstitial.Clear();
            }
        }
        if (shown) RaiseInterstitial(static l => l.OnInterstitialShown());
        else
        {
            RaiseInterstitial(static l => l.OnInterstitialShowFailed());
            // Does nothing if a request is running, a retry is pending or an ad is still in the
            // slot; an expired one is replaced by its own timer.
            Load(_interstitial);
        }
    }

    /// <summary>
    /// Runs the callback while the caller holds the gate, so it must be quick and must not wait for
    /// a thread that needs this client.
    /// </summary>
    private bool Owned(HouseAdFill fill) => IsOwned?.Invoke(fill.CreativeId) == true;

    private void ShowBanner(string placement)
    {
        bool shown = false, load = false;
        lock (_gate)
        {
            // Remembered even before Initialize; the first fill to load then shows itself.
            _bannerWanted = true;
            _bannerPlacement = placement;
            if (_banner.Loaded is { } owned && Owned(owned.Fill))
            {
                _banner.Clear();
                if (_visibleBanner?.Fill == owned.Fill) _visibleBanner = null;
            }
            if (_banner.Loaded is { } ad && !IsExpired(ad))
            {
                // Unlike the interstitial, a visible banner keeps its slot. Showing the same fill
                // again only updates the placement and raises no second shown event.
                shown = _visibleBanner?.Fill != ad.Fill;
                _visibleBanner = new ShownHouseAd(ad.Fill, placement);
            }
            else load = _initialized;
        }
        if (shown) RaiseBanner(static l => l.OnBannerShown());
        if (load) Load(_banner);
    }

    // ---- loading, expiry, retry ----------------------------------------------------------------

    private void Load(Slot slot)
    {
        string? keywords;
        string placement;
        lock (_gate)
        {
            // At most one request per slot, and none while an ad is waiting or a retry is pending.
            // Callers can therefore ask after any change without checking first.
            if (_disposed || !_initialized || !slot.Enabled || slot.Loading || slot.Loaded is not null || slot.Retry is not null) return;
            if (slot == _interstitial && _showingInterstitial is not null) return;
            slot.Loading = true;
            keywords = _extras.GetValueOrDefault(ExtraKeywords);
            placement = slot == _banner ? _bannerPlacement : "";
        }
        var ct = _closing.Token;
        _ = Task.Run(async () =>
        {
            HouseAdFill? fill = null;
            string? failure = null;
            // A timeout of the source's own also arrives as a cancellation, but with this token
            // not cancelled, so it falls to the general catch and is retried like any failure.
            try { fill = await _source.RequestAsync(slot.Format, placement, keywords, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) { failure = e.Message; }
            Loaded(slot, fill, failure ?? (fill is null ? "no fill" : null));
        }, CancellationToken.None);
    }

    private void Loaded(Slot slot, HouseAdFill? fill, string? failure)
    {
        bool showBanner = false, passOver = false;
        lock (_gate)
        {
            // Cleared before anything else, or the Load for a passed-over fill would be refused.
            slot.Loading = false;
            if (_disposed) return;
            // After four owned fills in a row the fifth is stored even if owned, which ends the
            // loop of requests; IsLoaded and Show still turn it down.
            if (fill is not null && Owned(fill) && slot.PassedOver < MostPassedOver)
            {
                slot.PassedOver++;
                passOver = true;
            }
            else if (fill is not null)
            {
                slot.PassedOver = 0;
                // A server's odd time to live (none, negative, years) still gives a fill that expires.
                var ttl = TimeSpan.FromSeconds(Math.Clamp(fill.TtlSeconds, 1, (int)LongestTtl.TotalSeconds));
                // The timer below carries this ad, so Expire can tell whether the slot still holds
                // it. A time to live of 0 becomes 1 second, and 100000 becomes 14400.
                var ad = new LoadedAd(fill, _clock.GetUtcNow() + ttl);
                slot.Loaded = ad;
                slot.NextRetry = FirstRetry;
                slot.Expiry = _clock.CreateTimer(_ => Expire(slot, ad), null, ttl, Timeout.InfiniteTimeSpan);
                showBanner = slot == _banner && _bannerWanted;
            }
            else
            {
                var wait = slot.NextRetry;
                // Doubles the pause for the failure after this one: 80 seconds would give 160 and
                // is cut to 120.
                slot.NextRetry = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, wait.Ticks * 2));
                slot.Retry = _clock.CreateTimer(_ => RetryLoad(slot), null, wait, Timeout.InfiniteTimeSpan);
            }
        }
        if (passOver)
        {
            Load(slot);
            return;
        }
        if (fill is null) _log.Info($"Ads: no {slot.Format} loaded ({failure}).");
        if (slot == _interstitial)
            RaiseInterstitial(fill is not null ? static l => l.OnInterstitialLoaded(false) : static l => l.OnInterstitialFailedToLoad());
        else
            RaiseBanner(fill is not null ? static l => l.OnBannerLoaded(false) : static l => l.OnBannerFailedToLoad());
        // Comes after the loaded event is queued, so a listener hears loaded before shown.
        if (showBanner) ShowBanner(_bannerPlacement);
    }

    private void RetryLoad(Slot slot)
    {
        lock (_gate)
        {
            // The pending retry must be gone first, since Load refuses while one is set.
            slot.Retry?.Dispose();
            slot.Retry = null;
        }
        Load(slot);
    }

    private void Expire(Slot slot, LoadedAd ad)
    {
        lock (_gate)
        {
            // A timer callback can already be under way when its ad is shown or cleared; it must
            // not touch the slot's next ad.
            if (slot.Loaded != ad) return;
            slot.Clear();
            if (slot == _banner && _visibleBanner?.Fill == ad.Fill) _visibleBanner = null;
        }
        if (slot == _interstitial) RaiseInterstitial(static l => l.OnInterstitialExpired());
        else RaiseBanner(static l => l.OnBannerExpired());
        Load(slot);
    }

    /// <summary>
    /// Checked besides the timer, whose callback may run a little late; the exact moment of expiry
    /// already counts as expired.
    /// </summary>
    private bool IsExpired(LoadedAd ad) => _clock.GetUtcNow() >= ad.ExpiresAt;

    private Slot? SlotOf(int adType) => adType switch
    {
        AdTypes.Interstitial => _interstitial,
        AdTypes.BottomBanner => _banner,
        _ => null,
    };

    // ---- events, on a worker thread ------------------------------------------------------------

    private void RaiseInterstitial(Action<IInterstitialListener> call)
    {
        IInterstitialListener? listener;
        // The listener is picked when the event happens, so one replaced later still gets the
        // events already queued for it. With no listener the event is dropped.
        lock (_gate) listener = _interstitialListener;
        if (listener is not null) Raise(() => call(listener));
    }

    private void RaiseBanner(Action<IBannerListener> call)
    {
        IBannerListener? listener;
        lock (_gate) listener = _bannerListener;
        if (listener is not null) Raise(() => call(listener));
    }

    // One worker at a time delivers the events, in the order they happened.
    private void Raise(Action call)
    {
        _events.Enqueue(call);
        // Only the caller that turns 0 into 1 starts a worker; the others leave their event to the
        // one running.
        if (Interlocked.CompareExchange(ref _delivering, 1, 0) == 0) ThreadPool.QueueUserWorkItem(_ => Deliver());
    }

    private void Deliver()
    {
        while (true)
        {
            while (_events.TryDequeue(out var call))
            {
                // One listener's exception must not end the worker, or the events behind it would
                // wait with the flag still at 1.
                try { call(); }
                catch (Exception e) { _log.Error($"Ads: a listener failed: {e}"); }
            }
            Volatile.Write(ref _delivering, 0);
            // An event queued after the last dequeue but before the flag fell started no worker,
            // so the queue is checked again. If another thread has taken the flag meanwhile, its
            // worker delivers the rest.
            if (_events.IsEmpty || Interlocked.CompareExchange(ref _delivering, 1, 0) != 0) return;
        }
    }

    private sealed record LoadedAd(HouseAdFill Fill, DateTimeOffset ExpiresAt);

    /// <summary>
    /// Has no lock of its own; its state is read and changed under the client's gate. At most one
    /// of Loading, Loaded and Retry is set at a time.
    /// </summary>
    private sealed class Slot(string format)
    {
        public string Format { get; } = format;
        public bool Enabled { get; set; }
        public bool Loading { get; set; }
        public LoadedAd? Loaded { get; set; }
        public ITimer? Expiry { get; set; }
        public ITimer? Retry { get; set; }
        public TimeSpan NextRetry { get; set; } = FirstRetry;
        public int PassedOver { get; set; }

        public void Clear()
        {
            // Leaves the retry timer, the pause and the passed-over count as they are; Reset stops
            // the retry as well.
            Loaded = null;
            Expiry?.Dispose();
            Expiry = null;
        }

        public void Reset()
        {
            Clear();
            Retry?.Dispose();
            Retry = null;
        }
    }
}

namespace Kerlo.Platform.Services.Ads;

/// <summary>How the house-advert SDK behaves.</summary>
public sealed class LocalAdSdkOptions
{
    /// <summary>Every load of this SDK fails (as if there were no network or no fill).</summary>
    public bool failLoads;
    /// <summary>
    /// Nothing happens by itself: loads, the initialisation callback and every event wait until
    /// <see cref="LocalAdSdk.RunPending"/> runs them on the calling thread, in order. For tests.
    /// </summary>
    public bool manualCompletion;
    /// <summary>Seed of the SDK's own random source (load delays, which advert); none for a random seed.</summary>
    public int? seed;
    /// <summary>A load completes after a random delay in this range, in real seconds.</summary>
    public float minLoadSeconds = 0.2f, maxLoadSeconds = 1f;
}

/// <summary>
/// Our own advertising SDK for the desktop: "house adverts" for Kerlo itself, drawn by <see cref="AdOverlay"/>.
/// Loads complete after a short random delay on a thread-pool thread, and every event (loaded, failed,
/// opening, closed) is raised from a thread-pool thread, never inside the call that caused it.
/// It keeps its own random source, so adverts never disturb the game's seeded random numbers.
/// </summary>
public sealed class LocalAdSdk : IAdSdk
{
    /// <summary>Makes every load of the current context's local SDKs fail while set; read when a load completes.</summary>
    public static bool failLoads
    {
        get => AdState.Of(EngineContext.Current).failLoads;
        set => AdState.Of(EngineContext.Current).failLoads = value;
    }

    internal const string FailureMessage = "No fill: house adverts are switched off.";

    readonly LocalAdSdkOptions _options;
    readonly Random _random;
    readonly object _randomLock = new();
    readonly Queue<Action> _manual = new();
    int _inFlight;
    AdState? _ads;

    public LocalAdSdk(LocalAdSdkOptions? options = null)
    {
        _options = options ?? new LocalAdSdkOptions();
        _random = _options.seed is int s ? new Random(s) : new Random();
    }

    /// <summary>Callbacks scheduled and not yet run: loads in flight and events on their way.</summary>
    public int pendingCount => Volatile.Read(ref _inFlight);

    internal bool loadsFail => _options.failLoads || (_ads?.failLoads ?? false);

    /// <summary>The adverts of the context that first used this SDK (on its main thread): its overlay draws them.</summary>
    internal AdState ads => _ads ??= AdState.Of(EngineContext.Current);

    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _ = ads;
        Schedule(() => Guard(onComplete, "initialisation callback"), delayed: false);
    }

    public AdRequest CreateRequest() => new();

    /// <summary>
    /// Full screen width in density-independent pixels; 50 high on screens up to 720 pixels high, 90 above.
    /// Without a known density the width is taken as pixels.
    /// </summary>
    public AdSize GetCurrentOrientationAnchoredAdaptiveBannerSizeAtFullWidth()
    {
        float ppd = AdSize.PixelsPerDp;
        int width = ppd > 0 ? (int)(Screen.width / ppd) : Screen.width;
        return new AdSize(Math.Max(1, width), Screen.height <= 720 ? 50 : 90);
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new LocalBannerView(this, adUnitId, size, position);
        ads.Register(banner);
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new LocalInterstitialAd(this, adUnitId);
        ads.Register(ad);
        return ad;
    }

    /// <summary>In manual mode, runs everything scheduled so far and what that schedules, on this thread. Returns how many ran.</summary>
    public int RunPending()
    {
        int n = 0;
        while (true)
        {
            Action? next;
            lock (_manual)
            {
                if (!_manual.TryDequeue(out next)) return n;
            }
            try { next(); }
            finally { Interlocked.Decrement(ref _inFlight); }
            n++;
        }
    }

    /// <summary>Waits (real time) until no callback is pending; false when the time ran out first.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _inFlight) > 0)
        {
            if (DateTime.UtcNow >= end) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    internal void Schedule(Action work, bool delayed)
    {
        Interlocked.Increment(ref _inFlight);
        if (_options.manualCompletion)
        {
            lock (_manual) _manual.Enqueue(work);
            return;
        }
        int ms = delayed ? NextDelayMilliseconds() : 0;
        Task.Delay(ms).ContinueWith(_ =>
        {
            try { work(); }
            finally { Interlocked.Decrement(ref _inFlight); }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    int NextDelayMilliseconds()
    {
        float lo = Math.Max(0f, _options.minLoadSeconds), hi = Math.Max(lo, _options.maxLoadSeconds);
        lock (_randomLock) return (int)((lo + _random.NextDouble() * (hi - lo)) * 1000);
    }

    internal int NextCreative(int count)
    {
        lock (_randomLock) return _random.Next(count);
    }

    /// <summary>Runs a callback of the game; what it throws on an SDK thread is logged, not let loose.</summary>
    internal static void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Info("error: advert " + what + " failed: " + e); }
    }
}

/// <summary>What the local banner and interstitial share: loading, the house advert they hold, destruction.</summary>
public abstract class LocalAdBase
{
    internal readonly LocalAdSdk sdk;
    public string adUnitId { get; }
    protected readonly object sync = new();
    int _generation;
    /// <summary>Read and written under <see cref="sync"/>.</summary>
    private protected bool destroyed;
    int _creative = -1;

    private protected LocalAdBase(LocalAdSdk sdk, string adUnitId)
    {
        this.sdk = sdk;
        this.adUnitId = adUnitId ?? "";
    }

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<EventArgs>? Closed;

    public bool isDestroyed
    {
        get { lock (sync) return destroyed; }
    }

    /// <summary>Which house advert the last successful load brought; -1 before.</summary>
    internal int creative
    {
        get { lock (sync) return _creative; }
    }

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        int generation;
        lock (sync)
        {
            if (destroyed) return;
            generation = ++_generation;
        }
        sdk.Schedule(() => CompleteLoad(generation), delayed: true);
    }

    void CompleteLoad(int generation)
    {
        bool ok;
        lock (sync)
        {
            // Destroyed, or replaced by a newer load: this one says nothing.
            if (destroyed || generation != _generation) return;
            ok = !sdk.loadsFail;
            if (ok) _creative = sdk.NextCreative(HouseAdverts.count);
            OnLoadCompleted(ok);
        }
        if (ok) RaiseNow(Loaded, EventArgs.Empty, "loaded");
        else RaiseNow(FailedToLoad, new AdFailedToLoadEventArgs(LocalAdSdk.FailureMessage), "failed-to-load");
    }

    /// <summary>Called under the lock when the current load has completed.</summary>
    private protected abstract void OnLoadCompleted(bool succeeded);

    public void Destroy()
    {
        lock (sync)
        {
            if (destroyed) return;
            destroyed = true;
            _generation++;
        }
        sdk.ads.Unregister(this);
        OnDestroyed();
    }

    private protected virtual void OnDestroyed() { }

    private protected void RaiseOpening() => sdk.Schedule(() => RaiseNow(Opening, EventArgs.Empty, "opening"), delayed: false);
    private protected void RaiseClosed() => sdk.Schedule(() => RaiseNow(Closed, EventArgs.Empty, "closed"), delayed: false);

    void RaiseNow<T>(EventHandler<T>? handler, T args, string what)
    {
        if (handler == null || isDestroyed) return;
        LocalAdSdk.Guard(() => handler(this, args), what + " handler");
    }
}

/// <summary>A house banner: a warm strip at the bottom (or top) edge, drawn by <see cref="AdOverlay"/>.</summary>
public sealed class LocalBannerView : LocalAdBase, IBannerView
{
    public AdSize size { get; }
    public AdPosition position { get; }
    bool _shown, _hasAdvert;

    internal LocalBannerView(LocalAdSdk sdk, string adUnitId, AdSize size, AdPosition position) : base(sdk, adUnitId)
    {
        this.size = size;
        this.position = position;
    }

    private protected override void OnLoadCompleted(bool succeeded) => _hasAdvert = succeeded;

    public void Show()
    {
        lock (sync) if (!destroyed) _shown = true;
    }

    public void Hide()
    {
        lock (sync) _shown = false;
    }

    /// <summary>Shown and holding an advert: the overlay draws it.</summary>
    public bool isDrawn
    {
        get { lock (sync) return _shown && _hasAdvert && !destroyed; }
    }

    /// <summary>The adaptive height at the current density once an advert is loaded; 0 before, and without a density.</summary>
    public float GetHeightInPixels()
    {
        lock (sync)
        {
            if (!_hasAdvert || destroyed) return 0;
        }
        return MathF.Round(Math.Min(size.height * AdSize.PixelsPerDp, Screen.height));
    }

    /// <summary>Width in pixels: the size's width at the current density, never wider than the screen.</summary>
    public float GetWidthInPixels()
    {
        float ppd = AdSize.PixelsPerDp;
        float w = ppd > 0 ? size.width * ppd : size.width;
        return MathF.Round(Math.Min(w, Screen.width));
    }

    private protected override void OnDestroyed()
    {
        lock (sync) { _shown = false; _hasAdvert = false; }
    }

}

/// <summary>A house interstitial: the full window, closed by its "Close" button or the back key.</summary>
public sealed class LocalInterstitialAd : LocalAdBase, IInterstitialAd
{
    bool _loaded;

    internal LocalInterstitialAd(LocalAdSdk sdk, string adUnitId) : base(sdk, adUnitId) { }

    private protected override void OnLoadCompleted(bool succeeded) => _loaded = succeeded;

    public bool IsLoaded()
    {
        lock (sync) return _loaded && !destroyed;
    }

    /// <summary>Call on the main thread. The advert is used up: IsLoaded is false until the next load completes.</summary>
    public void Show()
    {
        lock (sync)
        {
            if (destroyed || !_loaded || sdk.ads.shownInterstitial != null) return;
            _loaded = false;
        }
        sdk.ads.NoteShown(this);
        RaiseOpening();
    }

    /// <summary>Takes the advert off the screen as the player does; raises Closed. Main thread.</summary>
    public void Close()
    {
        if (!sdk.ads.NoteClosed(this)) return;
        RaiseClosed();
    }

    private protected override void OnDestroyed()
    {
        lock (sync) _loaded = false;
        sdk.ads.NoteClosed(this);
    }
}

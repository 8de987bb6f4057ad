
/*
 * Checks the local advert SDK through its banner and interstitial objects: when a load finishes,
 * which thread raises the events, and what an advert reports before, between and after loads. Some
 * tests use an SDK that completes its work by itself and wait with WaitUntilIdle; others complete
 * the work step by step with RunPending. The screen, the main-thread binding, AdOverlay and
 * LocalAdSdk.failLoads are static state, so the constructor installs a screen and binds the thread
 * before a test body starts.
 */
namespace Kerlo.Platform.Tests;

public sealed class AdsSdkTests
{
    /// <summary>
    /// An upper bound for a wait, not a delay: loads from Quick take at most about 0.05 s, so the
    /// ten seconds run out only when something hangs.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public AdsSdkTests()
    {
        // The host object is discarded because what counts is the screen it installs: the SDK
        // finds size and dpi there without being handed a host.
        _ = new HeadlessHost(1280, 720, 96f);
        MainThread.BindToCurrentThread();
    }

    /// <summary>
    /// Loads complete on their own after 0.01 to 0.05 s, so a test has to wait for the result.
    /// </summary>
    static LocalAdSdk Quick(bool fail = false) =>
        new(new LocalAdSdkOptions { seed = 7, minLoadSeconds = 0.01f, maxLoadSeconds = 0.05f, failLoads = fail });

    /// <summary>
    /// Completions are held back until the test calls RunPending, so the state between a request
    /// and its answer can be checked without timing.
    /// </summary>
    static LocalAdSdk Manual(bool fail = false) => new(new LocalAdSdkOptions { manualCompletion = true, failLoads = fail });

    [Fact]
    public void BannerEventsArriveOnAnSdkThread_AndTheQueueHandsThemToTheMainThread()
    {
        var sdk = Quick();
        var banner = sdk.CreateBanner("banner", sdk.GetCurrentOrientationAnchoredAdaptiveBannerSizeAtFullWidth(), AdPosition.Bottom);
        int mainThread = Environment.CurrentManagedThreadId;
        int raisedOn = 0, handledOn = 0;
        object? handledSender = null;
        using var raised = new ManualResetEventSlim();
        // The id is written before the event is set, so the test thread sees it once Wait returns.
        banner.Loaded += (s, e) => { raisedOn = Environment.CurrentManagedThreadId; raised.Set(); };
        banner.Loaded += MainThread.OnMainThread<EventArgs>((s, e) =>
        {
            handledOn = Environment.CurrentManagedThreadId;
            handledSender = s;
            Assert.True(MainThread.isMainThread);
        });

        banner.Load(sdk.CreateRequest());
        Assert.Equal(0, raisedOn); // never inside the call that asked for it
        Assert.True(raised.Wait(Patience));
        // Handlers run in the order they were added, so the event is set before the OnMainThread
        // wrapper has queued its call. Waiting for idle makes sure the call is in the queue before
        // Drain counts it.
        Assert.True(sdk.WaitUntilIdle(Patience));

        Assert.NotEqual(mainThread, raisedOn);
        Assert.Equal(0, handledOn); // waits for the frame's drain
        Assert.Equal(1, MainThread.Drain());
        Assert.Equal(mainThread, handledOn);
        Assert.Same(banner, handledSender);
        Assert.Equal(0, MainThread.Drain());
    }

    [Fact]
    public void InterstitialOpeningAndClosedAreRaisedOffTheMainThreadToo()
    {
        var sdk = Quick();
        var ad = sdk.CreateInterstitial("interstitial");
        int mainThread = Environment.CurrentManagedThreadId;
        // The handlers run on SDK threads while the test thread goes on, hence a concurrent queue;
        // it also keeps the order of arrival.
        var threads = new System.Collections.Concurrent.ConcurrentQueue<(string what, int thread)>();
        ad.Loaded += (s, e) => threads.Enqueue(("loaded", Environment.CurrentManagedThreadId));
        ad.Opening += (s, e) => threads.Enqueue(("opening", Environment.CurrentManagedThreadId));
        ad.Closed += (s, e) => threads.Enqueue(("closed", Environment.CurrentManagedThreadId));

        ad.Load(sdk.CreateRequest());
        // Each step has to finish before the next: Show does nothing without a completed load, and
        // there is nothing to close until the opening has run.
        Assert.True(sdk.WaitUntilIdle(Patience));
        ad.Show();
        Assert.True(sdk.WaitUntilIdle(Patience));
        Assert.True(AdOverlay.CloseInterstitial());
        Assert.True(sdk.WaitUntilIdle(Patience));

        Assert.Equal(new[] { "loaded", "opening", "closed" }, threads.Select(t => t.what));
        Assert.All(threads, t => Assert.NotEqual(mainThread, t.thread));
    }

    [Fact]
    public void InitializationCallbackRunsOnceReady_EachCall()
    {
        var sdk = Manual();
        int calls = 0;
        // The same delegate goes to both calls, so a count of 2 shows that an SDK which is already
        // initialized still answers a later caller.
        Action done = () => calls++;
        sdk.Initialize(done);
        Assert.Equal(0, calls);
        sdk.RunPending();
        Assert.Equal(1, calls);
        sdk.Initialize(done);
        sdk.RunPending();
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// Either switch alone is enough: the first row sets the static one, the second the option of a
    /// single SDK.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void FailSwitchMakesEveryLoadFail(bool globalSwitch, bool option)
    {
        // Assigned in both rows, so the second row runs with the static switch off and tests the
        // option by itself.
        LocalAdSdk.failLoads = globalSwitch;
        var sdk = Manual(fail: option);
        var banner = sdk.CreateBanner("banner", AdSize.Banner, AdPosition.Bottom);
        var ad = sdk.CreateInterstitial("interstitial");
        var log = new List<string>();
        banner.Loaded += (s, e) => log.Add("banner loaded");
        banner.FailedToLoad += (s, e) => log.Add("banner failed: " + e.message);
        ad.Loaded += (s, e) => log.Add("ad loaded");
        ad.FailedToLoad += (s, e) => log.Add("ad failed");

        banner.Load(sdk.CreateRequest());
        ad.Load(sdk.CreateRequest());
        sdk.RunPending();

        // The log has the order of the Load calls, so RunPending completes requests in the order
        // they were made.
        Assert.Equal(new[] { "banner failed: " + LocalAdSdk.FailureMessage, "ad failed" }, log);
        Assert.False(ad.IsLoaded());
        banner.Show();
        // A height of zero or below means that no height is known, so callers must not take it for
        // a real size.
        Assert.True(banner.GetHeightInPixels() <= 0);
        Assert.False(((LocalBannerView)banner).isDrawn);

        if (globalSwitch)
        {
            // The switch is read when a load completes: cleared, the same object loads again.
            LocalAdSdk.failLoads = false;
            ad.Load(sdk.CreateRequest());
            sdk.RunPending();
            Assert.True(ad.IsLoaded());
        }
    }

    [Fact]
    public void ShownInterstitialIsNotLoadedUntilItsNextLoadCompletes()
    {
        var sdk = Manual();
        var ad = sdk.CreateInterstitial("interstitial");
        int opened = 0;
        ad.Opening += (s, e) => opened++;
        Assert.False(ad.IsLoaded());
        ad.Show(); // nothing loaded: nothing happens
        Assert.False(AdOverlay.interstitialVisible);

        ad.Load(sdk.CreateRequest());
        Assert.False(ad.IsLoaded());
        sdk.RunPending();
        Assert.True(ad.IsLoaded());

        ad.Show();
        sdk.RunPending();
        Assert.Equal(1, opened);
        Assert.True(AdOverlay.interstitialVisible);
        // Showing uses the advert up at once, even while the overlay is still visible. Closing
        // does not bring it back, as the next Show proves by leaving opened at 1.
        Assert.False(ad.IsLoaded());

        AdOverlay.CloseInterstitial();
        ad.Show(); // the same advert is never shown twice
        sdk.RunPending();
        Assert.Equal(1, opened);
        Assert.False(AdOverlay.interstitialVisible);

        ad.Load(sdk.CreateRequest());
        Assert.False(ad.IsLoaded());
        sdk.RunPending();
        Assert.True(ad.IsLoaded());
        ad.Show();
        sdk.RunPending();
        Assert.Equal(2, opened);
    }

    [Fact]
    public void ANewLoadReplacesOneInFlight_OnlyTheLastReports()
    {
        var sdk = Manual();
        var banner = sdk.CreateBanner("banner", AdSize.Banner, AdPosition.Bottom);
        int loaded = 0, failed = 0;
        banner.Loaded += (s, e) => loaded++;
        banner.FailedToLoad += (s, e) => failed++;
        banner.Load(sdk.CreateRequest());
        banner.Load(sdk.CreateRequest());
        banner.Load(sdk.CreateRequest());
        sdk.RunPending();
        // Three requests before one RunPending give one Loaded and no FailedToLoad: a replaced
        // request ends silently, it does not count as a failure.
        Assert.Equal((1, 0), (loaded, failed));
        banner.Load(sdk.CreateRequest()); // again and again
        sdk.RunPending();
        Assert.Equal((2, 0), (loaded, failed));
    }

    [Fact]
    public void DestroyedAdvertsStaySilent()
    {
        var sdk = Manual();
        var banner = sdk.CreateBanner("banner", AdSize.Banner, AdPosition.Bottom);
        var ad = sdk.CreateInterstitial("interstitial");
        int events = 0;
        banner.Loaded += (s, e) => events++;
        ad.Loaded += (s, e) => events++;
        ad.Closed += (s, e) => events++;
        ad.Load(sdk.CreateRequest());
        sdk.RunPending();
        // Forgets the Loaded event of the setup, so the count covers only what happens around
        // Destroy.
        events = 0;
        ad.Show();
        banner.Load(sdk.CreateRequest());

        // Both objects go while work is queued: a load for the banner and an opening for the
        // interstitial.
        banner.Destroy();
        ad.Destroy();
        sdk.RunPending();

        Assert.Equal(0, events); // the pending load and the opening say nothing
        Assert.False(AdOverlay.interstitialVisible);
        Assert.False(ad.IsLoaded());
        // Calls on destroyed objects, a second Destroy included, must be accepted and queue
        // nothing; the 0 from RunPending shows it.
        banner.Load(sdk.CreateRequest());
        ad.Load(sdk.CreateRequest());
        banner.Show();
        banner.Destroy();
        Assert.Equal(0, sdk.RunPending());
        Assert.Equal(0f, banner.GetHeightInPixels());
    }

    /// <summary>
    /// The width is pixels * 160 / dpi without the fraction: 1280 * 160 / 96 = 2133.3 gives 2133.
    /// With dpi 0 the pixels are taken as dp. The height changes from 50 to 90 between 720 and 721
    /// pixels, and it goes by pixels, not dp: 1280 pixels at 320 dpi are only 640 dp yet give 90,
    /// while 720 pixels at 96 dpi are 1200 dp and give 50.
    /// </summary>
    [Theory]
    // width, height, dpi -> adaptive width and height in dp
    [InlineData(1280, 720, 96f, 2133, 50)]
    [InlineData(1280, 721, 96f, 2133, 90)]
    [InlineData(720, 1280, 320f, 360, 90)]
    [InlineData(800, 400, 160f, 800, 50)]
    [InlineData(640, 480, 0f, 640, 50)]
    [InlineData(1, 1, 96f, 1, 50)]
    public void AdaptiveBannerSizeFollowsTheScreen(int w, int h, float dpi, int widthDp, int heightDp)
    {
        _ = new HeadlessHost(w, h, dpi);
        var size = new LocalAdSdk().GetCurrentOrientationAnchoredAdaptiveBannerSizeAtFullWidth();
        Assert.Equal(new AdSize(widthDp, heightDp), size);
    }

    /// <summary>
    /// Pixels are dp * dpi / 160: 90 dp give 180 at 320 dpi and 135 at 240 dpi, and 50 dp give 30
    /// at 96 dpi. A dpi of 0 gives 0 pixels even after loading, and a window 20 pixels high cuts 50
    /// down to 20.
    /// </summary>
    [Theory]
    // screen, dpi -> banner height in pixels once loaded
    [InlineData(720, 1280, 320f, 180f)]
    [InlineData(720, 1280, 240f, 135f)]
    [InlineData(1280, 720, 96f, 30f)]
    [InlineData(1280, 720, 0f, 0f)]
    [InlineData(40, 20, 160f, 20f)] // never taller than the window
    public void BannerHeightIsUnknownUntilLoaded_ThenTheAdaptiveHeight(int w, int h, float dpi, float pixels)
    {
        _ = new HeadlessHost(w, h, dpi);
        var sdk = Manual();
        var banner = sdk.CreateBanner("banner", sdk.GetCurrentOrientationAnchoredAdaptiveBannerSizeAtFullWidth(), AdPosition.Bottom);
        banner.Load(sdk.CreateRequest());
        Assert.True(banner.GetHeightInPixels() <= 0);
        sdk.RunPending();
        Assert.Equal(pixels, banner.GetHeightInPixels());
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheSdkGoesOn()
    {
        var lines = new List<string>();
        var sink = Log.Sink;
        // The handler throws on an SDK thread, so the list is locked here and again where it is
        // read.
        Log.Sink = l => { lock (lines) lines.Add(l); };
        try
        {
            var sdk = Quick();
            var ad = sdk.CreateInterstitial("interstitial");
            ad.Loaded += (s, e) => throw new InvalidOperationException("boom");
            ad.Load(sdk.CreateRequest());
            // The exception must end only the handler: the SDK still becomes idle and the advert
            // still counts as loaded.
            Assert.True(sdk.WaitUntilIdle(Patience));
            Assert.True(ad.IsLoaded());
            lock (lines) Assert.Contains(lines, l => l.Contains("boom") && l.Contains("loaded handler"));
        }
        finally
        {
            // The sink is static, so it is put back even when an assertion fails; otherwise later
            // tests would log into this list.
            Log.Sink = sink;
        }
    }
}

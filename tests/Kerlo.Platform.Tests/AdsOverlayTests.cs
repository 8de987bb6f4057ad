
/*
 * Checks, on a headless host, how the advert overlay shares the back key with the screen beneath
 * it, where banners and house interstitials are drawn, and that drawing leaves the GUI state
 * alone. xUnit makes a new instance for each test case, so each has its own host and SDK. A test
 * builds its scene with Scene, loads adverts through an SDK and calls RunPending before it looks
 * at the outcome. Host frames, key presses and clicks drive the components; the results are read
 * from AdOverlay's static members, the probe's list or the last drawn GUI frame.
 */
namespace Kerlo.Platform.Tests;

public sealed class AdsOverlayTests
{
    /// <summary>
    /// Plays the part of a screen that asks for the back key in its Update. It logs only frames in
    /// which Escape went down, so seen holds one entry for a press and none for idle frames.
    /// </summary>
    sealed class BackProbe : Component
    {
        public readonly List<(int frame, bool back, bool taken)> seen = new();
        public Action? onBack;

        public override void Update()
        {
            // Asked before backKeyTaken is read, so the entry shows the state after this screen's
            // own question. The entry is also stored before onBack runs, so an advert shown by
            // onBack cannot alter it.
            bool back = AdOverlay.GetBackKeyDown();
            if (Input.GetKeyDown(KeyCode.Escape)) seen.Add((Time.frameCount, back, AdOverlay.backKeyTaken));
            if (back) onBack?.Invoke();
        }
    }

    readonly HeadlessHost _host;
    /// <summary>
    /// With manual completion the tests decide, by calling RunPending, when loads and events come
    /// through.
    /// </summary>
    readonly LocalAdSdk _sdk = new(new LocalAdSdkOptions { manualCompletion = true });

    public AdsOverlayTests()
    {
        _host = new HeadlessHost(1280, 720, 160f);
    }

    /// <summary>A scene with the overlay and a screen reading the back key, in the given update order.</summary>
    BackProbe Scene(bool probeFirst)
    {
        var scene = new Scene("t");
        SceneManager.SetActive(scene);
        BackProbe? probe = null;
        using (scene.Build())
        {
            if (probeFirst) probe = new SceneObject("screen").AddComponent<BackProbe>();
            new SceneObject("ads").AddComponent<AdOverlay>();
            // Creates the probe only if it was not made before the overlay, so a scene has one
            // probe in either order.
            probe ??= new SceneObject("screen").AddComponent<BackProbe>();
        }
        _host.Frame();
        return probe;
    }

    /// <summary>
    /// Load alone is not enough here: RunPending has to finish it before the caller may show the
    /// advert.
    /// </summary>
    IInterstitialAd LoadedInterstitial()
    {
        var ad = _sdk.CreateInterstitial("interstitial");
        ad.Load(_sdk.CreateRequest());
        _sdk.RunPending();
        return ad;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackKeyClosesTheInterstitial_AndNoScreenSeesIt_WhoeverAsksFirst(bool probeFirst)
    {
        var probe = Scene(probeFirst);
        var ad = LoadedInterstitial();
        int closed = 0;
        ad.Closed += (s, e) => closed++;
        ad.Show();
        _host.Frame();
        Assert.True(AdOverlay.interstitialVisible);
        Assert.True(AdOverlay.blocksInput);

        _host.Key(KeyCode.Escape);
        Assert.False(AdOverlay.interstitialVisible);
        // Single also proves that the frame before, drawn without a key press, added no entry. The
        // tuple reads: this frame, no back key for the screen, press taken by the overlay.
        Assert.Equal((Time.frameCount, false, true), probe.seen.Single());
        _sdk.RunPending();
        Assert.Equal(1, closed);

        // With the advert gone the next press is the screen's again.
        _host.Key(KeyCode.Escape);
        Assert.Equal((Time.frameCount, true, false), probe.seen.Last());
        Assert.False(AdOverlay.blocksInput);
    }

    /// <summary>
    /// Escape is still down in the frame that shows the advert, so the overlay must not take the
    /// same press as a request to close. Both update orders are tried, as the overlay may come
    /// before or after the screen in that frame.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePressThatShowsTheInterstitialBelongsToTheScreen(bool probeFirst)
    {
        var probe = Scene(probeFirst);
        var ad = LoadedInterstitial();
        probe.onBack = ad.Show; // leaving a game with the back key shows the advert on the way

        _host.Key(KeyCode.Escape);
        Assert.Equal((Time.frameCount, true, false), probe.seen.Single());
        Assert.True(AdOverlay.interstitialVisible);
        _host.Frames(3);
        Assert.True(AdOverlay.interstitialVisible);

        // onBack is still set, but this press is withheld from the probe, so the advert is not
        // shown again.
        _host.Key(KeyCode.Escape);
        Assert.False(AdOverlay.interstitialVisible);
        Assert.Equal((Time.frameCount, false, true), probe.seen.Last());
    }

    [Fact]
    public void WithoutAnAdvertTheBackKeyIsPlainEscape()
    {
        var probe = Scene(probeFirst: false);
        _host.Frame();
        Assert.Empty(probe.seen);
        _host.Key(KeyCode.Escape);
        Assert.Equal((Time.frameCount, true, false), probe.seen.Single());
        Assert.False(AdOverlay.CloseInterstitial());
    }

    /// <summary>
    /// The adaptive banner is 50 high on the 1280 x 720 screen, so at the bottom its top edge is
    /// 720 - 50 = 670, and at the top it is 0.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.Bottom, 670f)]
    [InlineData(AdPosition.Top, 0f)]
    public void BannerIsDrawnAtItsEdgeWithItsAdaptiveHeight_OnlyWhenShownAndLoaded(AdPosition position, float y)
    {
        Scene(probeFirst: false);
        var banner = (LocalBannerView)_sdk.CreateBanner("banner", _sdk.GetCurrentOrientationAnchoredAdaptiveBannerSizeAtFullWidth(), position);
        banner.Show();
        // Show before Load draws nothing yet; the banner appears once the load has completed,
        // without a second Show.
        Assert.False(banner.isDrawn);
        banner.Load(_sdk.CreateRequest());
        _sdk.RunPending();
        Assert.True(banner.isDrawn);
        Assert.Equal(new Rect(0, y, 1280, 50), AdOverlay.BannerRect(banner));
        banner.Hide();
        Assert.False(banner.isDrawn);
    }

    [Fact]
    public void NarrowBannerIsCentred()
    {
        Scene(probeFirst: false);
        var banner = (LocalBannerView)_sdk.CreateBanner("banner", AdSize.Banner, AdPosition.Bottom);
        banner.Load(_sdk.CreateRequest());
        _sdk.RunPending();
        // Centred: (1280 - 320) / 2 = 480 from the left.
        Assert.Equal(new Rect(480, 670, 320, 50), AdOverlay.BannerRect(banner));
    }

    /// <summary>
    /// Strict comparisons, so rectangles that only touch do not overlap: one ending at x = 10 and
    /// one starting at 10 are apart.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>Every house interstitial, in both orientations: the game's table behind, a board picture, the title
    /// and the text apart from each other and on the screen, and the "Close" button closing it.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Interstitial_PictureTitleAndText_ApartOnScreen_CloseCloses(int width, int height)
    {
        _host.Resize(width, height);
        Scene(probeFirst: false);
        var wood = new Texture(4, 4);
        var board = new Texture(8, 8);
        AdOverlay.backdrop = wood;
        AdOverlay.picture = _ => board;
        var seen = new HashSet<int>();
        // Tries seeds until each creative has come up once; repeats are skipped below. The limit
        // of 200 ends the search if one never appears, and the final count then fails.
        for (int seed = 0; seen.Count < HouseAdverts.count && seed < 200; seed++)
        {
            var sdk = new LocalAdSdk(new LocalAdSdkOptions { manualCompletion = true, seed = seed });
            var ad = (LocalInterstitialAd)sdk.CreateInterstitial("interstitial");
            ad.Load(sdk.CreateRequest());
            sdk.RunPending();
            if (!seen.Add(ad.creative)) continue;
            var advert = HouseAdverts.Get(ad.creative);
            ad.Show();
            _host.Frame();
            var screen = new Rect(0, 0, width, height);
            var title = Assert.Single(Gui.lastFrame, r => r.text == advert.title).rect;
            var body = Assert.Single(Gui.lastFrame, r => r.text == advert.body).rect;
            var pictures = Gui.lastFrame.Where(r => r.kind == GuiKind.Texture).Select(r => r.rect).ToList();
            Assert.Contains(screen, pictures);
            // The backdrop fills a screen that is not square, so the only square texture is the
            // board picture. A square test size would make Single find two.
            var picture = pictures.Single(r => r.width == r.height);
            var close = Assert.Single(Gui.lastFrame, r => r.text == "Close" && r.kind == GuiKind.Button).rect;
            foreach (var r in new[] { title, body, picture, close })
                Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= width && r.yMax <= height, $"advert {ad.creative}: {r} leaves the screen");
            Assert.False(Overlap(title, body) || Overlap(title, picture) || Overlap(body, picture), $"advert {ad.creative}: title {title}, text {body}, picture {picture}");
            _host.Click(close.x + close.width / 2, close.y + close.height / 2);
            Assert.False(AdOverlay.interstitialVisible);
        }
        Assert.Equal(HouseAdverts.count, seen.Count);
    }

    [Fact]
    public void DrawingLeavesTheGuiStateAsItFoundIt()
    {
        Scene(probeFirst: false);
        var banner = _sdk.CreateBanner("banner", AdSize.Banner, AdPosition.Bottom);
        banner.Load(_sdk.CreateRequest());
        banner.Show();
        _sdk.RunPending();
        var ad = LoadedInterstitial();
        var tint = new Color(0.5f, 0.25f, 1f, 0.5f);
        // The first round draws with the banner alone, the second with the interstitial shown as
        // well.
        foreach (bool interstitial in new[] { false, true })
        {
            if (interstitial) ad.Show();
            Gui.depth = 3;
            Gui.color = tint;
            Gui.enabled = false;
            AdOverlay.Draw();
            Assert.Equal(3, Gui.depth);
            Assert.Equal(tint, Gui.color);
            Assert.False(Gui.enabled);
        }
        // These are static members, so the test's odd values are replaced rather than left for
        // later code.
        Gui.enabled = true;
        Gui.color = Color.white;
        Gui.depth = 0;
    }
}

/*
 * Drives the game manager's adverts against a local SDK whose loads, but for one threaded test,
 * finish only when told to, so a test decides when a banner or interstitial arrives or fails. An
 * event takes two steps: RunPending completes the SDK's work and queues the event, then
 * MainThread.Drain, or a frame of the host, hands it to the manager. Settle repeats both steps
 * until nothing is left. The host begins in portrait at 720x1280, so a resize to 1280x720 counts
 * as a rotation. Further tests cover the preferences, the automation dump and the scenes that
 * carry the overlay.
 */
using System.Text.Json.Nodes;
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Content.Menu;
using Kerlo.Tests.Fixtures;

namespace Kerlo.Tests;

public sealed class AdvertisingTests : IDisposable
{
    readonly Harness _h;
    readonly LocalAdSdk _sdk = new(new LocalAdSdkOptions { manualCompletion = true, seed = 3 });

    public AdvertisingTests()
    {
        _h = new Harness(720, 1280);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Hands the SDK over directly, so AdSdkFactory need not be set; the tests that start a run
    /// without an argument go through the factory instead.
    /// </summary>
    GameManager WithSdk() => GameManager.StartNewRun(_sdk);

    /// <summary>Completes every load and event of the SDK and handles what reached the main thread; returns the rounds that had work.</summary>
    int Settle()
    {
        int rounds = 0;
        // Draining may start a new load, as a failed banner does, so both queues are looked at
        // again after each pass. The loop ends only because the manager gives up reloading after
        // some failures.
        while (_sdk.pendingCount > 0 || MainThread.pendingCount > 0)
        {
            // A pass that only drains is not counted. One load and three reloads, each started by
            // the failure before it, therefore give 4.
            if (_sdk.RunPending() > 0) rounds++;
            MainThread.Drain();
        }
        return rounds;
    }

    /// <summary>
    /// The rows sit on the edges. Height 400 gives 32 and 401 gives 50; at height 1280, width 719
    /// still gives 50 and 720 gives 90. Width alone is not enough: 1280x720 stays at 50.
    /// </summary>
    [Theory]
    [InlineData(719, 1280, 50)]
    [InlineData(720, 1280, 90)]
    [InlineData(1280, 720, 50)]
    [InlineData(800, 400, 32)]
    [InlineData(800, 401, 50)]
    [InlineData(2560, 1440, 90)]
    public void Banner_type_height_follows_the_screen(int w, int h, int expected)
    {
        _h.host.Resize(w, h);
        Assert.Equal(expected, GameManager.Instance.BannerTypeHeight());
    }

    /// <summary>
    /// At 720x1280 the type height of 90 is scaled by dpi / 160: 320 gives 180, 240 gives 135, and
    /// an unknown dpi of 0 gives 0. At 1440x2560 the result is 180 for both densities, so dpi does
    /// not count there.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 320, 180)]
    [InlineData(720, 1280, 240, 135)]
    [InlineData(1440, 2560, 100, 180)]
    [InlineData(1440, 2560, 480, 180)]
    [InlineData(720, 1280, 0, 0)]
    public void Banner_height_is_estimated_when_the_sdk_cannot_tell(int w, int h, float dpi, float expected)
    {
        _h.host.Resize(w, h);
        _h.host.dpi = dpi;
        var gm = GameManager.Instance;
        Assert.Equal(0f, gm.BannerHeight());
        gm.BannerVisible = true;
        Assert.Equal(expected, gm.BannerHeight(), 3);
    }

    [Fact]
    public void Shown_banner_reports_the_sdk_height_and_none_while_hidden()
    {
        _h.host.dpi = 320;
        var gm = WithSdk();
        gm.ShowBanner();
        Assert.False(gm.BannerVisible);
        Assert.Equal(0f, gm.BannerHeight());
        Settle();
        Assert.True(gm.BannerVisible);
        Assert.True(gm.bannerLoaded);
        // The SDK's height is in density-independent units; at 320 dpi one of them is 320 / 160 =
        // 2 pixels.
        Assert.Equal(_sdk.GetCurrentOrientationAnchoredAdaptiveBannerSizeAtFullWidth().height * 2f, gm.BannerHeight());
        gm.BannerVisible = false;
        Assert.Equal(0f, gm.BannerHeight());
    }

    [Fact]
    public void Four_failed_banner_loads_stop_and_a_rotation_starts_a_new_banner()
    {
        var gm = WithSdk();
        LocalAdSdk.failLoads = true;
        gm.ShowBanner();
        // The first load and three reloads, each begun when the failure before it was drained.
        Assert.Equal(4, Settle());
        Assert.False(gm.bannerLoaded);
        Assert.False(gm.BannerVisible);
        Assert.Equal(4, gm.bannerLoadTries);

        // An explicit show loads once more; its failure brings no reload.
        gm.ShowBanner();
        Assert.Equal(1, Settle());
        Assert.Equal(5, gm.bannerLoadTries);

        var old = gm.bannerView;
        // Loads must work again before the rotation, because the new banner starts its load inside
        // checkOrientationChange.
        LocalAdSdk.failLoads = false;
        _h.host.Resize(1280, 720);
        Assert.True(gm.checkOrientationChange());
        Assert.NotSame(old, gm.bannerView);
        Assert.True(((LocalBannerView)old!).isDestroyed);
        Assert.Equal(0, gm.bannerLoadTries);
        Assert.Equal(1, Settle());
        Assert.True(gm.BannerVisible);
    }

    [Fact]
    public void Showing_a_loaded_banner_needs_no_load_and_a_loading_one_is_loaded_again()
    {
        var gm = WithSdk();
        gm.ShowBanner();
        gm.ShowBanner();
        // The second show restarted the load of the same banner: one completes, the first says nothing.
        Assert.Equal(1, Settle());
        Assert.True(gm.BannerVisible);
        var banner = gm.bannerView;
        gm.ShowBanner();
        // Nothing pending shows that the third call reused the loaded banner instead of asking the
        // SDK again.
        Assert.Equal(0, _sdk.pendingCount);
        Assert.Same(banner, gm.bannerView);
        Assert.True(gm.BannerVisible);
    }

    [Fact]
    public void An_interstitial_is_shown_once_per_completed_load()
    {
        var gm = WithSdk();
        gm.ShowInterstitialAd();
        Assert.False(AdOverlay.interstitialVisible);
        gm.LoadInterstitial();
        // The load is asked for but not completed, so there is nothing to show yet.
        gm.ShowInterstitialAd();
        Assert.False(AdOverlay.interstitialVisible);
        Settle();
        gm.ShowInterstitialAd();
        Assert.True(AdOverlay.interstitialVisible);
        Assert.True(AdOverlay.CloseInterstitial());
        Settle();

        // Back to the menu right after: no second showing without a new load.
        gm.State = GameManager.GameState.Finished;
        // QuitToMenu shows a loaded interstitial by itself, as the end of this test proves. Its
        // silence here means that the first showing used up the load.
        gm.QuitToMenu();
        Assert.False(AdOverlay.interstitialVisible);

        gm.LoadInterstitial();
        Settle();
        gm.QuitToMenu();
        Assert.True(AdOverlay.interstitialVisible);
    }

    [Fact]
    public void Failed_interstitial_loads_are_retried_three_times()
    {
        var gm = WithSdk();
        LocalAdSdk.failLoads = true;
        gm.LoadInterstitial();
        // One load and three retries. Giving up is not final: the next explicit load below
        // succeeds in a single round.
        Assert.Equal(4, Settle());
        LocalAdSdk.failLoads = false;
        gm.LoadInterstitial();
        Assert.Equal(1, Settle());
        gm.ShowInterstitialAd();
        Assert.True(AdOverlay.interstitialVisible);
    }

    [Fact]
    public void Events_from_sdk_threads_are_handled_in_the_next_frame()
    {
        // Without manualCompletion the SDK finishes its loads on its own threads; zero delays keep
        // the wait short.
        var threaded = new LocalAdSdk(new LocalAdSdkOptions { minLoadSeconds = 0, maxLoadSeconds = 0, seed = 1 });
        var gm = GameManager.StartNewRun(threaded);
        _h.host.Frame();
        gm.ShowBanner();
        Assert.True(threaded.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        // The loaded event came on a pool thread and waits for the main thread.
        Assert.False(gm.BannerVisible);
        Assert.True(MainThread.pendingCount > 0);
        _h.host.Frame();
        Assert.True(gm.BannerVisible);
        Assert.Equal(0, MainThread.pendingCount);
    }

    [Fact]
    public void Events_of_a_replaced_banner_are_ignored()
    {
        var gm = WithSdk();
        gm.ShowBanner();
        _sdk.RunPending(); // the loaded event of the first banner is queued
        _h.host.Resize(1280, 720);
        // The first banner is replaced while its loaded event still waits in the main thread's
        // queue. Draining then delivers an event of a banner the manager no longer holds, which
        // must not make the new one visible.
        gm.checkOrientationChange();
        MainThread.Drain();
        Assert.False(gm.BannerVisible);
        Settle();
        Assert.True(gm.BannerVisible);
    }

    /// <summary>
    /// Either condition alone switches adverts off: no factory with the preference at 0, or a
    /// factory with the preference at 1. The calls below must then do nothing, without throwing.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Adverts_are_off_without_a_factory_or_with_the_preference(bool factory, int disabledPref)
    {
        if (factory) GameManager.AdSdkFactory = () => _sdk;
        PreferenceStore.SetInt(GameManager.AdPrefs.ADS_DISABLED, disabledPref);
        var gm = GameManager.StartNewRun();
        Assert.False(gm.AdsEnabled);
        gm.ShowBanner();
        gm.LoadInterstitial();
        Settle();
        gm.ShowInterstitialAd();
        Assert.False(gm.BannerVisible);
        Assert.False(AdOverlay.interstitialVisible);
        Assert.Equal(0f, gm.BannerHeight());
    }

    [Fact]
    public void The_factory_serves_adverts_when_nothing_switches_them_off()
    {
        GameManager.AdSdkFactory = () => _sdk;
        var gm = GameManager.StartNewRun();
        Assert.True(gm.AdsEnabled);
        gm.ShowBanner();
        Settle();
        Assert.True(gm.BannerVisible);
    }

    [Fact]
    public void Ad_units_come_from_the_preferences()
    {
        PreferenceStore.SetString(GameManager.AdPrefs.BANNER_UNIT_ID, "unit-b");
        var gm = WithSdk();
        gm.ShowBanner();
        gm.LoadInterstitial();
        Assert.Equal("unit-b", ((LocalBannerView)gm.bannerView!).adUnitId);
        PreferenceStore.DeleteKey(GameManager.AdPrefs.BANNER_UNIT_ID);
        gm.CleanAd();
        // CleanAd destroys the banner but keeps the reference, so the destroyed view can still be
        // read here.
        Assert.True(((LocalBannerView)gm.bannerView!).isDestroyed);
    }

    [Fact]
    public void The_dump_shows_the_interstitial()
    {
        var gm = WithSdk();
        gm.LoadInterstitial();
        Settle();
        var dump = new JsonObject();
        new GameAutomation().AddDumpSections(dump);
        Assert.False((bool)dump["manager"]!["interstitialVisible"]!);
        gm.ShowInterstitialAd();
        // A dump is a snapshot, so the new state needs a fresh object.
        dump = new JsonObject();
        new GameAutomation().AddDumpSections(dump);
        Assert.True((bool)dump["manager"]!["interstitialVisible"]!);
    }

    [Theory]
    [InlineData(MenuScene.Name)]
    [InlineData(MenuScene.StatsName)]
    public void Menu_scenes_carry_the_advert_overlay(string name)
    {
        MenuScene.Register();
        var scene = SceneManager.LoadSceneNow(name);
        Assert.NotNull(scene.FindComponent<AdOverlay>());
    }

    [Fact]
    public void A_game_scene_carries_the_advert_overlay()
    {
        SceneManager.Register("AdsGame", _ => GameScenes.BuildGame(BoardKind.Normal4));
        var scene = SceneManager.LoadSceneNow("AdsGame");
        Assert.NotNull(scene.FindComponent<AdOverlay>());
    }

    [Fact]
    public void The_menu_leaves_the_back_key_to_a_shown_interstitial()
    {
        var gm = WithSdk();
        MenuScene.Register();
        SceneManager.LoadSceneNow(MenuScene.Name);
        _h.host.Frame();
        // Completes what the menu itself may have asked for, so that the load below is the one
        // being shown.
        Settle();
        gm.LoadInterstitial();
        Settle();
        gm.ShowInterstitialAd();
        _h.host.Frame();
        // One press closes the interstitial and goes no further: the menu neither quits the
        // application nor changes the scene.
        _h.host.Key(KeyCode.Escape);
        Assert.False(AdOverlay.interstitialVisible);
        Assert.False(Application.quitRequested);
        Assert.Equal(MenuScene.Name, SceneManager.activeScene!.name);
    }
}

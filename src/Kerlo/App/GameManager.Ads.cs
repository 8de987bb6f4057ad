namespace Kerlo.App;


// The advertising members: a banner at the bottom edge and an interstitial between games, over the
// IAdSdk seam. SDK events may come from any thread; they are handed to the main thread and handled
// there in the next frame. Every SDK failure ends here: bounded reloads, nothing shown to the player.
public sealed partial class GameManager
{
    /// <summary>Preference keys of the advertising settings.</summary>
    public static class AdPrefs
    {
        /// <summary>1 switches adverts off (read when the manager is created).</summary>
        public const string ADS_DISABLED = "ads_disabled";
        public const string BANNER_UNIT_ID = "ad_banner_unit_id";
        public const string INTERSTITIAL_UNIT_ID = "ad_interstitial_unit_id";
        // Placeholders until the advertising network issues real ad units.
        public const string DEFAULT_BANNER_UNIT_ID = "kerlo-house-banner";
        public const string DEFAULT_INTERSTITIAL_UNIT_ID = "kerlo-house-interstitial";
    }

    /// <summary>
    /// Makes the SDK a new manager uses; null (the default, and what tests get) means no adverts.
    /// The program sets it at start-up unless adverts are switched off.
    /// </summary>
    public static Func<IAdSdk?>? AdSdkFactory
    {
        get => EngineContext.Current.Service<AdSdkChoice>().factory;
        set => EngineContext.Current.Service<AdSdkChoice>().factory = value;
    }

    sealed class AdSdkChoice
    {
        public Func<IAdSdk?>? factory;
    }

    readonly IAdSdk? mAdSdk;
    Action? mInitCallback;

    static IAdSdk? CreateAdSdk()
    {
        if (PreferenceStore.GetInt(AdPrefs.ADS_DISABLED, 0) == 1) return null;
        return AdSdkFactory?.Invoke();
    }

    /// <summary>Adverts are served in this run.</summary>
    public bool AdsEnabled => mAdSdk != null;

    // Read by tests.
    internal bool bannerLoaded => mBannerLoaded;
    internal int bannerLoadTries => mBannerLoadTries;
    internal IBannerView? bannerView => mBannerView;

    /// <summary>An interstitial covers the screen.</summary>
    public static bool InterstitialVisible => AdOverlay.interstitialVisible;

    static string BannerUnitId => PreferenceStore.GetString(AdPrefs.BANNER_UNIT_ID, AdPrefs.DEFAULT_BANNER_UNIT_ID);
    static string InterstitialUnitId => PreferenceStore.GetString(AdPrefs.INTERSTITIAL_UNIT_ID, AdPrefs.DEFAULT_INTERSTITIAL_UNIT_ID);

    public void InitializeAds()
    {
        if (mAdSdk == null) return;
        mInitCallback ??= static () => { };
        mAdSdk.Initialize(mInitCallback);
    }

    AdRequest createAdRequest() => mAdSdk!.CreateRequest();

    void RequestBanner()
    {
        if (mAdSdk == null) return;
        mBannerLoadTries = 0;
        var size = mAdSdk.GetCurrentOrientationAnchoredAdaptiveBannerSizeAtFullWidth();
        var banner = mAdSdk.CreateBanner(BannerUnitId, size, AdPosition.Bottom);
        mBannerView = banner;
        LoadOnMainThread(banner, HandleAdLoaded, HandleAdFailedToLoad, HandleAdOpened, HandleAdClosed);
    }

    void LoadBanner()
    {
        if (mAdSdk == null) return;
        if (mBannerView != null)
        {
            if (mBannerShowed)
            {
                mBannerView.Hide();
                mBannerShowed = false;
            }
            mBannerLoaded = false;
            mBannerView.Load(createAdRequest());
        }
        else
        {
            mBannerLoaded = false;
            RequestBanner();
        }
    }

    public void ShowBanner()
    {
        if (mAdSdk == null) return;
        if (mBannerView != null && mBannerLoaded)
        {
            mBannerView.Show();
            mBannerShowed = true;
        }
        else
        {
            LoadBanner();
        }
    }

    void HideBanner() => mBannerView?.Hide();

    void DestroyBanner() => mBannerView?.Destroy();

    // Events of a banner that a rotation replaced may still be queued: they no longer concern us.
    bool IsCurrentBanner(object? sender) => sender != null && ReferenceEquals(sender, mBannerView);

    public void HandleAdLoaded(object? sender, EventArgs args)
    {
        if (!IsCurrentBanner(sender)) return;
        mBannerLoaded = true;
        ShowArrivedBanner(mBannerView!);
    }

    // A banner lifts the screen's buttons: one that arrives while a click or a touch is under way waits until
    // the pointer is free, or the press and its release land where their button no longer is.
    void ShowArrivedBanner(IBannerView banner)
    {
        if (!ReferenceEquals(banner, mBannerView) || !mBannerLoaded) return;
        if (PointerBusy())
        {
            MainThread.Post(() => ShowArrivedBanner(banner));
            return;
        }
        banner.Show();
        mBannerShowed = true;
    }

    /// <summary>A mouse button is down, held or released in this frame, or a finger is on the screen.</summary>
    static bool PointerBusy()
    {
        for (int b = 0; b < 3; b++)
            if (Input.GetMouseButton(b) || Input.GetMouseButtonDown(b) || Input.GetMouseButtonUp(b)) return true;
        return Input.touchCount > 0;
    }

    public void HandleAdFailedToLoad(object? sender, EventArgs args)
    {
        if (!IsCurrentBanner(sender)) return;
        mBannerLoaded = false;
        int t = mBannerLoadTries++;
        if (t < GameConsts.AD.BANNER_LOAD_TRIES) LoadBanner();
    }

    public void HandleAdOpened(object? sender, EventArgs args) { }

    public void HandleAdClosed(object? sender, EventArgs args) { }

    /// <summary>Banner height in density-independent pixels for the current screen.</summary>
    public int BannerTypeHeight()
    {
        bool portrait = Screen.orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        if (portrait && Screen.width < 720) return GameConsts.AD.BANNER_HEIGHT_UNDER_720;
        if (Screen.height <= 400) return GameConsts.AD.BANNER_HEIGHT_UNDER_400;
        if (Screen.height <= 720) return GameConsts.AD.BANNER_HEIGHT_UNDER_720;
        return GameConsts.AD.BANNER_HEIGHT_OVER_720;
    }

    /// <summary>Height of the shown banner in screen pixels; 0 while none is shown.</summary>
    public float BannerHeight()
    {
        if (!mBannerShowed) return 0f;
        if (mBannerView != null)
        {
            float reported = mBannerView.GetHeightInPixels();
            if (reported > 0) return reported;
        }
        // The SDK cannot tell yet: estimate from the banner type and the density.
        int h = BannerTypeHeight();
        if (Screen.height < 1440) return Screen.dpi / 160f * h;
        return 2f * h;
    }

    public void LoadInterstitial()
    {
        if (mAdSdk == null) return;
        if (mInterstitialAd != null) mInterstitialAd.Load(createAdRequest());
        else RequestInterstitial();
    }

    void RequestInterstitial()
    {
        if (mAdSdk == null) return;
        mInterstitialLoadTries = 0;
        var ad = mAdSdk.CreateInterstitial(InterstitialUnitId);
        mInterstitialAd = ad;
        LoadOnMainThread(ad, HandleInterstitialLoaded, HandleInterstitialFailedToLoad, HandleInterstitialOpened, HandleInterstitialClosed);
    }

    // The SDK's events reach the handlers on the main thread; then the first load is asked for.
    void LoadOnMainThread(IAdUnit ad, EventHandler<EventArgs> loaded, EventHandler<AdFailedToLoadEventArgs> failed,
        EventHandler<EventArgs> opened, EventHandler<EventArgs> closed)
    {
        ad.Loaded += MainThread.OnMainThread(loaded);
        ad.FailedToLoad += MainThread.OnMainThread(failed);
        ad.Opening += MainThread.OnMainThread(opened);
        ad.Closed += MainThread.OnMainThread(closed);
        ad.Load(createAdRequest());
    }

    public void HandleInterstitialLoaded(object? sender, EventArgs args) { }

    public void HandleInterstitialFailedToLoad(object? sender, EventArgs args)
    {
        if (mInterstitialAd == null || !ReferenceEquals(sender, mInterstitialAd)) return;
        int t = mInterstitialLoadTries++;
        if (t < GameConsts.AD.INTERSTITIAL_LOAD_TRIES) mInterstitialAd.Load(createAdRequest());
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args) { }

    public void HandleInterstitialClosed(object? sender, EventArgs args) { }

    /// <summary>Shows the interstitial if the SDK holds a loaded one; a shown advert counts as not loaded until its next load.</summary>
    public void ShowInterstitialAd()
    {
        if (mInterstitialAd != null && mInterstitialAd.IsLoaded()) mInterstitialAd.Show();
    }

    public void CleanAd()
    {
        mBannerView?.Destroy();
        mInterstitialAd?.Destroy();
    }
}

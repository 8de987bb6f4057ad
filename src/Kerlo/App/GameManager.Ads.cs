namespace Kerlo.App;

using Kerlo.Platform;

// The advertising members. No advertising service is bound yet: every operation does nothing,
// no banner is ever shown and its height is 0, so layouts keep the full screen.
public sealed partial class GameManager
{
    public void InitializeAds() { }

    public void ShowBanner() { }

    void LoadBanner() { }

    void RequestBanner() { }

    void HideBanner() { }

    void DestroyBanner() { }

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
    public float BannerHeight() => 0f;

    public void LoadInterstitial() { }

    void RequestInterstitial() { }

    public void ShowInterstitialAd() { }

    object? createAdRequest() => null;

    public void CleanAd() { }

    public void HandleAdLoaded(object? sender, EventArgs args) { }
    public void HandleAdFailedToLoad(object? sender, EventArgs args) { }
    public void HandleAdOpened(object? sender, EventArgs args) { }
    public void HandleAdClosed(object? sender, EventArgs args) { }
    public void HandleInterstitialLoaded(object? sender, EventArgs args) { }
    public void HandleInterstitialFailedToLoad(object? sender, EventArgs args) { }
    public void HandleInterstitialOpened(object? sender, EventArgs args) { }
    public void HandleInterstitialClosed(object? sender, EventArgs args) { }
}

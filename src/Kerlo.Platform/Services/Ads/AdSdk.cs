namespace Kerlo.Platform.Services.Ads;

// What the game asks of an advertising SDK. The events of every implementation may be raised on any
// thread, at the SDK's own time: subscribers hand them to the main thread (MainThread) before
// touching game state.

/// <summary>A request for an advert. The game asks for nothing special: no keywords, no targeting.</summary>
public sealed class AdRequest
{
}

/// <summary>An advert's size in density-independent pixels (one is Screen.dpi / 160 screen pixels).</summary>
public readonly record struct AdSize(int width, int height)
{
    /// <summary>The classic fixed banner.</summary>
    public static AdSize Banner => new(320, 50);

    /// <summary>Screen pixels per density-independent pixel at the current density; 0 when the density is unknown.</summary>
    public static float PixelsPerDp => Screen.dpi > 0 ? Screen.dpi / 160f : 0f;
}

public enum AdPosition { Bottom, Top }

/// <summary>Why a load failed.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public string message { get; }
    public AdFailedToLoadEventArgs(string message) { this.message = message; }
    public override string ToString() => message;
}

/// <summary>The SDK: initialisation, requests, adaptive sizes and the two kinds of advert.</summary>
public interface IAdSdk
{
    /// <summary>Starts the SDK. The callback runs once the SDK is ready, on any thread; calling again runs it again.</summary>
    void Initialize(Action onComplete);

    /// <summary>A new default request.</summary>
    AdRequest CreateRequest();

    /// <summary>The anchored adaptive banner size for the current orientation at the full width of the screen.</summary>
    AdSize GetCurrentOrientationAnchoredAdaptiveBannerSizeAtFullWidth();

    /// <summary>A banner for the ad unit, not loaded and not shown yet.</summary>
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>A full-screen advert for the ad unit, not loaded yet.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);
}

/// <summary>What both kinds of advert have: their events, loading, showing and removing.</summary>
public interface IAdUnit
{
    event EventHandler<EventArgs>? Loaded;
    event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;
    /// <summary>The advert opened: the player left the game for a banner's advert, or an interstitial covers the screen.</summary>
    event EventHandler<EventArgs>? Opening;
    /// <summary>The player came back from the opened banner advert, or closed the interstitial.</summary>
    event EventHandler<EventArgs>? Closed;

    /// <summary>Loads an advert; a load still in flight is replaced by this one and raises no event.</summary>
    void Load(AdRequest request);
    /// <summary>A banner: puts it on screen, where it appears once it holds a loaded advert. An interstitial: shows the
    /// loaded advert full screen, and does nothing when none is loaded.</summary>
    void Show();
    /// <summary>Removes the advert for good; later calls do nothing and no event follows.</summary>
    void Destroy();
}

/// <summary>A banner anchored at an edge of the screen. It can be loaded again and again.</summary>
public interface IBannerView : IAdUnit
{
    void Hide();
    /// <summary>Height in screen pixels; 0 or less while the SDK cannot tell it.</summary>
    float GetHeightInPixels();
}

/// <summary>A full-screen advert. It can be loaded again and again; each loaded advert is shown at most once.</summary>
public interface IInterstitialAd : IAdUnit
{
    /// <summary>True while a loaded advert waits to be shown; false again once it has been shown.</summary>
    bool IsLoaded();
}

using Kerlo.App;
using Kerlo.Screens;
using Kerlo.Ui;

namespace Kerlo.Tests;

/// <summary>
/// The house banner arrives from a background load at its own time and lifts the menu's buttons. These tests put
/// its arrival into a chosen frame: the press or the release of a click, or a back-key press.
/// </summary>
public class ScreensBannerArrivalTests
{
    readonly LocalAdSdk _sdk = new(new LocalAdSdkOptions { manualCompletion = true, seed = 3 });

    ScreensHarness Menu()
    {
        var s = new ScreensHarness();
        PreferenceStore.SetInt("afterFirstRun", 1);
        GameManager.StartNewRun(_sdk);
        s.LoadMenu();
        Assert.False(GameManager.Instance.BannerVisible);
        return s;
    }

    // The load completes; its event reaches the main thread at the start of the next frame.
    void BannerArrivesInTheNextFrame() => Assert.True(_sdk.RunPending() > 0);

    /// <summary>A click as a script's <c>click "TEXT"</c> makes it, with the banner arriving in its press or its release frame.</summary>
    void ClickWithArrival(ScreensHarness s, string text, bool inRelease)
    {
        Assert.True(ScriptRunner.TryFindControl(Gui.lastFrame, text, out var r), $"no control \"{text}\"");
        float x = r.x + r.width / 2, y = r.y + r.height / 2;
        if (!inRelease) BannerArrivesInTheNextFrame();
        s.host.Press(x, y);
        s.host.Frame();
        if (inRelease) BannerArrivesInTheNextFrame();
        s.host.Release(x, y);
        s.host.Frame();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Statistics_click_during_the_banners_arrival_opens_the_statistics(bool inRelease)
    {
        using var s = Menu();
        s.Click("START");
        ClickWithArrival(s, Strings.STATISTICS, inRelease);
        s.host.Frame();
        Assert.True(s.Menu<StatsScreen>().enabled);
        Assert.True(GameManager.Instance.BannerVisible);

        // The statistics screen's back key leads one screen back, to the single-player screen.
        s.Escape();
        var menu = s.Menu<MainMenuGui>();
        Assert.True(menu.SinglePlayerScreen);
        s.host.Frame();
        Assert.True(ScreensHarness.Has(nameof(MainMenuGui), GuiKind.Button, Strings.STATISTICS));
    }

    [Theory]
    [InlineData("START", false)]
    [InlineData("START", true)]
    [InlineData("Settings", false)]
    [InlineData("Rules", true)]
    public void Home_click_during_the_banners_arrival_does_its_thing(string button, bool inRelease)
    {
        using var s = Menu();
        var menu = s.Menu<MainMenuGui>();
        ClickWithArrival(s, button, inRelease);
        s.host.Frame();
        switch (button)
        {
            case "START": Assert.True(menu.SinglePlayerScreen); break;
            case "Settings": Assert.True(s.Menu<SettingsScreen>().enabled); break;
            default: Assert.True(s.Menu<RulesScreen>().enabled); break;
        }
        Assert.True(GameManager.Instance.BannerVisible);
    }

    [Fact]
    public void Banner_waits_while_the_button_is_held_and_shows_once_it_is_released()
    {
        using var s = Menu();
        s.host.Press(5, 5);
        BannerArrivesInTheNextFrame();
        s.host.Frames(3);
        Assert.False(GameManager.Instance.BannerVisible);
        s.host.Release(5, 5);
        s.host.Frame();
        Assert.False(GameManager.Instance.BannerVisible);
        s.host.Frame();
        Assert.True(GameManager.Instance.BannerVisible);
    }

    [Theory]
    [InlineData("Statistics")]
    [InlineData("Settings")]
    [InlineData("Rules")]
    public void Back_key_in_the_banners_arrival_frame_goes_one_screen_back(string screen)
    {
        using var s = Menu();
        var menu = s.Menu<MainMenuGui>();
        if (screen == "Statistics") s.Click("START");
        s.Click(screen);
        s.host.Frame();
        BannerArrivesInTheNextFrame();
        s.Escape();
        Assert.True(GameManager.Instance.BannerVisible);
        Assert.False(menu.StatsScreen || menu.SettingsScreen || menu.RulesScreen);
        Assert.Equal(screen == "Statistics", menu.SinglePlayerScreen);
        Assert.False(Application.quitRequested);
    }
}

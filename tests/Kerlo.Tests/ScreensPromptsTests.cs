/*
 * Tests the rate prompt and the data-use notice that can appear over the main menu: their layout,
 * what each button stores or opens, and the rule that decides when they show. Layout and button
 * tests load the menu, raise a visibility flag by hand, run a frame so that the window is drawn,
 * and only then measure or click. The timing tests instead prepare PreferenceStore, start a run
 * and let loading the menu set the flags. Preferences carry over from one run to the next within a
 * test, and several tests depend on that.
 */
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Screens;
using static Kerlo.Tests.ScreensHarness;

namespace Kerlo.Tests;

public sealed class ScreensPromptsTests
{
    /// <summary>
    /// Single throws unless the component drew exactly one window, so a missing or doubled window
    /// fails here too.
    /// </summary>
    static Rect Window(string component) =>
        Drawn(component).Single(r => r.kind == GuiKind.Window).rect;

    /// <summary>
    /// Raises one flag directly, whatever the start count or earlier answers say. Nothing is drawn
    /// until the next frame, so callers run one before looking for the window.
    /// </summary>
    static void Show(bool rate)
    {
        if (rate) gm.RateAppVisible = true;
        else gm.DataUsageInfoVisible = true;
    }

    [Theory]
    [InlineData(true, nameof(RateApp))]
    [InlineData(false, nameof(DataUsageInfo))]
    public void Windows_are_centred_two_thirds_as_high_as_wide(bool rate, string component)
    {
        using var s = new ScreensHarness(720, 1280);
        s.LoadMenu();
        Show(rate);
        s.host.Frame();
        // The height is 648 * 2 / 3 = 432. Centring gives x = (720 - 648) / 2 = 36 and y = (1280 -
        // 432) / 2 = 424.
        AssertRect(36, 424, 648, 432, Window(component));

        s.host.Resize(1080, 1920);
        s.host.Frame();
        var w = Window(component);
        Assert.Equal(777, w.width);
        Assert.Equal(518, w.height);
        // Integer division drops the half of the odd width: 540 - 388 = 152, where exact centring
        // would give 151.5. Keep both divisions separate, as (1080 - 777) / 2 would give 151.
        Assert.Equal(1080 / 2 - 777 / 2, w.x);
        Assert.Equal(1920 / 2 - 518 / 2, w.y);
    }

    [Fact]
    public void Rate_prompt_buttons_and_texts()
    {
        using var s = new ScreensHarness(720, 1280);
        s.LoadMenu();
        Show(true);
        s.host.Frame();
        var win = Window(nameof(RateApp));
        float[] xs = { 14, 222, 430 };
        string[] captions = { RateApp.CANCEL, RateApp.LATER, RateApp.RATE };
        // Buttons 204 wide start 208 apart, leaving gaps of 4. The last ends at 430 + 204 = 634,
        // so the 648-wide window keeps a margin of 14 on both sides.
        for (int i = 0; i < 3; i++)
            AssertRect(win.x + xs[i], win.y + 336, 204, 86, One(nameof(RateApp), GuiKind.Button, captions[i]).rect);
        Assert.True(Has(nameof(RateApp), GuiKind.Label, "Rate this game"));
        Assert.True(Has(nameof(RateApp), GuiKind.Label, "Team Orvant"));
        Assert.True(Has(nameof(RateApp), GuiKind.Label, RateApp.TEXT));
        Assert.Contains("Google Play Store.\nThank you.", RateApp.TEXT);
    }

    [Fact]
    public void Data_use_buttons_and_texts()
    {
        using var s = new ScreensHarness(720, 1280);
        s.LoadMenu();
        Show(false);
        s.host.Frame();
        var win = Window(nameof(DataUsageInfo));
        // Two wider buttons fill the same span as the three of the rate prompt: 14 to 320, a gap
        // of 8, then 328 to 634.
        AssertRect(win.x + 14, win.y + 336, 306, 86, One(nameof(DataUsageInfo), GuiKind.Button, DataUsageInfo.CLOSE).rect);
        AssertRect(win.x + 328, win.y + 336, 306, 86, One(nameof(DataUsageInfo), GuiKind.Button, DataUsageInfo.SEE_DETAILS).rect);
        Assert.True(Has(nameof(DataUsageInfo), GuiKind.Label, "Cookies and data uses"));
        Assert.False(Has(nameof(DataUsageInfo), GuiKind.Label, "Team Orvant"));
    }

    /// <summary>
    /// A stored value of 1 means the prompt counts as answered. Only LATER leaves it at 0, which is
    /// what lets the rate prompt return in a later run. A null link means that the button opens
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(true, RateApp.CANCEL, GameConsts.Pref.RATE_APP_SHOWN, 1, null)]
    [InlineData(true, RateApp.LATER, GameConsts.Pref.RATE_APP_SHOWN, 0, null)]
    [InlineData(true, RateApp.RATE, GameConsts.Pref.RATE_APP_SHOWN, 1, GameConsts.URL.ANDROID_STORE_APP_URL)]
    [InlineData(false, DataUsageInfo.CLOSE, DataUsageInfo.AFTER_FIRST_RUN, 1, null)]
    [InlineData(false, DataUsageInfo.SEE_DETAILS, DataUsageInfo.AFTER_FIRST_RUN, 1, GameConsts.URL.PRIVACY_POLICY_URL)]
    public void Each_button_answers_once_and_switches_the_prompt_off(bool rate, string button, string key, int stored, string? link)
    {
        using var s = new ScreensHarness(720, 1280);
        s.LoadMenu();
        Show(rate);
        s.host.Frame();
        s.Click(button);
        Assert.Equal(stored, PreferenceStore.GetInt(key, 0));
        // The whole list is compared, so a link opened twice fails as well as a missing or
        // unexpected one.
        Assert.Equal(link == null ? Array.Empty<string>() : new[] { link }, s.opened);
        Assert.False(rate ? gm.RateAppVisible : gm.DataUsageInfoVisible);
        s.host.Frame();
        // The "or" joins the two names inside the pattern, so the window check applies to both of
        // them.
        Assert.DoesNotContain(Gui.lastFrame, r => r.kind == GuiKind.Window && r.componentName is nameof(RateApp) or nameof(DataUsageInfo));

        // Off until the scene is loaded again, even with the flag raised.
        Show(rate);
        s.host.Frame();
        Assert.DoesNotContain(Gui.lastFrame, r => r.kind == GuiKind.Window);
    }

    [Fact]
    public void The_menu_beneath_a_prompt_does_not_react()
    {
        using var s = new ScreensHarness(720, 1280);
        var menu = s.LoadMenu();
        // The button's place is taken before the prompt is raised, while the menu is drawn alone.
        var play = Drawn(nameof(MainMenuGui)).First(r => r.kind == GuiKind.Button).rect;
        Show(true);
        s.host.Frame();
        s.Click(new Rect(play.x, play.y, 2, 2));
        s.Escape();
        Assert.False(menu.SinglePlayerScreen || menu.SettingsScreen || menu.RulesScreen);
        Assert.False(Application.quitRequested);
        // Neither the click nor Escape may count as an answer, so the prompt must still be up.
        Assert.True(gm.RateAppVisible);
    }

    // ---------------------------------------------------------------- when they appear

    static void NewRun(bool adsOn)
    {
        // Passing null starts the run without adverts, and Prompt_rule expects no data-use notice
        // in that case.
        GameManager.StartNewRun(adsOn ? new LocalAdSdk(new LocalAdSdkOptions { manualCompletion = true }) : null);
    }

    [Fact]
    public void Starts_are_counted_once_per_run_not_per_menu_load()
    {
        using var s = new ScreensHarness(720, 1280);
        s.LoadMenu();
        Assert.Equal(1, PreferenceStore.GetInt(GameConsts.Pref.APP_STARTED_COUNT));
        s.LoadMenu();
        s.LoadMenu();
        // Three menu loads in one run still count as one start. Only the new run below brings the
        // count to 2.
        Assert.Equal(1, PreferenceStore.GetInt(GameConsts.Pref.APP_STARTED_COUNT));
        NewRun(false);
        s.LoadMenu();
        Assert.Equal(2, PreferenceStore.GetInt(GameConsts.Pref.APP_STARTED_COUNT));
    }

    /// <summary>
    /// The current run counts too, so 4 earlier starts make this the fifth, the first at which
    /// these rows expect the rate prompt; with 3 it stays away. An unanswered data-use notice goes
    /// first: with 7 starts and adverts on, only the notice shows.
    /// </summary>
    [Theory]
    // starts so far, adverts on, data use answered, rate answered -> data-use shown, rate shown
    [InlineData(0, true, false, false, true, false)]
    [InlineData(7, true, false, false, true, false)]
    [InlineData(0, false, false, false, false, false)]
    [InlineData(3, true, true, false, false, false)]
    [InlineData(4, true, true, false, false, true)]
    [InlineData(4, false, false, false, false, true)]
    [InlineData(9, false, false, true, false, false)]
    public void Prompt_rule(int startsBefore, bool adsOn, bool dataUseAnswered, bool rateAnswered, bool dataUse, bool rate)
    {
        using var s = new ScreensHarness(720, 1280);
        // The preferences must be in place before the run starts and the menu loads, because the
        // flags are checked straight after loading, with no frame between.
        PreferenceStore.SetInt(GameConsts.Pref.APP_STARTED_COUNT, startsBefore);
        if (dataUseAnswered) PreferenceStore.SetInt(DataUsageInfo.AFTER_FIRST_RUN, 1);
        if (rateAnswered) PreferenceStore.SetInt(GameConsts.Pref.RATE_APP_SHOWN, 1);
        NewRun(adsOn);
        s.LoadMenu();
        Assert.Equal(dataUse, gm.DataUsageInfoVisible);
        Assert.Equal(rate, gm.RateAppVisible);
    }

    /// <summary>
    /// The count starts at 5, high enough for the rate prompt, so only the answers decide. Runs one
    /// and two show the notice, which is closed in the second. Run three shows the rate prompt, and
    /// after LATER run four shows it again.
    /// </summary>
    [Fact]
    public void An_unanswered_notice_comes_back_next_run_and_later_leaves_the_rate_prompt_for_the_next()
    {
        using var s = new ScreensHarness(720, 1280);
        PreferenceStore.SetInt(GameConsts.Pref.APP_STARTED_COUNT, 5);
        NewRun(true);
        s.LoadMenu();
        Assert.True(gm.DataUsageInfoVisible);
        NewRun(true);
        s.LoadMenu();
        Assert.True(gm.DataUsageInfoVisible);
        s.host.Frame();
        s.Click(DataUsageInfo.CLOSE);
        // Closing the notice does not bring up the rate prompt in the same run; it waits for the
        // next one.
        Assert.False(gm.RateAppVisible);

        NewRun(true);
        s.LoadMenu();
        Assert.True(gm.RateAppVisible);
        s.host.Frame();
        s.Click(RateApp.LATER);
        NewRun(true);
        s.LoadMenu();
        Assert.True(gm.RateAppVisible);
    }
}

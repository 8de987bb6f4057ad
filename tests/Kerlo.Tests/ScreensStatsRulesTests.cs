/*
 * Drives the statistics and rules screens through a simulated host and checks what they drew. A
 * test builds a ScreensHarness, often with a given screen size, clicks its way from the menu to a
 * screen and then reads the GUI records drawn there, so a frame has to run between a change and
 * the check of its picture. The statistics tests rebuild the table from label positions and
 * compare it with counters in PreferenceStore. The rules tests compare rectangles and scroll
 * offsets with sizes scaled by Gu.Dim, and flags on the menu tell which screen is open.
 */
using System.Numerics;
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Content.Menu;
using Kerlo.Screens;
using Kerlo.Ui;
using static Kerlo.Tests.ScreensHarness;
using GameMode = Kerlo.App.GameManager.GameMode;

namespace Kerlo.Tests;

public class ScreensStatsRulesTests
{
    /// <summary>
    /// Component names by which the GUI records of each screen are looked up; nameof keeps them in
    /// step when a type is renamed.
    /// </summary>
    const string Stats = nameof(StatsScreen);
    const string Rules = nameof(RulesScreen);

    static StatsScreen OpenStats(ScreensHarness s)
    {
        // The statistics button is reached through START. The closing frame lets the new screen
        // draw itself, because callers read its labels straight away.
        s.LoadMenu();
        s.Click("START");
        s.Click(Strings.STATISTICS);
        s.host.Frame();
        return s.Menu<StatsScreen>();
    }

    static RulesScreen OpenRules(ScreensHarness s)
    {
        s.LoadMenu();
        s.Click("Rules");
        s.host.Frame();
        return s.Menu<RulesScreen>();
    }

    /// <summary>The labels of the statistics table row by row: header row first, then "2 Players" to "6 Players".</summary>
    static List<List<GuiRecord>> TableRows()
    {
        // With title and back label left out only table cells remain: equal y makes a row, x gives
        // the column. Row n - 1 belongs to n players, with its name at index 0 and place p at
        // index p; the header has no name cell, so place p is at p - 1 there. Another label on
        // this screen would shift these indices.
        var labels = Drawn(Stats).Where(r => r.kind == GuiKind.Label && r.text != Strings.STATISTICS && r.text != Strings.BACK).ToList();
        return labels.GroupBy(r => r.rect.y).OrderBy(g => g.Key).Select(g => g.OrderBy(r => r.rect.x).ToList()).ToList();
    }

    [Fact]
    public void EmptyStore_ZerosWherePlacesExist_DashesElsewhere()
    {
        using var s = new ScreensHarness();
        OpenStats(s);
        var rows = TableRows();
        Assert.Equal(6, rows.Count);
        Assert.Equal(StatsScreen.PlaceHeaders, rows[0].Select(r => r.text));
        for (int n = 2; n <= 6; n++)
        {
            var row = rows[n - 1];
            Assert.Equal(n + " Players", row[0].text);
            var cells = row.Skip(1).Select(r => r.text).ToArray();
            Assert.Equal(6, cells.Length);
            // A place beyond the number of players cannot be reached and shows a dash: for n = 2,
            // p = 1 and 2 give "0" and p = 3 to 6 give "-".
            for (int p = 1; p <= 6; p++) Assert.Equal(p > n ? "-" : "0", cells[p - 1]);
        }
        Assert.Equal(2, rows[1].Count(r => r.text == "0"));
        Assert.Equal(4, rows[1].Count(r => r.text == "-"));
        Assert.Equal(6, rows[5].Count(r => r.text == "0"));
    }

    /// <summary>
    /// Turning the screen halves the column step (144 to 72, 172 to 86) but leaves the row step
    /// alone. At 144, the five steps from first to last column would span all 720 pixels of the
    /// narrow screen.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 144, 162, 79)]
    [InlineData(720, 1280, 72, 442, 79)]
    [InlineData(1920, 1080, 172, 303, 95)]
    [InlineData(1080, 1920, 86, 723, 95)]
    public void Columns_AreHalfAsFarApartInPortrait(int w, int h, int step, int headerTop, int rowStep)
    {
        using var s = new ScreensHarness(w, h);
        OpenStats(s);
        Assert.Equal(step, StatsScreen.ColumnStep());
        var rows = TableRows();
        // Header cells start at x0 and the numbers under them one inset further right; both then
        // advance by the same step.
        int x0 = Gu.Dim(350), inset = Gu.Dim(20);
        for (int p = 1; p <= 6; p++)
        {
            AssertRect(x0 + (p - 1) * step, headerTop, w, 100, rows[0][p - 1].rect);
            for (int n = 2; n <= 6; n++)
                AssertRect(x0 + inset + (p - 1) * step, headerTop + (n - 1) * rowStep, w, 100, rows[n - 1][p].rect);
        }
        for (int n = 2; n <= 6; n++) Assert.Equal(Gu.Dim(30), rows[n - 1][0].rect.x);
        AssertRect(0, Gu.Dim(20), w, 200, One(Stats, GuiKind.Label, Strings.STATISTICS).rect);
    }

    [Fact]
    public void Counters_AreReadInEveryPass_ForTheCurrentMode()
    {
        using var s = new ScreensHarness();
        OpenStats(s);
        // The counters are written while the screen is already open, so they show up only if it
        // reads the store again on the next frame.
        PreferenceStore.SetInt("players_4_finished_1", 3);
        PreferenceStore.SetInt("internet_game_players_4_finished_1", 7);
        PreferenceStore.SetInt("players_6_finished_6", 12);
        s.host.Frame();
        Assert.Equal("3", TableRows()[3][1].text);
        Assert.Equal("12", TableRows()[5][6].text);
        // In this mode the keys carry the prefix internet_game_. No such key was written for six
        // players, so that cell falls from 12 to 0.
        gm.Mode = GameMode.InternetGame;
        s.host.Frame();
        Assert.Equal("7", TableRows()[3][1].text);
        Assert.Equal("0", TableRows()[5][6].text);
        gm.Mode = GameMode.SinglePlayer;
        // Raised to 4 before the plain key is read again: a value remembered from the first pass
        // would show as 3.
        PreferenceStore.SetInt("players_4_finished_1", 4);
        s.host.Frame();
        Assert.Equal("4", TableRows()[3][1].text);
    }

    [Fact]
    public void Statistics_BackKeyAndButton_ReturnToTheSinglePlayerScreen()
    {
        using var s = new ScreensHarness();
        var stats = OpenStats(s);
        // menu.StatsScreen is a flag of the menu that tells whether the table is open; stats is
        // the screen component itself. While the table is open the menu is disabled.
        var menu = s.Menu<MainMenuGui>();
        Assert.True(menu.StatsScreen);
        Assert.False(menu.enabled);
        s.Escape();
        Assert.False(stats.enabled);
        Assert.True(menu.enabled);
        Assert.False(menu.StatsScreen);
        // Back goes up one level only: the flag of the single player screen stays set, so its
        // button for the statistics is drawn again and can be clicked for the second way out.
        Assert.True(menu.SinglePlayerScreen);
        s.host.Frame();
        Assert.True(Has(nameof(MainMenuGui), GuiKind.Button, Strings.STATISTICS));

        s.Click(Strings.STATISTICS);
        s.host.Frame();
        s.Click(Strings.BACK);
        Assert.False(stats.enabled);
        Assert.False(menu.StatsScreen);
        Assert.True(menu.SinglePlayerScreen);
        Assert.False(Application.quitRequested);
    }

    [Fact]
    public void StatsScene_ShowsTheTable_AndItsBackLeadsToTheMenu()
    {
        using var s = new ScreensHarness();
        // Here the table is opened as a scene of its own instead of from the menu's button, so
        // going back has to change the active scene.
        gm.ShowStats();
        s.host.Frames(2);
        Assert.Equal(MenuScene.StatsName, SceneManager.activeScene!.name);
        Assert.True(Has(Stats, GuiKind.Label, "6 Players"));
        s.Escape();
        s.host.Frame();
        Assert.Equal(MenuScene.Name, SceneManager.activeScene!.name);
    }

    // ---------------------------------------------------------------- rules

    [Fact]
    public void RulesText_IsTheEightParagraphs()
    {
        // One blank line parts the paragraphs, and the closing signature counts as the eighth.
        // Three newlines in a row would still give 8 pieces, so they are ruled out separately
        // below. For the tags, pieces minus one is the number of occurrences.
        Assert.Equal(8, RulesScreen.Text.Split("\n\n").Length);
        Assert.StartsWith("In the beginning it is necessary", RulesScreen.Text);
        Assert.EndsWith("Have fun! :)\n\nTeam Orvant", RulesScreen.Text);
        Assert.Equal(3, RulesScreen.Text.Split("<b>").Length - 1);
        Assert.Equal(3, RulesScreen.Text.Split("</b>").Length - 1);
        Assert.Contains("player's <b>name</b> and <b>color</b>", RulesScreen.Text);
        Assert.DoesNotContain("\n\n\n", RulesScreen.Text);
    }

    /// <summary>
    /// The height follows the shape of the screen: 1280x720 gives 1.8 times the short side,
    /// 720x1280 three times. The square 800x800 also gets three times its side, 2400, so it counts
    /// as portrait.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1296)]
    [InlineData(720, 1280, 2160)]
    [InlineData(1920, 1080, 1555)]
    [InlineData(1080, 1920, 2592)]
    [InlineData(800, 800, 2400)]
    public void Rules_ContentHeight_LandscapeShorter_AndScrollsToItsEnd(int w, int h, int content)
    {
        using var s = new ScreensHarness(w, h);
        var rules = OpenRules(s);
        Assert.Equal(content, RulesScreen.ContentHeight());
        AssertRect(0, Gu.Dim(10), w, 200, One(Rules, GuiKind.Label, "Rules").rect);
        var text = One(Rules, GuiKind.Label, RulesScreen.Text);
        AssertRect(Gu.Dim(20), Gu.Dim(170), w - 50, content, text.rect);
        // Scroll far past the end: the offset stops where the last line of the content shows.
        s.host.MoveMouse(w / 2, h / 2);
        for (int i = 0; i < 60; i++)
        {
            s.host.Wheel(-3);
            s.host.Frame();
        }
        // The text area runs from Gu.Dim(170) to the bottom edge. The largest offset is what does
        // not fit into it, total minus visible.
        float visible = h - Gu.Dim(170);
        // The rules' own height, or more where our section under them needs it.
        var style = new GuiStyle(rules.skin!.label) { fontSize = Gu.Dim(45) };
        float total = RulesScreen.Sections(style, w - 50).total;
        Assert.True(total >= content);
        Assert.Equal(total - visible, rules.rulesScrollPosition.Y, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    public void Rules_OurSection_StandsUnderTheRulesText_AndScrollsIntoView(int w, int h)
    {
        using var s = new ScreensHarness(w, h);
        var rules = OpenRules(s);
        var style = new GuiStyle(rules.skin!.label) { fontSize = Gu.Dim(45) };
        // Sections gives the y at which the second text begins and the height of everything that
        // scrolls. It measures with the style passed in, so font size and width here must match
        // those the screen draws with.
        var (below, total) = RulesScreen.Sections(style, w - 50);
        Assert.True(below > style.CalcHeight(RulesScreen.Text, w - 50), "our section starts inside the rules' text");
        Assert.True(below + style.CalcHeight(RulesScreen.DesktopText, w - 50) <= total, "our section does not fit what scrolls");
        // Scrolled to the end, where it shows.
        s.host.MoveMouse(w / 2, h / 2);
        for (int i = 0; i < 60; i++)
        {
            s.host.Wheel(-3);
            s.host.Frame();
        }
        var ours = One(Rules, GuiKind.Label, RulesScreen.DesktopText);
        // Records hold positions as drawn, after scrolling, so the offset is taken off the
        // section's place in the content.
        Assert.Equal(Gu.Dim(170) + below - rules.rulesScrollPosition.Y, ours.rect.y, 3);
        foreach (var words in new[] { "Space", "Tab", "Escape", "F11", "medal", "Strong computer" })
            Assert.Contains(words, RulesScreen.DesktopText);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void RulesText_FitsItsContentHeight(int w, int h)
    {
        using var s = new ScreensHarness(w, h);
        var rules = OpenRules(s);
        var style = new GuiStyle(rules.skin!.label) { fontSize = Gu.Dim(45) };
        // The content height depends on the screen and not on a measurement of the text, so a
        // longer text or a larger font can outgrow it; this catches that for each size listed.
        float needed = style.CalcHeight(RulesScreen.Text, w - 50);
        Assert.True(needed <= RulesScreen.ContentHeight(), $"the text needs {needed} px, the content is {RulesScreen.ContentHeight()}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(800, 800)]
    [InlineData(480, 320)]
    public void Rules_AboutLineShowsTheVersion_BesideTheTitle(int w, int h)
    {
        using var s = new ScreensHarness(w, h);
        var rules = OpenRules(s);
        var about = One(Rules, GuiKind.Label, "Kerlo " + ReleaseVersion.FromFile());
        var style = new GuiStyle(rules.skin!.label) { fontSize = Gu.Dim(32) };
        var size = style.CalcSize(about.text);
        // Right-aligned text: it ends at the rect's right edge and must start inside it.
        float left = about.rect.x + about.rect.width - size.X, right = about.rect.x + about.rect.width;
        Assert.True(left >= about.rect.x && right <= w, $"the about line runs from {left} to {right} on a screen {w} wide");
        var titleStyle = new GuiStyle(rules.skin!.label) { fontSize = Gu.Dim(65) };
        // The title is centred on the screen, so it ends half its own width to the right of the
        // middle.
        float titleRight = w / 2f + titleStyle.CalcSize("Rules").X / 2;
        Assert.True(left > titleRight, $"the about line starts at {left}, the title ends at {titleRight}");
        Assert.True(about.rect.y + size.Y < Gu.Dim(170), "the about line reaches into the text area");
    }

    [Fact]
    public void Rules_ABannerShortensTheVisibleArea()
    {
        // Without a banner the view takes the height below its top, 1280 - 122 = 1158. A banner of
        // 100 shortens it to 1058 from below, as y stays the same, and one taller than the screen
        // gives height 0, not a negative one.
        using var s = new ScreensHarness(720, 1280);
        var free = RulesScreen.ViewRect(0);
        var withBanner = RulesScreen.ViewRect(100);
        AssertRect(14, 122, 692, 1158, free);
        Assert.Equal(free.height - 100, withBanner.height);
        Assert.Equal(free.y, withBanner.y);
        Assert.Equal(0, RulesScreen.ViewRect(5000).height);
    }

    [Fact]
    public void Rules_KeepTheirScrollOffset_WhenOpenedAgain()
    {
        using var s = new ScreensHarness(720, 1280);
        var rules = OpenRules(s);
        s.host.MoveMouse(360, 640);
        s.host.Wheel(-4);
        s.host.Frame();
        // Remembered before leaving, then compared twice after reopening: with the component's
        // field, and with where the text is really drawn.
        var offset = rules.rulesScrollPosition;
        Assert.True(offset.Y > 0);
        s.Escape();
        var menu = s.Menu<MainMenuGui>();
        Assert.False(rules.enabled);
        Assert.False(menu.RulesScreen);
        s.host.Frame();
        s.Click("Rules");
        s.host.Frame();
        Assert.Equal(offset, rules.rulesScrollPosition);
        // The text is drawn scrolled by that much.
        Assert.Equal(Gu.Dim(170) - offset.Y, One(Rules, GuiKind.Label, RulesScreen.Text).rect.y, 3);
    }

    [Fact]
    public void Rules_BackButton_ReturnsToTheMenu()
    {
        using var s = new ScreensHarness();
        var rules = OpenRules(s);
        s.Click(Strings.BACK);
        var menu = s.Menu<MainMenuGui>();
        Assert.False(rules.enabled);
        Assert.True(menu.enabled);
        Assert.False(menu.RulesScreen);
        Assert.False(Application.quitRequested);
    }

    [Fact]
    public void Rules_DragScrollsTheText()
    {
        using var s = new ScreensHarness(720, 1280);
        var rules = OpenRules(s);
        // The pointer goes up from 900 in five steps of 40 to 700, and the text follows it one to
        // one, giving an offset of 200. The release happens where the last step ended, so it adds
        // nothing.
        s.host.Press(360, 900);
        s.host.Frame();
        for (int i = 1; i <= 5; i++)
        {
            s.host.MoveMouse(360, 900 - i * 40);
            s.host.Frame();
        }
        s.host.Release(360, 700);
        s.host.Frame();
        Assert.Equal(new Vector2(0, 200), rules.rulesScrollPosition);
    }
}

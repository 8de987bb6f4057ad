/*
 * Drives the settings screen through a simulated host and checks its layout, its switches, the
 * colour reset and the way back out of it. A test creates its own ScreensHarness, opens the screen
 * from the menu or on a loaded board, and runs a frame so that there are records to read. Results
 * come from three places: the recorded draws, the live state in gm or on the board, and
 * PreferenceStore. Menu and game are tested apart because Back hands control to a different owner
 * in each: the main menu, or the controller of the running game.
 */
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Screens;
using static Kerlo.Tests.ScreensHarness;
using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

public class ScreensSettingsTests
{
    const string Settings = nameof(SettingsScreen);

    /// <summary>
    /// Goes through the menu's own button instead of setting enabled, so that the menu also notes
    /// that its settings are open; the Back tests rely on that flag. The extra frame lets the
    /// screen draw before a test reads its records.
    /// </summary>
    static SettingsScreen OpenInMenu(ScreensHarness s)
    {
        s.LoadMenu();
        s.Click("Settings");
        s.host.Frame();
        return s.Menu<SettingsScreen>();
    }

    /// <summary>
    /// Pins the pixel layout at 720 x 1280. Rows are 72 apart, so the fifth starts at 424 + 4 * 72
    /// = 712, but its box stands 23 lower, at 735, beside its two-line caption. The rows after it
    /// count from that lowered box: 807, 879, 951.
    /// </summary>
    [Fact]
    public void Rows_AtTheirPlaces_Portrait720()
    {
        using var s = new ScreensHarness(720, 1280);
        var settings = OpenInMenu(s);
        AssertRect(0, 14, 720, 200, One(Settings, GuiKind.Label, "Settings").rect);
        var toggles = Drawn(Settings).Where(r => r.kind == GuiKind.Toggle).ToList();
        Assert.Equal(8, toggles.Count);
        // The sixth row, "Strong computer", keeps the fifth row's step: one row (72) below its box; "Colour-blind aid" and "Show reactions" one more each.
        int[] tops = { 424, 496, 568, 640, 735, 807, 879, 951 };
        for (int k = 0; k < 8; k++)
        {
            AssertRect(231, tops[k], 86, 86, toggles[k].rect);
            var caption = One(Settings, GuiKind.Label, SettingsScreen.Captions[k]).rect;
            // 32 pixels (the caption font) below the row's top; the fifth row's top is 712, its caption is not lowered.
            AssertRect(324, (k == 4 ? 712 : tops[k]) + 32, 720, 86, caption);
            Assert.Equal(1, toggles[k].depth);
        }
        AssertRect(548, 14, 158, 64, One(Settings, GuiKind.Button, SettingsScreen.RESET_COLOR).rect);
        Assert.Equal(25, settings.skin!.button.fontSize);
        Assert.Equal("Automatic figure move\n(if no other possibility)", SettingsScreen.Captions[4]);
        Assert.Equal("Strong computer", SettingsScreen.Captions[5]);
        Assert.Equal("Colour-blind aid", SettingsScreen.Captions[6]);
        Assert.Equal("Show reactions", SettingsScreen.Captions[7]);
        Assert.Equal(Color.black, settings.skin.label.normal.textColor);
    }

    /// <summary>
    /// The caption's label is far wider than its words: in portrait it runs from 324 to 1044, past
    /// the screen's edge. The test therefore clicks once near the label's left end, which must
    /// switch the box, and once near the screen's right edge, which must not.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void ClickOnACaption_TogglesItsBox_ButNotBesideTheWords(int w, int h)
    {
        using var s = new ScreensHarness(w, h);
        OpenInMenu(s);
        for (int k = 0; k < SettingsScreen.ROWS; k++)
        {
            // Read anew on each pass, because the rows clicked earlier stay switched.
            var before = Drawn(Settings).Where(r => r.kind == GuiKind.Toggle).Select(r => r.value).ToArray();
            var caption = One(Settings, GuiKind.Label, SettingsScreen.Captions[k]).rect;
            // On the first word of the caption.
            s.host.Click(caption.x + Ui.Gu.Dim(20), caption.y + Ui.Gu.Dim(20));
            s.host.Frame();
            var after = Drawn(Settings).Where(r => r.kind == GuiKind.Toggle).Select(r => r.value).ToArray();
            // Compares all rows, not just the clicked one: the boxes are taller (86) than the row
            // step (72), so a click that also reached a neighbour would show here.
            for (int j = 0; j < SettingsScreen.ROWS; j++)
                Assert.Equal(j == k ? !before[j] : before[j], after[j]);
        }
        // Far right of the words, in the caption's old box: nothing.
        var values = Drawn(Settings).Where(r => r.kind == GuiKind.Toggle).Select(r => r.value).ToArray();
        var last = One(Settings, GuiKind.Label, SettingsScreen.Captions[5]).rect;
        s.host.Click(w - 3, last.y + Ui.Gu.Dim(20));
        s.host.Frame();
        Assert.Equal(values, Drawn(Settings).Where(r => r.kind == GuiKind.Toggle).Select(r => r.value).ToArray());
    }

    /// <summary>
    /// The three settings are changed before the screen opens, so the first drawn frame has to pick
    /// them up. The expected array is in row order; the five rows not set here show their
    /// first-start values, of which only the last, "Show reactions", is on.
    /// </summary>
    [Fact]
    public void Toggles_ShowTheSettings()
    {
        using var s = new ScreensHarness();
        gm.Sound = false;
        gm.DiceAnimation = true;
        gm.AutomaticFigureMove = true;
        OpenInMenu(s);
        var values = Drawn(Settings).Where(r => r.kind == GuiKind.Toggle).Select(r => r.value).ToArray();
        Assert.Equal(new bool?[] { false, true, false, false, true, false, false, true }, values);
    }

    /// <summary>
    /// Rows count from 1 here, while Captions counts from 0. The stored number is the one expected
    /// after the first click: sound starts on, so it becomes 0. Row 2 is stored inverted: the
    /// animation starts off, the click turns it on, and "dice_animation_disabled" becomes 0. The
    /// fallback of -1 tells a missing key from a stored 0.
    /// </summary>
    [Theory]
    [InlineData(1, "sound", 0)]
    [InlineData(2, "dice_animation_disabled", 0)]
    [InlineData(3, "fast_animations", 1)]
    [InlineData(4, "automatic_dice_roll", 1)]
    [InlineData(5, "automatic_figure_move", 1)]
    [InlineData(6, "strong_ai", 1)]
    [InlineData(7, "colorblind_aid", 1)]
    [InlineData(8, "show_reactions", 0)]
    public void ClickingARow_SwitchesItsSettingAndStoresIt(int row, string key, int stored)
    {
        using var s = new ScreensHarness(720, 1280);
        OpenInMenu(s);
        s.Click(SettingsScreen.ToggleRect(row));
        Assert.Equal(stored, PreferenceStore.GetInt(key, -1));
        s.Click(SettingsScreen.ToggleRect(row));
        Assert.Equal(1 - stored, PreferenceStore.GetInt(key, -1));
        // The other settings kept their first-start values.
        bool[] firstStart = { true, false, false, false, false, false, false, true };
        // The clicked row can be checked with the rest, since its second click brought it back to
        // where it started.
        for (int k = 1; k <= 8; k++)
        {
            bool v = Drawn(Settings).Where(r => r.kind == GuiKind.Toggle).ElementAt(k - 1).value!.Value;
            Assert.Equal(firstStart[k - 1], v);
        }
    }

    /// <summary>
    /// Clicks the words instead of the box. The animation is off at first start, so one click must
    /// set the live setting to true and its inverted key to 0.
    /// </summary>
    [Fact]
    public void CaptionLabel_LeadsToItsCheckBox()
    {
        using var s = new ScreensHarness();
        OpenInMenu(s);
        s.Click("Dice animation");
        Assert.True(gm.DiceAnimation);
        Assert.Equal(0, PreferenceStore.GetInt("dice_animation_disabled", -1));
    }

    /// <summary>
    /// Gives each listed key a value first, so that its absence afterwards proves a deletion. A
    /// player name and "player7_color_r", which looks like a colour key but is not on the list,
    /// must survive: the reset goes by the list, not by a name pattern.
    /// </summary>
    [Fact]
    public void ResetColor_InTheMenu_DeletesTheTwentyOneKeys_AndStaysOpen()
    {
        using var s = new ScreensHarness();
        var settings = OpenInMenu(s);
        foreach (var key in SettingsScreen.ColorKeys) PreferenceStore.SetFloat(key, 0.5f);
        PreferenceStore.SetString("player1_name", "Anna");
        PreferenceStore.SetFloat("player7_color_r", 0.5f);
        Assert.Equal(21, SettingsScreen.ColorKeys.Length);
        Assert.Contains("player3_color_g", SettingsScreen.ColorKeys);
        Assert.Contains("internet_game_player_color_b", SettingsScreen.ColorKeys);
        s.Click(SettingsScreen.RESET_COLOR);
        foreach (var key in SettingsScreen.ColorKeys) Assert.False(PreferenceStore.HasKey(key), key);
        Assert.Equal("Anna", PreferenceStore.GetString("player1_name"));
        Assert.True(PreferenceStore.HasKey("player7_color_r"));
        Assert.True(settings.enabled);
        Assert.Equal(GameState.Menu, gm.State);
    }

    /// <summary>
    /// In a game the reset must also repaint the seats on the board, not only clear the store. Each
    /// seat is painted grey beforehand, so one that the reset missed would still be grey; one key
    /// is stored by hand to show that the deletion happens here too.
    /// </summary>
    [Theory]
    [InlineData(GameType.normal4player, 4)]
    [InlineData(GameType.short4player, 4)]
    [InlineData(GameType.normal6player, 6)]
    public void ResetColor_InAGame_GivesTheSeatsTheirDefaultColours(GameType type, int seats)
    {
        using var s = new ScreensHarness(720, 1280);
        var b = s.LoadBoard(type);
        var grey = new Color(0.3f, 0.3f, 0.3f, 1);
        for (int p = 1; p <= seats; p++) b.gc.ChangePlayerColor(p, grey);
        PreferenceStore.SetFloat("player1_color_r", 0.3f);
        b.settings.enabled = true;
        s.host.Frame();
        s.Click(SettingsScreen.RESET_COLOR);
        for (int p = 1; p <= seats; p++) Assert.Equal(GameController.DefaultPlayerColor(p), b.gc.GetPlayerColor(p));
        Assert.False(PreferenceStore.HasKey("player1_color_r"));
        Assert.True(b.settings.enabled);
    }

    /// <summary>
    /// Looks at draw order as well as presence. In the menu no texture of the screen's width may
    /// appear; on a board one covers all of 1280 x 720, and its position among the records shows
    /// what it dims.
    /// </summary>
    [Fact]
    public void DimmingLayer_OnlyInAGame()
    {
        using var s = new ScreensHarness(1280, 720);
        OpenInMenu(s);
        Assert.DoesNotContain(Drawn(Settings), r => r.kind == GuiKind.Texture && r.rect.width == 1280);

        var b = s.LoadBoard(GameType.normal4player);
        Assert.NotNull(b.settings.transparentTex);
        Assert.NotNull(b.settings.skin);
        b.settings.enabled = true;
        s.host.Frame();
        var records = Drawn(Settings).ToList();
        int veil = records.FindIndex(r => r.kind == GuiKind.Texture && r.rect.Equals(new Rect(0, 0, 1280, 720)));
        // FindIndex gives -1 when nothing matches, so this also proves that the layer was drawn.
        Assert.True(veil > 0);
        // Over the title, under the rows.
        Assert.True(records.FindIndex(r => r.text == "Settings") < veil);
        Assert.True(records.FindIndex(r => r.kind == GuiKind.Toggle) > veil);
    }

    /// <summary>
    /// The press that closes the settings must not reach the menu that takes over. If it did, the
    /// menu could act on the same press, which is why quitRequested is checked as well as the
    /// screens' state.
    /// </summary>
    [Fact]
    public void BackKey_InTheMenu_ReturnsToTheMenu_AndThePressIsSpent()
    {
        using var s = new ScreensHarness();
        var settings = OpenInMenu(s);
        var menu = s.Menu<MainMenuGui>();
        Assert.True(menu.SettingsScreen);
        s.Escape();
        Assert.False(settings.enabled);
        Assert.True(menu.enabled);
        Assert.False(menu.SettingsScreen);
        Assert.False(Application.quitRequested);
        s.host.Frame();
        Assert.True(Has(nameof(MainMenuGui), GuiKind.Button, "START"));
    }

    [Fact]
    public void BackButton_InTheMenu_ReturnsToTheMenu()
    {
        using var s = new ScreensHarness();
        var settings = OpenInMenu(s);
        s.Click(Strings.BACK);
        Assert.False(settings.enabled);
        Assert.True(s.Menu<MainMenuGui>().enabled);
        Assert.False(s.Menu<MainMenuGui>().SettingsScreen);
    }

    /// <summary>
    /// Back goes to the topmost screen first: one press closes the settings and leaves the quit
    /// dialog shut, and only a second press opens that dialog.
    /// </summary>
    [Fact]
    public void BackKey_InAGame_ClosesTheSettingsOnly()
    {
        using var s = new ScreensHarness();
        var b = s.LoadBoard(GameType.normal4player);
        b.gc.StartGame();
        s.host.Frame();
        Assert.Equal(GameState.Playing, gm.State);
        s.Click("Settings");
        Assert.True(b.settings.enabled);
        s.Escape();
        Assert.False(b.settings.enabled);
        Assert.False(b.quit.enabled);
        Assert.Equal("Game", SceneManager.activeScene!.name);
        // The next press is the controller's again.
        s.Escape();
        Assert.True(b.quit.enabled);
    }

    /// <summary>
    /// The quit dialog staying closed is the evidence that the controller's button did not receive
    /// the click.
    /// </summary>
    [Fact]
    public void BackButton_InAGame_ReturnsToTheGame()
    {
        using var s = new ScreensHarness();
        var b = s.LoadBoard(GameType.short4player);
        b.gc.StartGame();
        b.settings.enabled = true;
        s.host.Frame();
        // The settings' back button lies over the controller's and is in front of it.
        s.Click(Strings.BACK);
        Assert.False(b.settings.enabled);
        Assert.False(b.quit.enabled);
        Assert.Equal(GameState.Playing, gm.State);
    }

    /// <summary>
    /// A rotation has to reach gm even while another screen covers the menu. "Statistics" is
    /// offered only after START, hence the extra click for that case.
    /// </summary>
    [Theory]
    [InlineData("Settings")]
    [InlineData("Rules")]
    [InlineData("Statistics")]
    public void OpenScreen_InTheMenu_NoticesARotation(string screen)
    {
        using var s = new ScreensHarness(1280, 720);
        s.LoadMenu();
        if (screen == "Statistics") s.Click("START");
        s.Click(screen);
        s.host.Resize(720, 1280);
        s.host.Frame();
        Assert.Equal((720, 1280), (gm.ScreenWidth, gm.ScreenHeight));
    }
}

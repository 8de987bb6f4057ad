/*
 * Checks the main menu by what it draws and by what its clicks and keys change. Each test builds
 * its own ScreensHarness; most then load the menu, press controls by their text and compare
 * MainMenuGui's records, the enabled flags of the screens or the state in GameManager. The banner
 * cases call the two layout functions directly and need no drawn frame. Preferences that decide
 * about "Continue" have to be stored before LoadMenu, since the menu reads them when it starts.
 */
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Content.Generated;
using Kerlo.Content.Menu;
using Kerlo.Screens;
using static Kerlo.Tests.ScreensHarness;
using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

public class ScreensMenuTests
{
    const string Menu = nameof(MainMenuGui);

    [Fact]
    public void Start_KeepsTheScreenAwake_SetsMenuState_OnTheHomeScreen()
    {
        using var s = new ScreensHarness();
        // Both values start out different from what is expected below, so the assertions prove
        // that loading the menu sets them.
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        gm.State = GameState.Playing;
        var menu = s.LoadMenu();
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.Equal(GameState.Menu, gm.State);
        Assert.False(menu.SinglePlayerScreen);
        Assert.True(Has(Menu, GuiKind.Button, "START"));
        Assert.False(Has(Menu, GuiKind.Label, MainMenuGui.ABORTED_TEXT));
        // The wood covers the whole screen as a square.
        var wood = Drawn(Menu).First(r => r.kind == GuiKind.Texture);
        // The side is the longer one of the screen, 1280, so on this 720 high screen the lower 560
        // pixels of the square run off the bottom.
        AssertRect(0, 0, 1280, 1280, wood.rect);
    }

    /// <summary>
    /// After the screen size, s stands for START, g for Settings and r for Rules. The right column
    /// shares mx, with my for "More games", ry2 for "Rate" and shy for "Share", counted from the
    /// bottom up. The centre column is centred: on the 720 wide screen START begins at 234 and is
    /// 252 wide, so its middle is 360.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 234, 374, 252, 122, 252, 524, 252, 646, 490, 1158, 1036, 914)]
    [InlineData(1280, 720, 514, 94, 252, 122, 532, 244, 532, 366, 1050, 598, 476, 354)]
    [InlineData(1080, 1920, 389, 642, 302, 146, 411, 822, 411, 968, 804, 1774, 1628, 1482)]
    public void HomeButtons_AtTheirPlaces(int w, int h, int sx, int sy, int sw, int sh, int gx, int gy, int rx, int ry,
        int mx, int my, int ry2, int shy)
    {
        using var s = new ScreensHarness(w, h);
        s.LoadMenu();
        AssertRect(sx, sy, sw, sh, One(Menu, GuiKind.Button, "START").rect);
        // The table holds no size for the small buttons. The size drawn for "Settings" serves as
        // the expected size of the others, and the last two assertions pin it to its real value.
        var small = One(Menu, GuiKind.Button, "Settings").rect;
        AssertRect(gx, gy, small.width, small.height, small);
        AssertRect(rx, ry, small.width, small.height, One(Menu, GuiKind.Button, "Rules").rect);
        AssertRect(mx, my, small.width, small.height, One(Menu, GuiKind.Button, "More games").rect);
        AssertRect(mx, ry2, small.width, small.height, One(Menu, GuiKind.Button, "Rate").rect);
        AssertRect(mx, shy, small.width, small.height, One(Menu, GuiKind.Button, "Share").rect);
        Assert.Equal(Kerlo.Ui.Gu.Dim(300), small.width);
        Assert.Equal(Kerlo.Ui.Gu.Dim(150), small.height);
    }

    // The centre column rises by half the banner, the right column by all of it; an odd banner keeps its half pixel.
    [Theory]
    [InlineData(720, 1280, 100f)]
    [InlineData(720, 1280, 45f)]
    [InlineData(1280, 720, 90f)]
    public void HomeLayout_MakesRoomForABanner(int w, int h, float banner)
    {
        using var s = new ScreensHarness(w, h);
        // The layout without a banner is the reference, so the test checks the shift alone; the x
        // positions must not move.
        var free = MainMenuGui.ComputeHomeLayout(0);
        var l = MainMenuGui.ComputeHomeLayout(banner);
        Assert.Equal(free.start.y - banner / 2, l.start.y, 3);
        Assert.Equal(free.settings.y - banner / 2, l.settings.y, 3);
        Assert.Equal(free.rules.y - banner / 2, l.rules.y, 3);
        Assert.Equal(free.moreGames.y - banner, l.moreGames.y, 3);
        Assert.Equal(free.rate.y - banner, l.rate.y, 3);
        Assert.Equal(free.share.y - banner, l.share.y, 3);
        Assert.Equal(free.start.x, l.start.x);
        Assert.Equal(free.share.x, l.share.x);
        // An absolute check beside the relative ones: START stands at 374 without a banner, so 100
        // gives 374 - 50 = 324 and 45 gives 374 - 22.5 = 351.5.
        if (w == 720) Assert.Equal(banner == 45f ? 351.5f : 324f, l.start.y, 3);
    }

    [Fact]
    public void Start_OpensTheSinglePlayerScreen_WithTheBoardsAndCaptions_Portrait()
    {
        using var s = new ScreensHarness(720, 1280);
        var menu = s.LoadMenu();
        // Another mode is set first, so that SinglePlayer below can only come from the click on
        // START.
        gm.Mode = GameManager.GameMode.InternetGame;
        s.Click("START");
        Assert.True(menu.SinglePlayerScreen);
        Assert.Equal(GameManager.GameMode.SinglePlayer, gm.Mode);
        Assert.Equal(GameState.Menu, gm.State);

        AssertRect(0, 14, 720, 200, One(Menu, GuiKind.Label, "START").rect);
        // s = 180, top 550; the middle caption box stands m further left than its picture.
        AssertRect(62, 406, 180, 144, One(Menu, GuiKind.Label, "4 Players").rect);
        // The picture below starts at 270 and this box at 256, which is the shift of 14 pixels.
        AssertRect(256, 406, 180, 144, One(Menu, GuiKind.Label, "6 Players").rect);
        // Too wide for one line here: it breaks before its dash, never after it.
        AssertRect(478, 406, 180, 144, One(Menu, GuiKind.Label, "4 Players\n- Short").rect);
        // The first texture drawn is the wood, so it is skipped.
        var pictures = Drawn(Menu).Where(r => r.kind == GuiKind.Texture).Skip(1).ToList();
        Assert.Equal(4, pictures.Count); // three boards and the back arrow
        // Three pictures of 180 with gaps of 28 take 596 of the 720 pixels, which leaves 62 on
        // either side.
        AssertRect(62, 550, 180, 180, pictures[0].rect);
        AssertRect(270, 550, 180, 180, pictures[1].rect);
        AssertRect(478, 550, 180, 180, pictures[2].rect);
        AssertRect(14, 14, 92, 46, pictures[3].rect);
        // The pictures themselves take no clicks. Buttons without text lie over the same
        // rectangles, so they are found by their empty caption and compared by place.
        var invisible = Drawn(Menu).Where(r => r.kind == GuiKind.Button && r.text == "").Select(r => r.rect).ToList();
        Assert.Contains(pictures[0].rect, invisible);
        Assert.Contains(pictures[1].rect, invisible);
        Assert.Contains(pictures[2].rect, invisible);
        AssertRect(252, 858, 216, 108, One(Menu, GuiKind.Button, Strings.STATISTICS).rect);
        Assert.False(Has(Menu, GuiKind.Button, "Continue"));
        // The back button: arrow, "Back" under it, one button over both.
        AssertRect(14, 53, 92, 200, One(Menu, GuiKind.Label, Strings.BACK).rect);
        // The button is 81 high and ends at 95, while the label's box runs from 53 to 253; only
        // the part with the arrow and the word reacts.
        Assert.Contains(new Rect(14, 14, 92, 46 + 7 + 28), invisible);
    }

    [Fact]
    public void BoardPictures_ComeFromTheBoards()
    {
        using var s = new ScreensHarness();
        var menu = s.LoadMenu();
        // Compares references: the menu must use the very textures that BoardThumbnails hands out,
        // not equal copies.
        Assert.Same(BoardThumbnails.For(BoardKind.Normal4), menu.Normal4Tex);
        Assert.Same(BoardThumbnails.For(BoardKind.Normal6), menu.Normal6Tex);
        Assert.Same(BoardThumbnails.For(BoardKind.Short4), menu.Short4Tex);
        Assert.NotSame(menu.Normal4Tex, menu.Short4Tex);
    }

    /// <summary>
    /// A saved slot is present in all five cases, so the flag alone decides. Only exactly 1 offers
    /// the game; 0, 2 and -1 do not, and null leaves the key absent.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(null, false)]
    public void Continue_OnlyWhenAGameWasSavedExactly(int? saved, bool offered)
    {
        using var s = new ScreensHarness(720, 1280);
        Kerlo.Tests.Fixtures.Harness.WriteMinimalSlot();
        PreferenceStore.DeleteKey(GameConsts.Pref.GAME_SAVED);
        if (saved is int v) PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED, v);
        var menu = s.LoadMenu();
        s.Click("START");
        Assert.Equal(offered, menu.CanLoadGame);
        Assert.Equal(offered, Has(Menu, GuiKind.Button, "Continue"));
        if (offered) AssertRect(252, 314, 216, 108, One(Menu, GuiKind.Button, "Continue").rect);
    }

    [Fact]
    public void Continue_IsDecidedOnceWhenTheMenuStarts()
    {
        using var s = new ScreensHarness();
        var menu = s.LoadMenu();
        // Written after the menu has started: neither opening the single-player screen nor another
        // frame may bring the button up during this visit.
        Kerlo.Tests.Fixtures.Harness.WriteMinimalSlot();
        s.Click("START");
        s.host.Frame();
        Assert.False(Has(Menu, GuiKind.Button, "Continue"));
        // A new visit of the menu sees it.
        s.LoadMenu();
        s.Click("START");
        Assert.True(Has(Menu, GuiKind.Button, "Continue"));
    }

    /// <summary>
    /// 0 and 1 name their own boards, while 2 and the out-of-range 5 both open the short one. With
    /// null no area is stored here, and the normal four-player board opens.
    /// </summary>
    [Theory]
    [InlineData(0, GameType.normal4player, "Game")]
    [InlineData(1, GameType.normal6player, "Game6Players")]
    [InlineData(2, GameType.short4player, "GameShort")]
    [InlineData(5, GameType.short4player, "GameShort")]
    [InlineData(null, GameType.normal4player, "Game")]
    public void Continue_LoadsTheSavedBoardAndAsksForTheRestore(int? area, GameType board, string scene)
    {
        using var s = new ScreensHarness(1280, 720);
        Kerlo.Tests.Fixtures.Harness.WriteMinimalSlot();
        if (area is int a) PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED_AREA_TYPE, a);
        s.LoadMenu();
        s.Click("START");
        // In landscape the button sits in the top right corner: 1280 - 14 - 216 = 1050.
        AssertRect(1050, 14, 216, 108, One(Menu, GuiKind.Button, "Continue").rect);
        s.Click("Continue");
        Assert.Equal(board, gm.AreaType);
        Assert.True(gm.LoadGame);
        Assert.Equal(scene, SceneManager.activeScene!.name);
    }

    [Theory]
    [InlineData("4 Players", GameType.normal4player, "Game")]
    [InlineData("6 Players", GameType.normal6player, "Game6Players")]
    [InlineData("4 Players - Short", GameType.short4player, "GameShort")]
    public void BoardCaption_StartsThatBoard_WithoutRestoring(string caption, GameType board, string scene)
    {
        using var s = new ScreensHarness(1280, 720);
        s.LoadMenu();
        s.Click("START");
        // Landscape: s = 2 * 720 / 7 = 205; a caption too wide for it breaks before its dash, and is still found by its words.
        var label = Drawn(Menu).Single(r => r.kind == GuiKind.Label && r.text.Replace('\n', ' ') == caption);
        Assert.Equal(205, label.rect.width);
        Assert.DoesNotContain("-\n", label.text);
        s.Click(caption);
        Assert.Equal(board, gm.AreaType);
        // This is what separates a new game from "Continue", which opens the same scenes with
        // LoadGame set.
        Assert.False(gm.LoadGame);
        Assert.Equal(scene, SceneManager.activeScene!.name);
        Assert.Equal(GameState.SettingUp, gm.State);
    }

    /// <summary>
    /// Without a banner the button is centred below the boards: 532 + 216 / 2 = 640. With one it
    /// moves to the top edge, into the corner at 1050, or, when "Continue" holds that corner, one
    /// button and a gap of 14 further left: 1050 - 216 - 14 = 820.
    /// </summary>
    [Theory]
    [InlineData(false, false, 532, 578)]
    [InlineData(true, true, 820, 14)]
    [InlineData(true, false, 1050, 14)]
    public void Statistics_StandsBesideContinueWhenABannerTakesTheBottom(bool banner, bool withContinue, int x, int y)
    {
        using var s = new ScreensHarness(1280, 720);
        var l = MainMenuGui.ComputeSinglePlayerLayout(banner, withContinue);
        AssertRect(x, y, 216, 108, l.statistics);
    }

    [Fact]
    public void Statistics_StaysBelowTheBoardsInPortraitEvenWithABanner()
    {
        using var s = new ScreensHarness(720, 1280);
        // The same place as in the portrait test without a banner, so neither the banner nor
        // "Continue" moves it.
        AssertRect(252, 858, 216, 108, MainMenuGui.ComputeSinglePlayerLayout(true, true).statistics);
    }

    [Fact]
    public void LinkButtons_OpenTheStorePages_AndShare()
    {
        using var s = new ScreensHarness(720, 1280);
        s.LoadMenu();
        s.Click("More games");
        s.Click("Rate");
        // Checked before "Share" is pressed, and in order: "More games" leads to the maker's page,
        // "Rate" to the page of this game.
        Assert.Equal(new[] { GameConsts.URL.ANDROID_STORE_ORVANT_URL, GameConsts.URL.ANDROID_STORE_APP_URL }, s.opened);
        s.Click("Share");
        Assert.Equal("Kerlofield\n" + GameConsts.URL.ANDROID_STORE_APP_URL, Share.lastShared);
        Assert.Equal(MenuScene.Name, SceneManager.activeScene!.name);
    }

    [Fact]
    public void BackKey_OnTheHomeScreen_Quits()
    {
        using var s = new ScreensHarness();
        s.LoadMenu();
        s.Escape();
        // The request shows up as a flag, so the test can go on after the key and read it.
        Assert.True(Application.quitRequested);
    }

    /// <summary>
    /// Both ways back are tried in one visit. The same key would quit on the home screen, so the
    /// test also checks that leaving this screen does not ask for it.
    /// </summary>
    [Fact]
    public void BackKey_AndBackButton_OnTheSinglePlayerScreen_ReturnHome()
    {
        using var s = new ScreensHarness();
        var menu = s.LoadMenu();
        s.Click("START");
        s.Escape();
        Assert.False(menu.SinglePlayerScreen);
        Assert.False(Application.quitRequested);
        // The field changes with the key press, but Has reads the drawn record, so another frame
        // is needed before START can be found.
        s.host.Frame();
        Assert.True(Has(Menu, GuiKind.Button, "START"));

        s.Click("START");
        s.Click(Strings.BACK);
        Assert.False(menu.SinglePlayerScreen);
        Assert.False(Application.quitRequested);
        Assert.Equal(GameState.Menu, gm.State);
    }

    /// <summary>
    /// Each case raises one flag. The first Escape must be ignored; after the flags are cleared the
    /// second one works, which shows that the prompt alone held it back.
    /// </summary>
    [Theory]
    [InlineData("server")]
    [InlineData("rate")]
    [InlineData("data")]
    public void BackKey_DoesNothingWhileAPromptIsOpen(string prompt)
    {
        using var s = new ScreensHarness();
        var menu = s.LoadMenu();
        s.Click("START");
        if (prompt == "server") gm.ServerMessageVisible = true;
        if (prompt == "rate") gm.RateAppVisible = true;
        if (prompt == "data") gm.DataUsageInfoVisible = true;
        s.Escape();
        Assert.True(menu.SinglePlayerScreen);
        gm.ServerMessageVisible = gm.RateAppVisible = gm.DataUsageInfoVisible = false;
        s.Escape();
        Assert.False(menu.SinglePlayerScreen);
    }

    /// <summary>
    /// The key is used up by the return to the menu state. It must not also count as the home
    /// screen's Escape, which would quit.
    /// </summary>
    [Theory]
    [InlineData(GameState.RoomSetup)]
    [InlineData(GameState.Connecting)]
    public void BackKey_WhileConnecting_OnlyReturnsToTheMenuState(GameState state)
    {
        using var s = new ScreensHarness();
        s.LoadMenu();
        gm.State = state;
        s.Escape();
        Assert.Equal(GameState.Menu, gm.State);
        Assert.False(Application.quitRequested);
    }

    [Fact]
    public void RoomSetup_DrawsOnlyTheWood()
    {
        using var s = new ScreensHarness();
        s.LoadMenu();
        // The state alone decides what is drawn here: the menu stays loaded and enabled, but its
        // buttons and labels disappear in the next frame.
        gm.State = GameState.RoomSetup;
        s.host.Frame();
        var drawn = Drawn(Menu).ToList();
        Assert.Single(drawn);
        Assert.Equal(GuiKind.Texture, drawn[0].kind);
    }

    [Theory]
    [InlineData(1280, 720, "UpperRight", 14)]
    [InlineData(720, 1280, "UpperCenter", 122)]
    public void Aborted_ShowsItsMessage(int w, int h, string alignment, int y)
    {
        using var s = new ScreensHarness(w, h);
        var menu = s.LoadMenu();
        gm.State = GameState.Aborted;
        s.host.Frame();
        var label = One(Menu, GuiKind.Label, MainMenuGui.ABORTED_TEXT);
        // The box is w - 14 wide, so right-aligned text in landscape ends 14 pixels before the
        // screen's edge. In portrait the text is centred and starts lower, at 122.
        AssertRect(0, y, w - 14, 200, label.rect);
        // The home screen's first label sets the alignment; the skin keeps it until the next change.
        Assert.Equal(Enum.Parse<TextAnchor>(alignment), menu.GuiSkin!.label.alignment);
    }

    [Theory]
    [InlineData("Settings", typeof(SettingsScreen))]
    [InlineData("Rules", typeof(RulesScreen))]
    public void HomeButtons_OpenTheirScreen_AndTheMenuStepsAside(string caption, Type screen)
    {
        using var s = new ScreensHarness();
        var menu = s.LoadMenu();
        s.Click(caption);
        Assert.False(menu.enabled);
        // The screen's type is known only at run time, so the component is searched by its exact
        // type instead of through the generic lookup.
        var c = (Component)menu.sceneObject.components.First(x => x.GetType() == screen);
        Assert.True(c.enabled);
        Assert.Equal(caption == "Settings", menu.SettingsScreen);
        Assert.Equal(caption == "Rules", menu.RulesScreen);
        s.host.Frame();
        // A disabled menu must leave no record at all, otherwise its buttons could still be found
        // under the opened screen.
        Assert.Empty(Drawn(Menu));
    }

    /// <summary>
    /// The three screens live on the menu's own object from the start and are only switched on and
    /// off, so a lookup finds them even when they are closed.
    /// </summary>
    [Fact]
    public void MenuScene_CarriesTheScreens_SwitchedOff()
    {
        using var s = new ScreensHarness();
        var menu = s.LoadMenu();
        var o = menu.sceneObject;
        Assert.False(o.GetComponent<SettingsScreen>()!.enabled);
        Assert.False(o.GetComponent<StatsScreen>()!.enabled);
        Assert.False(o.GetComponent<RulesScreen>()!.enabled);
        Assert.NotNull(menu.GuiSkin);
        Assert.NotNull(menu.GuiBoldSkin);
        Assert.NotNull(menu.FBSkin);
        Assert.Same(Pictures.Wood(), menu.WoodTex);
        Assert.Same(Pictures.BackArrow(), menu.BackTex);
        // The link buttons look different from the amber ones.
        Assert.NotNull(menu.FBSkin!.button.normal.background);
        Assert.Null(menu.GuiSkin!.button.normal.background);
    }

    [Fact]
    public void PaleWood_IsOffUnderTheMainMenusOwnWood_AndBackForTheScreensThatDrawNone()
    {
        using var s = new ScreensHarness();
        var menu = s.LoadMenu();
        // This is the wood object of the scene, drawn by a mesh renderer, as opposed to the wood
        // texture that the menu draws through the GUI. Only one of them should show at a time.
        var wood = SceneManager.activeScene!.FindByName(GameConsts.Names.WOOD)!.GetComponent<MeshRenderer>()!;
        Assert.False(wood.enabled);
        s.Click("Settings");
        s.host.Frame();
        Assert.True(wood.enabled);
        s.host.input.keysDown.Add(KeyCode.Escape);
        s.host.Frames(2);
        Assert.True(menu.enabled);
        Assert.False(wood.enabled);
    }
}

namespace Kerlo.Screens;

using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

/// <summary>Rectangles of the home screen's buttons, in pixels.</summary>
public readonly record struct HomeLayout(Rect start, Rect settings, Rect rules, Rect moreGames, Rect rate, Rect share, Rect online);

/// <summary>One board on the single-player screen: its caption box and its picture (also the button).</summary>
public readonly record struct BoardChoice(Rect caption, Rect picture);

/// <summary>Rectangles of the single-player screen, in pixels. <c>continueButton</c> is there even when it is not drawn.</summary>
public readonly record struct SinglePlayerLayout(
    Rect header, Rect continueButton, Rect statistics, BoardChoice normal4, BoardChoice normal6, BoardChoice short4);

/// <summary>
/// The main menu of the "Menu" scene: the home screen and the single-player screen with the board choice.
/// The settings, statistics and rules screens are sibling components; opening one disables this one.
/// </summary>
public sealed class MainMenuGui : Component
{
    public GuiSkin? GuiSkin;
    public GuiSkin? GuiBoldSkin;
    public GuiSkin? FBSkin;
    public Texture? BackTex;
    public Texture? WoodTex;
    public Texture? Normal4Tex;
    public Texture? Normal6Tex;
    public Texture? Short4Tex;

    bool singlePlayerScreen;
    bool internetGameScreen;
    bool settingsScreen;
    bool rulesScreen;
    bool statsScreen;
    bool canLoadGame;

    public const string ABORTED_TEXT = "Game aborted - player disconnected";
    public const string SHARE_SUBJECT = "Kerlofield";
    public const string ONLINE = "Online";

    // The screens clear their flag through these when they close; reading them is for tests.
    public bool SinglePlayerScreen { internal get => singlePlayerScreen; set => singlePlayerScreen = value; }
    public bool InternetGameScreen { internal get => internetGameScreen; set => internetGameScreen = value; }
    public bool SettingsScreen { internal get => settingsScreen; set => settingsScreen = value; }
    public bool StatsScreen { internal get => statsScreen; set => statsScreen = value; }
    public bool RulesScreen { internal get => rulesScreen; set => rulesScreen = value; }

    /// <summary>A saved game could be continued; read once when the menu starts.</summary>
    internal bool CanLoadGame => canLoadGame;

    static GameManager Manager => GameManager.Instance;

    public override void Start()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        singlePlayerScreen = internetGameScreen = settingsScreen = rulesScreen = false;
        // A slot that cannot be continued is dropped here, so "Continue" is not offered for it.
        canLoadGame = Kerlo.Core.SavedGameSlot.Available();
        Manager.State = GameState.Menu;
        Manager.ShowBanner();
        Prompts.OnMenuStart(Manager);
    }

    public override void Update()
    {
        var gm = Manager;
        if (ScreenGui.BackKeyDown && !BackKeySpent() && !gm.ServerMessageVisible && !gm.RateAppVisible && !gm.DataUsageInfoVisible)
            OnBackButton();
        gm.checkOrientationChange();
    }

    // A screen that closed itself on this very press has used it: one press does one thing, whatever
    // order the frame updates run in.
    bool BackKeySpent()
    {
        int frame = Time.frameCount;
        return GetComponent<SettingsScreen>()?.closedByBackKeyFrame == frame
               || GetComponent<StatsScreen>()?.closedByBackKeyFrame == frame
               || GetComponent<RulesScreen>()?.closedByBackKeyFrame == frame;
    }

    public void OnBackButton()
    {
        var gm = Manager;
        if (gm.State is GameState.RoomSetup or GameState.Connecting)
        {
            gm.State = GameState.Menu;
            return;
        }
        if (!singlePlayerScreen && !internetGameScreen && !settingsScreen && !rulesScreen && !statsScreen)
        {
            Application.Quit();
            return;
        }
        singlePlayerScreen = false;
        internetGameScreen = false;
        if (settingsScreen)
        {
            SetEnabled<SettingsScreen>(false);
            settingsScreen = false;
        }
        if (statsScreen)
        {
            SetEnabled<StatsScreen>(false);
            statsScreen = false;
        }
        if (rulesScreen)
        {
            SetEnabled<RulesScreen>(false);
            rulesScreen = false;
        }
        gm.State = GameState.Menu;
    }

    void SetEnabled<T>(bool on) where T : Component
    {
        var c = GetComponent<T>();
        if (c != null) c.enabled = on;
    }

    void Open<T>() where T : Component
    {
        SetEnabled<T>(true);
        enabled = false;
    }

    public override void OnGui()
    {
        if (settingsScreen || statsScreen || rulesScreen) return;
        if (GuiSkin != null) Gui.skin = GuiSkin;
        Gu.SetColor(Color.white);
        int w = Screen.width, h = Screen.height;
        int side = w > h ? w : h;
        if (WoodTex != null) Gui.DrawTexture(new Rect(0, 0, side, side), WoodTex);
        if (Manager.State == GameState.RoomSetup) return;
        if (singlePlayerScreen) DrawSinglePlayerScreen();
        else if (!internetGameScreen) DrawHomeScreen();
    }

    /// <summary>The home screen's buttons for the current screen and a banner <paramref name="banner"/> pixels high.</summary>
    public static HomeLayout ComputeHomeLayout(float banner)
    {
        int w = Screen.width, h = Screen.height, m = Gu.Dim(20);
        int startW = Gu.Dim(350), startH = Gu.Dim(170);
        int smallW = Gu.Dim(300), smallH = Gu.Dim(150);
        float lift = banner / 2f + Gu.Dim(200);
        int centreX = w / 2 - smallW / 2;
        int rightX = w - smallW - m;
        return new HomeLayout(
            start: new Rect(w / 2 - startW / 2, h / 2 - startH - lift, startW, startH),
            settings: new Rect(centreX, h / 2 + 2 * m - lift, smallW, smallH),
            rules: new Rect(centreX, h / 2 + smallH + 3 * m - lift, smallW, smallH),
            moreGames: new Rect(rightX, h - (smallH + m) - banner, smallW, smallH),
            rate: new Rect(rightX, h - 2 * (smallH + m) - banner, smallW, smallH),
            share: new Rect(rightX, h - 3 * (smallH + m) - banner, smallW, smallH),
            // Games with friends on other computers: a fourth button of the centre column, below "Rules".
            online: new Rect(centreX, h / 2 + 2 * smallH + 4 * m - lift, smallW, smallH));
    }

    /// <summary>The single-player screen for the current screen; the statistics button moves up beside
    /// "Continue" when a banner is shown on a landscape screen.</summary>
    public static SinglePlayerLayout ComputeSinglePlayerLayout(bool bannerVisible, bool withContinue)
    {
        int w = Screen.width, h = Screen.height, m = Gu.Dim(20);
        int bw = Gu.Dim(300), bh = Gu.Dim(150), boards = Gu.Dim(452);
        var cont = w > h
            ? new Rect(w - bw - m, m, bw, bh)
            : new Rect(w / 2 - bw / 2, h / 2 - bh - 4 * m - boards / 2, bw, bh);
        var stats = bannerVisible && w >= h
            ? new Rect(withContinue ? w - 2 * (bw + m) : w - (bw + m), m, bw, bh)
            : new Rect(w / 2 - bw / 2, h / 2 + 4 * m + boards / 2, bw, bh);

        int s = w > h ? 2 * h / 7 : w / 4;
        int t = h / 2 - s / 2;
        int captionH = Gu.Dim(200);
        int leftX = w / 2 - (3 * s / 2 + 2 * m);
        int middleX = w / 2 - s / 2;
        int rightX = w / 2 + 2 * m + s / 2;
        return new SinglePlayerLayout(
            header: new Rect(0, Gu.Dim(20), w, 200),
            continueButton: cont,
            statistics: stats,
            normal4: new BoardChoice(new Rect(leftX, t - captionH, s, captionH), new Rect(leftX, t, s, s)),
            normal6: new BoardChoice(new Rect(w / 2 - (m + s / 2), t - captionH, s, captionH), new Rect(middleX, t, s, s)),
            short4: new BoardChoice(new Rect(rightX, t - captionH, s, captionH), new Rect(rightX, t, s, s)));
    }

    void DrawHomeScreen()
    {
        var gm = Manager;
        int w = Screen.width, h = Screen.height;
        if (gm.State == GameState.Aborted)
        {
            var label = Gui.skin.label;
            label.fontSize = Gu.Dim(50);
            label.alignment = w > h ? TextAnchor.UpperRight : TextAnchor.UpperCenter;
            Gui.Label(new Rect(0, w > h ? Gu.Dim(20) : Gu.Dim(170), w - Gu.Dim(20), 200), Online.OnlineScreen.abortedReason ?? ABORTED_TEXT);
        }

        var l = ComputeHomeLayout(gm.BannerHeight());
        if (Button(l.start, Gu.Dim(55), "START"))
        {
            singlePlayerScreen = true;
            gm.Mode = GameManager.GameMode.SinglePlayer;
            gm.State = GameState.Menu;
        }
        if (Button(l.settings, Gu.Dim(50), "Settings"))
        {
            settingsScreen = true;
            Open<SettingsScreen>();
        }
        if (Button(l.rules, Gu.Dim(50), "Rules"))
        {
            rulesScreen = true;
            Open<RulesScreen>();
        }
        if (Button(l.online, Gu.Dim(50), ONLINE)) internetGameScreen = true;

        if (FBSkin != null) Gui.skin = FBSkin;
        if (Button(l.moreGames, Gu.Dim(45), "More games")) Links.Open(GameConsts.URL.ANDROID_STORE_ORVANT_URL);
        if (Button(l.rate, Gu.Dim(50), Strings.RATE)) Links.Open(GameConsts.URL.ANDROID_STORE_APP_URL);
        if (Button(l.share, Gu.Dim(50), Strings.SHARE)) Share.Text(SHARE_SUBJECT, GameConsts.URL.ANDROID_STORE_APP_URL);
        if (GuiSkin != null) Gui.skin = GuiSkin;
    }

    // Positions that take in the banner height keep their fractions, so the rectangle is passed as it is.
    static bool Button(Rect r, int fontSize, string text)
    {
        Gui.skin.button.fontSize = fontSize;
        return Gui.Button(r, text);
    }

    void DrawSinglePlayerScreen()
    {
        var gm = Manager;
        var l = ComputeSinglePlayerLayout(gm.BannerVisible, canLoadGame || Kerlo.Online.OnlineRejoin.Offered);

        if (GuiBoldSkin != null) Gui.skin = GuiBoldSkin;
        var header = Gui.skin.label;
        header.alignment = TextAnchor.UpperCenter;
        header.fontSize = Gu.Dim(55);
        Gui.Label(l.header, "START");
        if (GuiSkin != null) Gui.skin = GuiSkin;

        // A seat of an online game under way waits only a minute: it goes before the saved game.
        if (Kerlo.Online.OnlineRejoin.Offered) Kerlo.Online.OnlineRejoin.DrawOffer(l.continueButton);
        else if (canLoadGame && Button(l.continueButton, Gu.Dim(45), "Continue"))
        {
            gm.AreaType = Kerlo.Core.SavedGameSlot.StoredBoard();
            gm.LoadGame = true;
            gm.StartGame();
        }

        var label = Gui.skin.label;
        label.fontSize = Gu.Dim(45);
        label.alignment = TextAnchor.LowerCenter;
        if (DrawBoardChoice(l.normal4, "4 Players", Normal4Tex)) Choose(GameType.normal4player);
        if (DrawBoardChoice(l.normal6, "6 Players", Normal6Tex)) Choose(GameType.normal6player);
        if (DrawBoardChoice(l.short4, "4 Players - Short", Short4Tex)) Choose(GameType.short4player);

        if (Button(l.statistics, Gu.Dim(45), Strings.STATISTICS))
        {
            statsScreen = true;
            Open<StatsScreen>();
        }

        if (ScreenGui.BackButton(BackTex)) OnBackButton();
    }

    static bool DrawBoardChoice(BoardChoice c, string caption, Texture? picture)
    {
        Gui.Label(c.caption, OneLine.BreakBeforeDash(caption, Gui.skin.label, c.caption.width));
        if (picture != null) Gui.DrawTexture(c.picture, picture);
        return Gui.Button(c.picture, "", ScreenGui.Invisible);
    }

    static void Choose(GameType board)
    {
        var gm = Manager;
        gm.AreaType = board;
        gm.StartGame();
    }
}

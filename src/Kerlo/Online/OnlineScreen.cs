using GameState = Kerlo.App.GameManager.GameState;

namespace Kerlo.Online;

/// <summary>Rectangles of the online screen, in pixels.</summary>
public readonly record struct OnlineLayout(
    Rect header, Rect serverLabel, Rect server, Rect createLabel, Rect[] boardCaptions, Rect[] boards,
    Rect joinLabel, Rect code, Rect join, Rect message, Rect statistics);

/// <summary>
/// The menu's online screen, drawn while the menu's remote-play flag is set (the menu then draws only its
/// background): the server address, "Create room" with the three boards, "Join" with a room code, and the
/// online statistics. It also shows, once, the notice of a game aborted because the room was lost.
/// </summary>
public sealed class OnlineScreen : Component
{
    public GuiSkin? skin;
    public GuiSkin? boldSkin;
    public Texture? BackTex;
    public Texture?[] boardTex = new Texture?[3];

    public const string TITLE = "Online";
    public const string SERVER = "Server";
    public const string CREATE = "Create room";
    public const string JOIN = "Join";
    public const string CODE = "Room code";
    public static readonly string[] BoardCaptions = { "4 Players", "6 Players", "4 Players - Short" };

    sealed class Notice
    {
        public bool aborted;
        public string? reason;
    }

    /// <summary>Raised when a game was left because the room was lost; the menu then says so.</summary>
    public static bool abortedNotice
    {
        get => EngineContext.Current.Service<Notice>().aborted;
        set => EngineContext.Current.Service<Notice>().aborted = value;
    }

    /// <summary>Why the room was lost, when the server said (the menu shows it instead of the disconnection notice).</summary>
    public static string? abortedReason
    {
        get => EngineContext.Current.Service<Notice>().reason;
        set => EngineContext.Current.Service<Notice>().reason = value;
    }

    string _server = "";
    /// <summary>The server address as typed on the screen.</summary>
    public string serverText => _server;
    string _code = "";
    MainMenuGui? _menu;

    static GameManager Manager => GameManager.Instance;

    bool Shown => _menu != null && _menu.enabled && _menu.InternetGameScreen;

    public override void Start()
    {
        _menu = GetComponent<MainMenuGui>();
        _server = OnlineSession.ServerAddress;
        // Back in the menu, a room that was left through the quit confirmation or the finished overlay is over:
        // the seat is given up now, not when its reconnect window runs out.
        if (OnlineSession.Current is { state: not OnlineState.Connecting }) OnlineSession.End();
        OnlineRejoin.CheckStored();
        if (abortedNotice)
        {
            // The menu has just set its state; the notice is drawn in the Aborted state.
            abortedNotice = false;
            Manager.State = GameState.Aborted;
        }
    }

    public override void Update()
    {
        var s = OnlineSession.Current;
        // The back key while connecting gives the attempt up.
        if (s != null && s.state == OnlineState.Connecting && Manager.State != GameState.Connecting) OnlineSession.End();
    }

    public override void OnApplicationQuit() => OnlineSession.End();

    public static OnlineLayout ComputeLayout()
    {
        int w = Screen.width, h = Screen.height, m = Gu.Dim(20);
        float cw = Math.Min(w - 2 * m, Gu.Dim(1000));
        float x = w / 2f - cw / 2;
        float row = Gu.Dim(90);
        float y = Gu.Dim(130);
        var serverLabel = new Rect(x, y, Gu.Dim(190), row);
        var server = new Rect(x + Gu.Dim(200), y, cw - Gu.Dim(200), row);
        y += row + Gu.Dim(30);
        var createLabel = new Rect(0, y, w, Gu.Dim(70));
        y += Gu.Dim(70);
        float gap = Gu.Dim(40);
        float side = Math.Min((cw - 2 * gap) / 3, Gu.Dim(230));
        float rowW = 3 * side + 2 * gap;
        var captions = new Rect[3];
        var boards = new Rect[3];
        for (int i = 0; i < 3; i++)
        {
            float bx = w / 2f - rowW / 2 + i * (side + gap);
            captions[i] = new Rect(bx - gap / 2, y, side + gap, Gu.Dim(50));
            boards[i] = new Rect(bx, y + Gu.Dim(50), side, side);
        }
        y += Gu.Dim(50) + side + Gu.Dim(40);
        float labelW = Gu.Dim(250), codeW = Gu.Dim(300), joinW = Gu.Dim(220);
        float jx = w / 2f - (labelW + codeW + joinW + 2 * m) / 2;
        var joinLabel = new Rect(jx, y, labelW, row);
        var code = new Rect(jx + labelW + m, y, codeW, row);
        var join = new Rect(code.x + codeW + m, y - Gu.Dim(5), joinW, row + Gu.Dim(10));
        y += row + Gu.Dim(20);
        var message = new Rect(0, y, w, Gu.Dim(60));
        var stats = new Rect(w - Gu.Dim(300) - m, h - Gu.Dim(120) - m - Manager.BannerHeight(), Gu.Dim(300), Gu.Dim(120));
        return new OnlineLayout(new Rect(0, Gu.Dim(20), w, 200), serverLabel, server, createLabel, captions, boards, joinLabel, code, join, message, stats);
    }

    public override void OnGui()
    {
        if (!Shown) return;
        var gm = Manager;
        var l = ComputeLayout();
        if (boldSkin != null) Gui.skin = boldSkin;
        var header = Gui.skin.label;
        header.alignment = TextAnchor.UpperCenter;
        header.fontSize = Gu.Dim(55);
        Gui.Label(l.header, TITLE);
        if (skin != null) Gui.skin = skin;
        var s = Gui.skin;
        s.label.normal.textColor = Color.white;
        s.label.fontSize = Gu.Dim(42);
        s.textField.fontSize = Gu.Dim(42);
        s.button.fontSize = Gu.Dim(42);

        bool busy = gm.State == GameState.Connecting;
        bool was = Gui.enabled;
        Gui.enabled = was && !busy;

        s.label.alignment = TextAnchor.MiddleLeft;
        Gui.Label(l.serverLabel, SERVER);
        _server = Gui.TextField(l.server, _server, 200);

        s.label.alignment = TextAnchor.MiddleCenter;
        Gui.Label(l.createLabel, CREATE);
        s.label.fontSize = Gu.Dim(36);
        s.label.alignment = TextAnchor.LowerCenter;
        for (int i = 0; i < 3; i++)
        {
            Gui.Label(l.boardCaptions[i], OneLine.BreakBeforeDash(BoardCaptions[i], s.label, l.boardCaptions[i].width));
            if (boardTex[i] is { } tex) Gui.DrawTexture(l.boards[i], tex);
            if (Gui.Button(l.boards[i], "", ScreenGui.Invisible))
            {
                OnlineLobby.UseServer(_server);
                OnlineLobby.CreateRoom((Board)i);
            }
        }

        s.label.fontSize = Gu.Dim(42);
        s.label.alignment = TextAnchor.MiddleLeft;
        Gui.Label(l.joinLabel, CODE);
        _code = Gui.TextField(l.code, _code, RoomCodes.Length).ToUpperInvariant();
        Gui.enabled = was && !busy && RoomCodes.Normalize(_code) != null;
        if (Gui.Button(l.join, JOIN))
        {
            OnlineLobby.UseServer(_server);
            OnlineLobby.JoinRoom(_code);
        }
        Gui.enabled = was && !busy;

        string? message = gm.State switch
        {
            GameState.Connecting or GameState.SetupFailed or GameState.Declined => OnlineLobby.message,
            _ => null,
        };
        if (message != null)
        {
            s.label.alignment = TextAnchor.MiddleCenter;
            s.label.fontSize = Gu.Dim(38);
            s.label.normal.textColor = gm.State == GameState.Connecting ? Color.white : new Color(1f, 0.85f, 0.55f, 1f);
            Gui.Label(l.message, message);
            s.label.normal.textColor = Color.white;
        }

        if (Gui.Button(l.statistics, Strings.STATISTICS)) OpenStatistics();
        if (OnlineRejoin.Offered && Screen.width > Screen.height)
            OnlineRejoin.DrawOffer(MainMenuGui.ComputeSinglePlayerLayout(gm.BannerVisible, true).continueButton);
        Gui.enabled = was;
        if (ScreenGui.BackButton(BackTex)) _menu!.OnBackButton();
    }

    // The statistics of online games: the screen shows the "internet_game_" counters in this mode.
    void OpenStatistics()
    {
        var stats = GetComponent<StatsScreen>();
        if (stats == null || _menu == null) return;
        Manager.Mode = GameManager.GameMode.InternetGame;
        _menu.StatsScreen = true;
        stats.enabled = true;
        _menu.enabled = false;
    }
}

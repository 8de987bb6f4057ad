namespace Kerlo.Screens;

using System.Globalization;

/// <summary>How often the human finished in each place against the computer, for two to six players.</summary>
public sealed class StatsScreen : Component
{
    public GuiSkin? skin;
    public Texture? BackTex;

    /// <summary>Frame in which the back key closed this screen; that press is then spent.</summary>
    internal int closedByBackKeyFrame = -1;

    public const string DICE = "Dice", PLACES = "Places", RESET = "Reset statistics", RESET_SURE = "Really reset?";

    /// <summary>The die section is shown instead of the table of places.</summary>
    public bool showDice;
    float _resetAskedAt = -1;

    /// <summary>Set by a replay opened from here: the screen comes back on its die section.</summary>
    [ThreadStatic] internal static bool openOnDice;

    public override void OnEnable() => TakeDiceRequest();

    public override void Start() => TakeDiceRequest();

    void TakeDiceRequest()
    {
        if (!openOnDice) return;
        openOnDice = false;
        showDice = true;
    }

    public static readonly string[] PlaceHeaders = { "1st", "2nd", "3rd", "4th", "5th", "6th" };
    public const string NO_PLACE = "-";

    static readonly string[] s_rowLabels = { "2 Players", "3 Players", "4 Players", "5 Players", "6 Players" };

    // Key strings and the text of the last value per cell, so a pass reads the counters without
    // building strings again; the values themselves are read anew in every pass.
    static readonly string[][,] s_keys = { Keys(GameManager.GameMode.SinglePlayer), Keys(GameManager.GameMode.InternetGame) };
    readonly int[,] _shown = new int[5, 6];
    readonly string?[,] _text = new string?[5, 6];

    static string[,] Keys(GameManager.GameMode mode)
    {
        var keys = new string[5, 6];
        for (int n = 2; n <= 6; n++)
            for (int p = 1; p <= 6; p++)
                keys[n - 2, p - 1] = GameController.StatsKey(mode, n, p);
        return keys;
    }

    public override void Update()
    {
        if (ScreenGui.BackKeyDown)
        {
            closedByBackKeyFrame = Time.frameCount;
            Leave();
        }
        GameManager.Instance.checkOrientationChange();
    }

    /// <summary>Back to the main menu on the same object, which shows the single-player screen again.</summary>
    public void Leave()
    {
        var menu = GetComponent<MainMenuGui>();
        if (menu != null)
        {
            menu.StatsScreen = false;
            menu.enabled = true;
        }
        enabled = false;
        // The statistics scene has no menu of its own to return to.
        if (menu == null) GameManager.Instance.ShowMainMenu();
    }

    /// <summary>Distance between two place columns in pixels: half as much in portrait.</summary>
    public static int ColumnStep() => Screen.width >= Screen.height ? Gu.Dim(200) : Gu.Dim(100);

    /// <summary>Top of the header row in pixels.</summary>
    public static int HeaderTop() => Screen.height / 2 - Gu.Dim(275);

    /// <summary>Top of the row for <paramref name="players"/> (2 to 6).</summary>
    public static int RowTop(int players) => HeaderTop() + (players - 1) * Gu.Dim(110);

    /// <summary>Left edge of the header of place <paramref name="place"/> (1 to 6).</summary>
    public static int HeaderX(int place) => Gu.Dim(350) + (place - 1) * ColumnStep();

    /// <summary>Left edge of the counter cells under place <paramref name="place"/>.</summary>
    public static int CellX(int place) => Gu.Dim(350) + Gu.Dim(20) + (place - 1) * ColumnStep();

    public bool DrawBackButton() => ScreenGui.BackButton(BackTex);

    public override void OnGui()
    {
        if (skin != null) Gui.skin = skin;
        int w = Screen.width;
        var label = Gui.skin.label;
        label.normal.textColor = Color.black;
        label.alignment = TextAnchor.UpperCenter;
        label.fontSize = Gu.Dim(65);
        Gui.Label(new Rect(0, Gu.Dim(20), w, 200), Strings.STATISTICS);

        if (DrawBackButton()) Leave();

        DieTable.SwapButton(ref showDice, PLACES, DICE);
        if (showDice)
        {
            DrawDice();
            return;
        }

        label.alignment = TextAnchor.UpperLeft;
        label.fontSize = Gu.Dim(45);
        int y0 = HeaderTop();
        for (int p = 1; p <= 6; p++) Gui.Label(new Rect(HeaderX(p), y0, w, 100), PlaceHeaders[p - 1]);

        var keys = s_keys[GameManager.Instance.Mode == GameManager.GameMode.InternetGame ? 1 : 0];
        for (int n = 2; n <= 6; n++)
        {
            int y = RowTop(n);
            Gui.Label(new Rect(Gu.Dim(30), y, w, 100), s_rowLabels[n - 2]);
            for (int p = 1; p <= 6; p++)
            {
                string text = p > n ? NO_PLACE : CounterText(n, p, PreferenceStore.GetInt(keys[n - 2, p - 1], 0));
                Gui.Label(new Rect(CellX(p), y, w, 100), text);
            }
        }
    }

    static readonly GuiStyle s_panel = new() { name = "dicePanel", look = GuiLook.Window };

    /// <summary>The die section: its panel, the table inside, and "Replay" and "Reset statistics" under it.</summary>
    public static (Rect panel, Rect table, Rect replay, Rect reset, float unit) DiceLayout(ReplayTimeline? last)
    {
        int w = Screen.width, h = Screen.height;
        float unit = Gu.Dim(34), pad = Gu.Dim(28), gap = Gu.Dim(24), m = Gu.Dim(20);
        float bw = Gu.Dim(330), bh = Gu.Dim(100);
        float tableW = Math.Min(Math.Max(DieTable.Width(last, unit), 2 * bw + gap), w - 2 * m - 2 * pad);
        float tableH = DieTable.Height(last, tableW, unit);
        float panelW = tableW + 2 * pad, panelH = pad + tableH + gap + bh + pad;
        float top = Gu.Dim(20) + Gu.Dim(110);
        float y = Math.Max(top, (h - panelH) / 2);
        var panel = new Rect(MathF.Round((w - panelW) / 2), MathF.Round(y), MathF.Round(panelW), MathF.Round(panelH));
        var table = new Rect(panel.x + pad, panel.y + pad, tableW, tableH);
        float by = table.yMax + gap;
        var replay = new Rect(MathF.Round(panel.x + panel.width / 2 - gap / 2 - bw), MathF.Round(by), bw, bh);
        var reset = new Rect(MathF.Round(panel.x + panel.width / 2 + gap / 2), MathF.Round(by), bw, bh);
        return (panel, table, replay, reset, unit);
    }

    void DrawDice()
    {
        var last = LastGame.Load();
        var l = DiceLayout(last);
        Gui.Box(l.panel, "", s_panel);
        DieTable.Draw(l.table, last, l.unit);
        var button = Gui.skin.button;
        int font = button.fontSize;
        button.fontSize = Gu.Dim(40);
        bool was = Gui.enabled;
        Gui.enabled = was && last != null;
        if (Gui.Button(l.replay, DieTable.REPLAY)) ReplayScreen.OpenFromStats();
        Gui.enabled = was;
        // A second press within a few seconds resets: one slip of the pointer loses nothing.
        bool asking = _resetAskedAt >= 0 && Time.time - _resetAskedAt < 4f;
        // The question goes away on time even in a still window.
        if (asking) Application.RequestFrame();
        if (Gui.Button(l.reset, asking ? RESET_SURE : RESET))
        {
            if (asking)
            {
                ResetStatistics();
                _resetAskedAt = -1;
            }
            else _resetAskedAt = Time.time;
        }
        button.fontSize = font;
    }

    /// <summary>Forgets the places of both game modes, the die's counts and the last game.</summary>
    public static void ResetStatistics()
    {
        foreach (var keys in s_keys)
            foreach (var key in keys)
                if (key != null) PreferenceStore.DeleteKey(key);
        LastGame.Reset();
    }

    string CounterText(int n, int p, int value)
    {
        ref var text = ref _text[n - 2, p - 1];
        if (text == null || _shown[n - 2, p - 1] != value)
        {
            _shown[n - 2, p - 1] = value;
            text = value.ToString(CultureInfo.InvariantCulture);
        }
        return text;
    }
}

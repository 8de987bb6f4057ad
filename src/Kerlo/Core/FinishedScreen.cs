namespace Kerlo.Core;

using System.Globalization;

/// <summary>"Game finished!" with the results of every seat, the way back to the menu and "Play again".</summary>
public sealed class FinishedScreen : Component
{
    public const string TITLE = "Game finished!";
    public const string BACK_TO_MENU = "Back to menu";
    public const string PLAY_AGAIN = "Play again";

    public GuiSkin? skin;
    public Texture? transpTex;

    static Texture? s_white;
    // Sized for the screen each time: one a thread, so games side by side do not meet.
    [ThreadStatic] static GuiStyle? t_row, t_title;
    static GuiStyle Row => t_row ??= new() { name = "result", alignment = TextAnchor.MiddleLeft, fontStyle = FontStyle.Bold };

    /// <summary>One line of the results: place 0 for a seat the game ended without placing.</summary>
    public readonly record struct Result(int player, int place, string name, Color color);

    // A game that has ended is not worth continuing: "Continue" must not bring it (or an older save) back.
    public override void OnEnable()
    {
        var gm = GameManager.Instance;
        if (gm.Mode != GameManager.GameMode.SinglePlayer || PreferenceStore.GetInt(GameConsts.Pref.GAME_SAVED, 0) == 0) return;
        PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED, 0);
        PreferenceStore.Save();
    }

    public override void Update() => GetComponent<GameController>()?.FollowScreen();

    /// <summary>The seats in the order of their places; the one seat left when the game ended takes the last place,
    /// seats still playing when a lone human finished have none.</summary>
    public static List<Result> Results(GameController gc)
    {
        var list = new List<Result>();
        var unplaced = new List<int>();
        for (int p = 1; p <= gc.players.Length; p++)
        {
            bool inGame = gc.playingPlayers[p - 1] || gc.playerFinished[p - 1];
            if (!inGame) continue;
            if (gc.playerFinished[p - 1] && gc.playerMedal[p - 1] > 0)
                list.Add(new Result(p, gc.playerMedal[p - 1], gc.GetPlayerName(p), gc.GetPlayerColor(p)));
            else unplaced.Add(p);
        }
        list.Sort((a, b) => a.place.CompareTo(b.place));
        int last = unplaced.Count == 1 ? list.Count + 1 : 0;
        foreach (int p in unplaced) list.Add(new Result(p, last, gc.GetPlayerName(p), gc.GetPlayerColor(p)));
        return list;
    }

    public static string Place(int place) => place switch
    {
        0 => "–",
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => place.ToString(CultureInfo.InvariantCulture) + "th",
    };

    static readonly GuiStyle s_panel = new() { name = "resultsPanel", look = GuiLook.Window };
    // Measures the title only; it is drawn in the skin's label style.
    static GuiStyle Title => t_title ??= new() { name = "resultsTitle", alignment = TextAnchor.UpperCenter, fontStyle = FontStyle.Bold };
    static readonly Color s_ink = new(0.24f, 0.13f, 0.05f, 1);

    /// <summary>Where the parts of the overlay stand: the title at the top and "Back to menu" in the middle of the
    /// screen as they always were, the results between them, "Play again" below, and one panel behind them all.</summary>
    public readonly record struct PanelLayout(Rect panel, Rect title, Rect results, float rowH, Rect back, Rect again);

    public static PanelLayout Layout(int seats)
    {
        int w = Screen.width, h = Screen.height;
        float pad = Gu.Dim(30), gap = Gu.Dim(24), margin = Gu.Dim(16);
        var title = new Rect(0, Gu.Dim(40), w, 200);
        int bw = Gu.Dim(360), bh = Gu.Dim(170);
        var back = new Rect(w / 2 - bw / 2, h / 2 - bh / 2, bw, bh);
        var again = new Rect(back.x, back.yMax + Gu.Dim(30), bw, bh);
        Title.fontSize = Gu.Dim(70);
        // The label is drawn from the top of its rectangle: the text ends one line below it.
        float titleBottom = title.y + TextMetrics.LineHeight(Gu.Dim(70)) * 1.1f;
        float top = titleBottom + gap, bottom = back.y - gap;
        float rowH = Math.Max(1, Math.Min(Gu.Dim(60), (bottom - top) / Math.Max(1, seats)));
        float resultsW = ResultsWidth(rowH);
        float panelW = Math.Max(Math.Max(Title.CalcSize(TITLE).X, bw), resultsW) + 2 * pad;
        panelW = Math.Min(panelW, w - 2 * margin);
        float panelTop = Math.Max(0, title.y - pad);
        var panel = new Rect(MathF.Round((w - panelW) / 2), MathF.Round(panelTop), MathF.Round(panelW), MathF.Round(again.yMax + pad - panelTop));
        var results = new Rect(panel.x + pad, MathF.Round(top + (bottom - top - rowH * seats) / 2), panel.width - 2 * pad, rowH * seats);
        return new PanelLayout(panel, title, results, rowH, back, again);
    }

    // Place, medal, colour and a ten-letter name side by side.
    static float ResultsWidth(float rowH)
    {
        Row.fontSize = RowFont(rowH);
        return Row.CalcSize("4th").X + Gu.Dim(20) + rowH * 0.9f + Gu.Dim(20) + rowH * 0.5f + Gu.Dim(20) + Row.CalcSize("WWWWWWWWWW").X * 0.8f;
    }

    static int RowFont(float rowH) => Math.Max(1, (int)Math.Min(Gu.Dim(42), rowH * 0.7f));

    public override void OnGui()
    {
        Gui.depth = 1;
        if (skin != null) Gui.skin = skin;
        int w = Screen.width, h = Screen.height;
        // The board darkened behind the panel, so the panel reads as the one thing to look at.
        if (transpTex != null) Gui.DrawTexture(new Rect(0, 0, w, h), transpTex);
        var gc = GetComponent<GameController>();
        var results = gc != null ? Results(gc) : new List<Result>();
        var l = Layout(results.Count);
        if (gc != null)
        {
            var last = gc.recordKept ? LastGame.Load() : null;
            var d = DiceLayoutFor(l, last);
            if (d.swapped)
            {
                DieTable.SwapButton(ref showDice, SHOW_RESULTS, SHOW_DICE);
                if (showDice)
                {
                    DrawDice(d, last);
                    return;
                }
            }
            else DrawDice(d, last);
        }
        Gui.Box(l.panel, "", s_panel);
        var label = Gui.skin.label;
        label.normal.textColor = Color.black;
        label.alignment = TextAnchor.UpperCenter;
        label.fontSize = Gu.Dim(70);
        Gui.Label(l.title, TITLE);
        if (gc != null) DrawResults(gc, results, l);

        // The skin's button font, smaller where "Back to menu" would touch its button's edges.
        var button = Gui.skin.button;
        int font = button.fontSize;
        button.fontSize = CaptionFont(button, l.back.width - 2 * Gu.Dim(30));
        bool back = Gui.Button(l.back, BACK_TO_MENU);
        // A room's game asks the room for the next game.
        var remote = remoteRematch is { Active: true } r ? r : null;
        bool again = remote == null && gc != null && Gui.Button(l.again, PLAY_AGAIN);
        if (remote != null) DrawRemoteAgain(remote, l);
        button.fontSize = font;
        if (back) GameManager.Instance.QuitToMenu();
        if (again) Rematch.Start(gc!);
    }

    /// <summary>Set by a room's game: its "Play again" asks the room.</summary>
    public IRemoteRematch? remoteRematch;

    static void DrawRemoteAgain(IRemoteRematch remote, PanelLayout l)
    {
        bool was = Gui.enabled;
        Gui.enabled = was && remote.CanPlayAgain;
        if (Gui.Button(l.again, PLAY_AGAIN)) remote.PlayAgain();
        Gui.enabled = was;
        if (remote.Status is not { } status) return;
        var label = Gui.skin.label;
        var align = label.alignment;
        int size = label.fontSize;
        var ink = label.normal.textColor;
        bool outline = label.outline;
        label.alignment = TextAnchor.UpperCenter;
        label.fontSize = Gu.Dim(40);
        label.normal.textColor = Color.white;
        label.outline = true;
        Gui.Label(new Rect(0, l.panel.yMax + Gu.Dim(12), Screen.width, Gu.Dim(60)), status);
        label.alignment = align;
        label.fontSize = size;
        label.normal.textColor = ink;
        label.outline = outline;
    }

    /// <summary>The style's font size, or the largest smaller one at which both captions fit <paramref name="room"/>.</summary>
    public static int CaptionFont(GuiStyle style, float room)
    {
        int size = style.fontSize, was = size;
        while (size > 8)
        {
            style.fontSize = size;
            if (style.CalcSize(BACK_TO_MENU).X - style.padding.horizontal <= room &&
                style.CalcSize(PLAY_AGAIN).X - style.padding.horizontal <= room) break;
            size--;
        }
        style.fontSize = was;
        return size;
    }

    /// <summary>Where the die panel goes; <c>swapped</c> when it fits neither beside nor under the results (a nearly
    /// square screen): then a "Dice" button in the top-right corner shows it in their place.</summary>
    public readonly record struct DiceLayout(Rect panel, Rect table, Rect replay, float unit, bool swapped);

    public const string SHOW_DICE = "Dice", SHOW_RESULTS = "Results";

    /// <summary>The die panel is shown instead of the results (only when they do not fit side by side).</summary>
    public bool showDice;

    /// <summary>The corner button that swaps the results and the die on a screen too small for both.</summary>
    public static Rect SwapButtonRect() => DieTable.SwapButtonRect();

    /// <summary>The die panel beside the results (to their right when there is room, else below): this game's die
    /// seat by seat, the catch-up rule's help, the verdict over every game, and "Replay".</summary>
    public static DiceLayout DiceLayoutFor(PanelLayout l, ReplayTimeline? last)
    {
        int w = Screen.width, h = Screen.height;
        float pad = Gu.Dim(24), gap = Gu.Dim(20), margin = Gu.Dim(16);
        float bh = Gu.Dim(100), bw = Gu.Dim(300);
        float right = w - l.panel.xMax - margin - gap;
        // Beside the results when the table fits there at a readable size, else under them.
        float unit = Gu.Dim(30);
        bool beside = false;
        for (int i = 0; i < 3; i++)
        {
            float u = Gu.Dim(i == 0 ? 30 : i == 1 ? 26 : 23);
            if (DieTable.Width(last, u) + 2 * pad > right) continue;
            unit = u;
            beside = true;
            break;
        }
        float tableW = DieTable.Width(last, unit);
        float panelW = Math.Min(tableW + 2 * pad, w - 2 * margin);
        tableW = panelW - 2 * pad;
        float tableH = DieTable.Height(last, tableW, unit, DieTable.NOT_RECORDED);
        float panelH = pad + tableH + (last != null ? gap + bh : 0) + pad;
        float x, y;
        bool swapped = false;
        if (beside)
        {
            x = l.panel.xMax + gap + (right - panelW) / 2;
            y = Math.Max(margin, l.panel.y + (l.panel.height - panelH) / 2);
        }
        else if (l.panel.yMax + gap + panelH <= h - margin)
        {
            x = (w - panelW) / 2;
            y = l.panel.yMax + gap;
        }
        else
        {
            swapped = true;
            x = (w - panelW) / 2;
            y = Math.Max(SwapButtonRect().yMax + gap, (h - panelH) / 2);
        }
        var panel = new Rect(MathF.Round(x), MathF.Round(y), MathF.Round(panelW), MathF.Round(panelH));
        var table = new Rect(panel.x + pad, panel.y + pad, panel.width - 2 * pad, tableH);
        var replay = new Rect(MathF.Round(panel.x + (panel.width - bw) / 2), MathF.Round(table.yMax + gap), bw, bh);
        return new DiceLayout(panel, table, replay, unit, swapped);
    }

    // An older game's record is not this game's: then only the totals are shown.
    void DrawDice(DiceLayout d, ReplayTimeline? last)
    {
        Gui.Box(d.panel, "", s_panel);
        DieTable.Draw(d.table, last, d.unit, DieTable.NOT_RECORDED);
        if (last == null) return;
        var button = Gui.skin.button;
        int font = button.fontSize;
        button.fontSize = Gu.Dim(44);
        if (Gui.Button(d.replay, DieTable.REPLAY)) GetComponent<ReplayScreen>()?.Open(last, fromStats: false);
        button.fontSize = font;
    }

    /// <summary>The rows between the title and the buttons: place, medal, the seat's colour and name; a light band
    /// under every other row.</summary>
    static void DrawResults(GameController gc, List<Result> results, PanelLayout l)
    {
        if (results.Count == 0) return;
        float rowH = l.rowH;
        Row.fontSize = RowFont(rowH);
        Row.normal.textColor = s_ink;
        float placeW = Row.CalcSize("4th").X + Gu.Dim(20), icon = rowH * 0.9f, dot = rowH * 0.5f, gap = Gu.Dim(20);
        float nameW = 0;
        foreach (var r in results) nameW = Math.Max(nameW, Row.CalcSize(r.name).X);
        float width = Math.Min(placeW + icon + gap + dot + gap + nameW, l.results.width);
        float left = MathF.Round(l.results.x + (l.results.width - width) / 2f);
        float y = l.results.y;
        s_white ??= White();
        var was = Gui.color;
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            if (i % 2 == 0)
            {
                Gui.color = new Color(0.80f, 0.58f, 0.30f, 0.18f);
                Gui.DrawTexture(new Rect(l.results.x, y, l.results.width, rowH), s_white);
                Gui.color = was;
            }
            Gui.Label(new Rect(left, y, placeW, rowH), Place(r.place), Row);
            float x = left + placeW;
            if (r.place is >= 1 and <= 4 && r.place <= gc.medalTex.Length && gc.medalTex[r.place - 1] != null)
                Gui.DrawTexture(new Rect(x, y + (rowH - icon) / 2, icon, icon), gc.medalTex[r.place - 1]);
            x += icon + gap;
            Gui.color = new Color(0.24f, 0.13f, 0.05f, 1);
            Gui.DrawTexture(new Rect(x - 1, y + (rowH - dot) / 2 - 1, dot + 2, dot + 2), s_white);
            Gui.color = r.color.WithAlpha(1);
            Gui.DrawTexture(new Rect(x, y + (rowH - dot) / 2, dot, dot), s_white);
            Gui.color = was;
            x += dot + gap;
            Gui.Label(new Rect(x, y, Math.Max(0, l.results.xMax - x), rowH), r.name, Row);
            y += rowH;
        }
    }

    static Texture White()
    {
        var t = new Texture(1, 1);
        t.SetPixel(0, 0, Color.white);
        t.Apply();
        return t;
    }
}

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
            var d = DiceLayoutFor(l, last, KeepClear(l));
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
        Gui.Label(StatusRect(l), status);
        label.alignment = align;
        label.fontSize = size;
        label.normal.textColor = ink;
        label.outline = outline;
    }

    /// <summary>The line under the panel where a room's "Play again" says what it waits for.</summary>
    public static Rect StatusRect(PanelLayout l) => new(0, l.panel.yMax + Gu.Dim(12), Screen.width, Gu.Dim(60));

    /// <summary>Set by a room's game: the reactions bar, while it is shown over the results (null when it is not).</summary>
    public Func<IReadOnlyList<Rect>?>? reactionBar;

    /// <summary>What the die panel must leave free: the room's status line under the panel and the reactions bar.</summary>
    List<Rect> KeepClear(PanelLayout l)
    {
        var list = new List<Rect>();
        if (remoteRematch is { Active: true, Status: not null }) list.Add(StatusRect(l));
        if (reactionBar?.Invoke() is { } bar) list.AddRange(bar);
        return list;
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

    /// <summary>The die panel beside the results (to their right when there is room, else to their left, else below):
    /// this game's die seat by seat, the catch-up rule's help, the verdict over every game, and "Replay". It stays
    /// clear of <paramref name="keepClear"/> (a room's reactions bar and status line).</summary>
    public static DiceLayout DiceLayoutFor(PanelLayout l, ReplayTimeline? last, IReadOnlyList<Rect>? keepClear = null)
    {
        keepClear ??= [];
        int w = Screen.width, h = Screen.height;
        float pad = Gu.Dim(24), gap = Gu.Dim(20), margin = Gu.Dim(16);
        float bh = Gu.Dim(100), bw = Gu.Dim(300);
        float PanelH(float unit, float panelW) =>
            pad + DieTable.Height(last, panelW - 2 * pad, unit, DieTable.NOT_RECORDED) + (last != null ? gap + bh : 0) + pad;
        bool Clear(Rect r) => r.x >= 0 && r.y >= 0 && r.xMax <= w && r.yMax <= h && !keepClear.Any(o => Overlaps(r, o));

        // Beside the results when the table fits there at a readable size: on the right, or on the left where
        // the right is taken (a room's reactions stand there).
        float rightX = l.panel.xMax + gap, rightEnd = w - margin;
        foreach (var o in keepClear)
            if (o.x >= l.panel.xMax && o.y < l.panel.yMax && o.yMax > l.panel.y) rightEnd = Math.Min(rightEnd, o.x - gap);
        float leftX = margin, leftEnd = l.panel.x - gap;
        foreach (var o in keepClear)
            if (o.xMax <= l.panel.x && o.y < l.panel.yMax && o.yMax > l.panel.y) leftX = Math.Max(leftX, o.xMax + gap);
        foreach (var (from, to) in new[] { (rightX, rightEnd), (leftX, leftEnd) })
        {
            foreach (int u0 in new[] { 30, 26, 23 })
            {
                float unit = Gu.Dim(u0), panelW = DieTable.Width(last, unit) + 2 * pad;
                if (panelW > to - from) continue;
                float panelH = PanelH(unit, panelW);
                var r = new Rect(from + (to - from - panelW) / 2, Math.Max(margin, l.panel.y + (l.panel.height - panelH) / 2), panelW, panelH);
                if (Clear(Rounded(r))) return Placed(r, unit, swapped: false);
            }
        }

        // Under the results, and under the room's status line when it stands there; smaller before giving up.
        float u = Gu.Dim(30), width = 0, height = 0, y;
        foreach (int u0 in new[] { 30, 26, 23 })
        {
            u = Gu.Dim(u0);
            width = Math.Min(DieTable.Width(last, u) + 2 * pad, w - 2 * margin);
            height = PanelH(u, width);
            y = l.panel.yMax + gap;
            foreach (var o in keepClear.OrderBy(o => o.y))
                if (o.y < y + height && o.yMax > y && o.y <= y + gap) y = o.yMax + gap;
            var under = new Rect((w - width) / 2, y, width, height);
            if (under.yMax <= h - margin && Clear(Rounded(under))) return Placed(under, u, swapped: false);
        }
        u = Gu.Dim(30);
        width = Math.Min(DieTable.Width(last, u) + 2 * pad, w - 2 * margin);
        height = PanelH(u, width);

        // A nearly square screen: one at a time, through the corner button, above a bar along the bottom.
        float top = DieTable.SwapButtonRect().yMax + gap, bottom = h - margin;
        foreach (var o in keepClear)
            if (o.y > top) bottom = Math.Min(bottom, o.y - gap);
        y = Math.Max(top, Math.Min((h - height) / 2, bottom - height));
        return Placed(new Rect((w - width) / 2, y, width, height), u, swapped: true);

        DiceLayout Placed(Rect r, float unit, bool swapped)
        {
            var panel = Rounded(r);
            float tableH = panel.height - 2 * pad - (last != null ? gap + bh : 0);
            var table = new Rect(panel.x + pad, panel.y + pad, panel.width - 2 * pad, tableH);
            var replay = new Rect(MathF.Round(panel.x + (panel.width - bw) / 2), MathF.Round(table.yMax + gap), bw, bh);
            return new DiceLayout(panel, table, replay, unit, swapped);
        }
    }

    static Rect Rounded(Rect r) => new(MathF.Round(r.x), MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height));

    static bool Overlaps(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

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

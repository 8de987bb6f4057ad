namespace Kerlo.Core;

using System.Globalization;

/// <summary>
/// The die of the last game seat by seat (how often each number came, the throws), what the catch-up rule did, and
/// the verdict of the fairness test over every game: drawn on the results panel and on the statistics screen.
/// </summary>
public static class DieTable
{
    public const string TITLE = "Dice";
    public const string THROWS = "Throws";
    public const string REPLAY = "Replay";

    static readonly Color s_ink = new(0.24f, 0.13f, 0.05f, 1);
    [ThreadStatic] static GuiStyle? t_cell, t_head, t_line, t_name;
    static Texture? s_white;

    /// <summary>Top right: the small button that swaps a screen between its own view and this table.</summary>
    public static Rect SwapButtonRect() => new(Screen.width - Gu.Dim(220) - Gu.Dim(20), Gu.Dim(20), Gu.Dim(220), Gu.Dim(90));

    /// <summary>Draws the swap button, captioned with the view it leads to, and swaps <paramref name="showDice"/> when pressed.</summary>
    public static void SwapButton(ref bool showDice, string toOwnView, string toDice)
    {
        var button = Gui.skin.button;
        int font = button.fontSize;
        button.fontSize = Gu.Dim(40);
        if (Gui.Button(SwapButtonRect(), showDice ? toOwnView : toDice)) showDice = !showDice;
        button.fontSize = font;
    }

    /// <summary>"3 throws helped by the catch-up rule" (one throw: "1 throw helped ..."); null when none was.</summary>
    public static string? HelpedLine(long helped) => helped <= 0 ? null
        : helped.ToString(CultureInfo.InvariantCulture) + (helped == 1 ? " throw" : " throws") + " helped by the catch-up rule";

    /// <summary>"All games: 1,234 throws, consistent with a fair die (p = 0.42)".</summary>
    public static string VerdictLine(DieTally total) =>
        // The verdict on a line of its own, so the p-value is not torn from it when the panel is narrow.
        "All games: " + total.Throws.ToString("N0", CultureInfo.InvariantCulture) + (total.Throws == 1 ? " throw,\n" : " throws,\n")
        + total.Verdict().Text;

    /// <summary>Height the table needs at this width: heading, header row, one row a seat, the two lines below.</summary>
    public static float Height(ReplayTimeline? last, float width, float unit, string none = NO_GAME)
    {
        Styles(unit);
        int rows = last == null ? 0 : last.Record.Seats.Count(s => s.Playing);
        float row = RowHeight(unit);
        float h = t_head!.CalcHeight(TITLE, width) + row * (rows + 1) + unit * 0.3f;
        var helped = last == null ? null : HelpedLine(HelpedOf(last));
        if (helped != null) h += t_line!.CalcHeight(helped, width);
        h += t_line!.CalcHeight(VerdictLine(LastGame.Totals()), width);
        if (last == null) h += t_line.CalcHeight(none, width);
        return h;
    }

    public const string NO_GAME = "No finished game recorded yet.";
    /// <summary>On the results of a game that was not recorded (online, or laid out by hand).</summary>
    public const string NOT_RECORDED = "This game was not recorded.";

    static long HelpedOf(ReplayTimeline t)
    {
        long h = 0;
        for (int p = 1; p <= t.Record.Board.Seats; p++) h += t.TallyOf(p).Helped;
        return h;
    }

    static float RowHeight(float unit) => unit * 1.25f;

    // unit is the font size in pixels of a table cell.
    static void Styles(float unit)
    {
        t_cell ??= new GuiStyle { name = "dieCell", alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.Bold };
        t_head ??= new GuiStyle { name = "dieHead", alignment = TextAnchor.UpperCenter, fontStyle = FontStyle.Bold };
        t_line ??= new GuiStyle { name = "dieLine", alignment = TextAnchor.UpperCenter, wordWrap = true };
        t_cell.fontSize = Math.Max(1, (int)unit);
        t_head.fontSize = Math.Max(1, (int)(unit * 1.3f));
        t_line.fontSize = Math.Max(1, (int)(unit * 0.92f));
        t_cell.normal.textColor = t_head.normal.textColor = t_line.normal.textColor = s_ink;
    }

    /// <summary>Draws the table from the top of the rectangle; returns the bottom of what it drew.</summary>
    public static float Draw(Rect r, ReplayTimeline? last, float unit, string none = NO_GAME)
    {
        Styles(unit);
        float y = r.y;
        float headH = t_head!.CalcHeight(TITLE, r.width);
        Gui.Label(new Rect(r.x, y, r.width, headH), TITLE, t_head);
        y += headH;
        if (last == null)
        {
            float nh = t_line!.CalcHeight(none, r.width);
            Gui.Label(new Rect(r.x, y, r.width, nh), none, t_line);
            y += nh;
        }
        else y = DrawRows(r, last, unit, y);
        var helped = last == null ? null : HelpedLine(HelpedOf(last));
        if (helped != null)
        {
            float hh = t_line!.CalcHeight(helped, r.width);
            Gui.Label(new Rect(r.x, y, r.width, hh), helped, t_line);
            y += hh;
        }
        string verdict = VerdictLine(LastGame.Totals());
        float vh = t_line!.CalcHeight(verdict, r.width);
        Gui.Label(new Rect(r.x, y, r.width, vh), verdict, t_line);
        return y + vh;
    }

    static float DigitWidth(ReplayTimeline? last, float unit)
    {
        long most = 99;
        if (last != null)
            for (int p = 1; p <= last.Record.Board.Seats; p++) most = Math.Max(most, last.TallyOf(p).Counts.Max());
        return t_cell!.CalcSize(most.ToString(CultureInfo.InvariantCulture)).X + unit * 0.5f;
    }

    static string NameOf(ReplayTimeline last, int p)
    {
        string name = last.Record.Seats[p - 1].Name;
        return string.IsNullOrWhiteSpace(name) ? "Player " + p.ToString(CultureInfo.InvariantCulture) : name;
    }

    static float NameWidth(ReplayTimeline? last)
    {
        float w = t_cell!.CalcSize("Player 6").X * 0.6f;
        if (last != null)
            for (int p = 1; p <= last.Record.Board.Seats; p++)
                if (last.Record.Seats[p - 1].Playing) w = Math.Max(w, t_cell.CalcSize(NameOf(last, p)).X);
        return w;
    }

    static float DrawRows(Rect r, ReplayTimeline last, float unit, float y)
    {
        float row = RowHeight(unit);
        float digit = DigitWidth(last, unit);
        float throwsW = t_cell!.CalcSize(THROWS).X + unit * 0.4f;
        float dot = unit * 0.7f;
        float nameW = Math.Max(unit * 2, r.width - 6 * digit - throwsW - dot - unit * 0.5f);
        float x0 = r.x;
        // Header: the numbers of the die, then the throws.
        for (int n = 1; n <= 6; n++)
            Gui.Label(new Rect(x0 + dot + unit * 0.5f + nameW + (n - 1) * digit, y, digit, row), n.ToString(CultureInfo.InvariantCulture), t_cell);
        Gui.Label(new Rect(x0 + dot + unit * 0.5f + nameW + 6 * digit, y, throwsW, row), THROWS, t_cell);
        y += row;
        s_white ??= White();
        var left = t_name ??= new GuiStyle { name = "dieName", alignment = TextAnchor.MiddleLeft, fontStyle = FontStyle.Bold };
        left.fontSize = t_cell.fontSize;
        left.normal.textColor = s_ink;
        int i = 0;
        var was = Gui.color;
        for (int p = 1; p <= last.Record.Seats.Count; p++)
        {
            var seat = last.Record.Seats[p - 1];
            if (!seat.Playing) continue;
            if (i++ % 2 == 0)
            {
                Gui.color = new Color(0.80f, 0.58f, 0.30f, 0.18f);
                Gui.DrawTexture(new Rect(r.x, y, r.width, row), s_white);
            }
            Gui.color = s_ink;
            Gui.DrawTexture(new Rect(x0 - 1, y + (row - dot) / 2 - 1, dot + 2, dot + 2), s_white);
            Gui.color = Color.FromBytes(seat.Colour.R, seat.Colour.G, seat.Colour.B);
            Gui.DrawTexture(new Rect(x0, y + (row - dot) / 2, dot, dot), s_white);
            Gui.color = was;
            string name = NameOf(last, p);
            Gui.Label(new Rect(x0 + dot + unit * 0.4f, y, nameW, row), name, left);
            var t = last.TallyOf(p);
            for (int n = 1; n <= 6; n++)
                Gui.Label(new Rect(x0 + dot + unit * 0.5f + nameW + (n - 1) * digit, y, digit, row), t.Counts[n - 1].ToString(CultureInfo.InvariantCulture), t_cell);
            Gui.Label(new Rect(x0 + dot + unit * 0.5f + nameW + 6 * digit, y, throwsW, row), t.Throws.ToString(CultureInfo.InvariantCulture), t_cell);
            y += row;
        }
        Gui.color = was;
        return y + unit * 0.3f;
    }

    /// <summary>Width that holds the game's names and every column, at this font size.</summary>
    public static float Width(ReplayTimeline? last, float unit)
    {
        Styles(unit);
        return unit * 0.7f + unit * 0.5f + NameWidth(last) + 6 * DigitWidth(last, unit) + t_cell!.CalcSize(THROWS).X + unit * 0.4f;
    }

    /// <summary>One white pixel, stretched and tinted for bars and swatches.</summary>
    internal static Texture White()
    {
        var t = new Texture(1, 1);
        t.SetPixel(0, 0, Color.white);
        t.Apply();
        return t;
    }
}

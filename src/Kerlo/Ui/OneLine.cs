namespace Kerlo.Ui;

using System.Globalization;

/// <summary>
/// Text cut to one line of a given width, ending in "…" when it had to be cut. It remembers its last answer, so a
/// screen that asks in every GUI pass measures only when the text, the font size or the width changes.
/// </summary>
public sealed class OneLine
{
    public const string Ellipsis = "\u2026";

    string? _text;
    int _size;
    bool _bold;
    float _width = float.NaN;
    string _result = "";

    /// <summary>The text as it fits one line of <paramref name="width"/> pixels in this style.</summary>
    public string Fit(string text, GuiStyle style, float width)
    {
        bool bold = style.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        if (ReferenceEquals(text, _text) && style.fontSize == _size && bold == _bold && width == _width) return _result;
        _text = text;
        _size = style.fontSize;
        _bold = bold;
        _width = width;
        _result = Cut(text, style, width);
        return _result;
    }

    /// <summary>Line breaks become spaces; a text too wide loses whole characters (never half a pair or a mark
    /// without its letter) from its end, and gets "…".</summary>
    public static string Cut(string text, GuiStyle style, float width)
    {
        string line = text.ReplaceLineEndings(" ");
        if (style.CalcSize(line).X <= width) return line;
        var stops = new List<int>();
        for (int i = 0; i < line.Length; i += StringInfo.GetNextTextElementLength(line, i)) stops.Add(i);
        // The longest start of the text that fits with the ellipsis after it.
        int lo = 0, hi = stops.Count - 1, best = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (style.CalcSize(Shortened(line, stops[mid])).X <= width)
            {
                best = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return best > 0 ? Shortened(line, stops[best]) : Ellipsis;
    }

    /// <summary>The text on one line when it fits <paramref name="width"/>; else broken before its " - ", so a
    /// caption like "4 Players - Short" never leaves its dash at the end of a line.</summary>
    public static string BreakBeforeDash(string text, GuiStyle style, float width)
    {
        if (style.CalcSize(text).X <= width) return text;
        int dash = text.IndexOf(" - ", StringComparison.Ordinal);
        return dash < 0 ? text : string.Concat(text.AsSpan(0, dash), "\n", text.AsSpan(dash + 1));
    }

    static string Shortened(string line, int length) => string.Concat(line.AsSpan(0, length).TrimEnd(), Ellipsis);
}

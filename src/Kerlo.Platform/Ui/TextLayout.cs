using System.Globalization;
using System.Text;

namespace Kerlo.Platform.Ui;

/// <summary>Text broken into lines of runs: rich text tags removed, bold marked, words wrapped to a width.</summary>
/// <remarks>Runs point into <see cref="text"/>: the original string, so drawing needs no substrings. Text with
/// right-to-left characters is the exception: it is shaped and broken into lines in reading order, then each line's
/// characters are copied in the order they are seen (<see cref="TextShaping"/>), and <see cref="text"/> is that copy.</remarks>
internal sealed class TextLayout
{
    public struct Run
    {
        public int start, length;
        public bool bold;
        /// <summary>Left edge of the run within its line.</summary>
        public float x, width;
    }

    public struct Line
    {
        public int firstRun, runCount;
        public float width;
    }

    public string text = "";
    public int pixelSize;
    public float lineHeight;
    public float width, height;
    public Run[] runs = new Run[4];
    public int runCount;
    public Line[] lines = new Line[2];
    public int lineCount;

    public ReadOnlySpan<Run> LineRuns(int line) => runs.AsSpan(lines[line].firstRun, lines[line].runCount);

    /// <summary>The visible text of a line, tags removed (for tests and diagnostics).</summary>
    public string LineText(int line)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in LineRuns(line)) sb.Append(text, r.start, r.length);
        return sb.ToString().TrimEnd(' ');
    }

    // ---- building ----

    struct Item
    {
        public int index, units;
        public bool bold;
        public float advance;
        public byte type; // 0 glyph, 1 space, 2 line break
    }

    [ThreadStatic] static Item[]? t_items;
    [ThreadStatic] static int[]? t_tagMarks;

    /// <summary>Lays the text out. <paramref name="maxWidth"/> only matters when <paramref name="wrap"/> is set.</summary>
    public void Build(string s, int size, bool baseBold, bool rich, bool wrap, float maxWidth)
    {
        Fonts.Cover(s);
        _bidi = TextShaping.HasRightToLeft(s);
        if (_bidi)
        {
            var face = Fonts.GetFace(size, baseBold);
            s = TextShaping.JoinArabic(s, cp => Fonts.HasGlyph(face, cp));
            _visual.Clear();
            _lineItems.Clear();
        }
        text = s;
        pixelSize = size;
        lineHeight = Fonts.LineHeight(size);
        runCount = 0;
        lineCount = 0;
        width = 0;

        int n = Itemize(s, size, baseBold, rich);
        var items = t_items!;
        if (_bidi) _rightToLeft = ParagraphIsRightToLeft(s, items, 0, n);

        _lineW = 0;
        _lineFirstRun = 0;
        bool lineHasGlyph = false;
        bool afterWrap = false;
        int i = 0;
        while (i < n)
        {
            ref var it = ref items[i];
            if (it.type == 2)
            {
                EndLine();
                lineHasGlyph = false;
                afterWrap = false;
                i++;
                if (_bidi) _rightToLeft = ParagraphIsRightToLeft(s, items, i, n);
                continue;
            }
            if (it.type == 1)
            {
                int j = i;
                float sw = 0;
                while (j < n && items[j].type == 1) { sw += items[j].advance; j++; }
                bool atEnd = j >= n || items[j].type == 2;
                if (!atEnd && !(afterWrap && !lineHasGlyph))
                {
                    // Spaces before a word: kept unless the word moves to the next line.
                    int k = j;
                    float ww = 0;
                    while (k < n && items[k].type == 0) { ww += items[k].advance; k++; }
                    if (wrap && lineHasGlyph && _lineW + sw + ww > maxWidth)
                    {
                        EndLine();
                        lineHasGlyph = false;
                        afterWrap = true;
                    }
                    else
                        for (int q = i; q < j; q++) Emit(q);
                }
                i = j;
                continue;
            }
            // A word.
            int e = i;
            float wordW = 0;
            while (e < n && items[e].type == 0) { wordW += items[e].advance; e++; }
            if (wrap && lineHasGlyph && _lineW + wordW > maxWidth)
            {
                EndLine();
                lineHasGlyph = false;
            }
            if (wrap && _lineW + wordW > maxWidth)
            {
                // Longer than a whole line: break it between characters.
                for (int q = i; q < e; q++)
                {
                    if (lineHasGlyph && _lineW + items[q].advance > maxWidth)
                    {
                        EndLine();
                        lineHasGlyph = false;
                    }
                    Emit(q);
                    lineHasGlyph = true;
                }
            }
            else
            {
                for (int q = i; q < e; q++) Emit(q);
                lineHasGlyph = true;
            }
            afterWrap = false;
            i = e;
        }
        EndLine();
        height = lineCount * lineHeight;
        if (_bidi) text = _visual.ToString();
    }

    float _lineW;
    int _lineFirstRun;
    bool _bidi, _rightToLeft;
    readonly StringBuilder _visual = new();
    readonly List<int> _lineItems = new();

    void Emit(int q)
    {
        if (_bidi) _lineItems.Add(q);
        Emit(ref t_items![q]);
    }

    void Emit(ref Item it)
    {
        if (runCount > _lineFirstRun)
        {
            ref var last = ref runs[runCount - 1];
            if (last.bold == it.bold && last.start + last.length == it.index)
            {
                last.length += it.units;
                last.width += it.advance;
                _lineW += it.advance;
                return;
            }
        }
        Arrays.Append(ref runs, ref runCount) = new Run { start = it.index, length = it.units, bold = it.bold, x = _lineW, width = it.advance };
        _lineW += it.advance;
    }

    // Spaces are only placed in front of a word on the same line, so a line never ends in spaces.
    void EndLine()
    {
        if (_bidi) Reorder();
        Arrays.Append(ref lines, ref lineCount) = new Line { firstRun = _lineFirstRun, runCount = runCount - _lineFirstRun, width = _lineW };
        width = Math.Max(width, _lineW);
        _lineFirstRun = runCount;
        _lineW = 0;
    }

    /// <summary>The line's characters copied into <see cref="_visual"/> in the order they are seen, and its runs
    /// made again over the copy.</summary>
    void Reorder()
    {
        var items = t_items!;
        int n = _lineItems.Count;
        float width = _lineW;
        runCount = _lineFirstRun;
        _lineW = 0;
        if (n == 0) return;
        var cps = new int[n];
        for (int k = 0; k < n; k++) cps[k] = Fonts.CodepointAt(text, items[_lineItems[k]].index, out _);
        var order = new int[n];
        var mirrored = new bool[n];
        TextShaping.VisualOrder(cps, _rightToLeft, order, mirrored);
        foreach (int k in order)
        {
            var it = items[_lineItems[k]];
            int at = _visual.Length;
            if (mirrored[k]) _visual.Append(TextShaping.Mirrored(text[it.index]));
            else _visual.Append(text, it.index, it.units);
            it.index = at;
            Emit(ref it);
        }
        _lineW = width;
        _lineItems.Clear();
    }

    /// <summary>The direction of the paragraph starting at item <paramref name="from"/>: that of its first strong character.</summary>
    static bool ParagraphIsRightToLeft(string s, Item[] items, int from, int n)
    {
        for (int q = from; q < n && items[q].type != 2; q++)
        {
            var kind = TextShaping.Classify(Fonts.CodepointAt(s, items[q].index, out _));
            if (kind is TextShaping.Kind.L) return false;
            if (TextShaping.IsRightToLeft(kind)) return true;
        }
        return false;
    }

    static int Itemize(string s, int size, bool baseBold, bool rich)
    {
        var items = t_items ??= new Item[64];
        if (items.Length < s.Length + 1) items = t_items = new Item[Math.Max(s.Length + 1, items.Length * 2)];
        int[]? marks = rich ? MarkTags(s) : null;
        var regular = Fonts.GetFace(size, false);
        Fonts.Face? boldFace = null; // loaded only when bold text turns up
        int n = 0, boldDepth = 0;
        for (int i = 0; i < s.Length;)
        {
            if (marks != null && marks[i] != 0)
            {
                // A matched tag: skip it and change the weight.
                int len = Math.Abs(marks[i]);
                if (s[i + 1] == '/') { if (s[i + 2] == 'b') boldDepth--; }
                else if (s[i + 1] == 'b') boldDepth++;
                i += len;
                continue;
            }
            char c = s[i];
            bool bold = baseBold || boldDepth > 0;
            if (c == '\n') { items[n++] = new Item { index = i, units = 1, type = 2 }; i++; continue; }
            if (c == '\r') { i++; continue; }
            int cp = Fonts.CodepointAt(s, i, out int units);
            if (c == '\t') cp = ' ';
            else if (cp < 32 || cp == 0x7F) { i += units; continue; }
            // Direction marks, joiners and the like are not drawn.
            else if (cp >= 0xAD && CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.Format) { i += units; continue; }
            var face = bold ? boldFace ??= Fonts.GetFace(size, true) : regular;
            items[n++] = new Item
            {
                index = i, units = units, bold = bold, advance = Fonts.Advance(face, cp) + face.spacing,
                type = (byte)(cp == ' ' ? 1 : 0),
            };
            i += units;
        }
        return n;
    }

    /// <summary>Finds the &lt;b&gt;/&lt;i&gt; tags that have a partner; unmatched ones stay visible, as typed.</summary>
    /// <returns>Per character: the tag's length where a matched tag starts, else 0.</returns>
    static int[] MarkTags(string s)
    {
        var marks = t_tagMarks ??= new int[64];
        if (marks.Length < s.Length) marks = t_tagMarks = new int[Math.Max(s.Length, marks.Length * 2)];
        Array.Clear(marks, 0, s.Length);
        Span<int> open = stackalloc int[32];
        Span<char> openKind = stackalloc char[32];
        int depth = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '<') continue;
            bool close = i + 1 < s.Length && s[i + 1] == '/';
            int k = close ? i + 2 : i + 1;
            if (k + 1 >= s.Length || s[k + 1] != '>' || (s[k] != 'b' && s[k] != 'i')) continue;
            char kind = s[k];
            int len = k + 2 - i;
            if (!close)
            {
                if (depth < open.Length) { open[depth] = i; openKind[depth] = kind; depth++; }
            }
            else if (depth > 0 && openKind[depth - 1] == kind)
            {
                depth--;
                marks[open[depth]] = 3;
                marks[i] = len;
            }
        }
        return marks;
    }
}

/// <summary>Layouts by (text, size, weight, rich, wrap, width), bounded: two generations, the older dropped when full.</summary>
internal static class TextLayoutCache
{
    readonly struct Key : IEquatable<Key>
    {
        readonly string _text;
        readonly int _size, _flags, _width;

        public Key(string text, int size, int flags, int width) { _text = text; _size = size; _flags = flags; _width = width; }

        public bool Equals(Key o) =>
            _size == o._size && _flags == o._flags && _width == o._width
            && (ReferenceEquals(_text, o._text) || string.Equals(_text, o._text));

        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(_text.GetHashCode(), _size, _flags, _width);
    }

    const int GenerationSize = 512;

    /// <summary>One cache a thread: each host's frames run on one thread, and a layout handed out is used at once.</summary>
    sealed class Generations
    {
        public Dictionary<Key, TextLayout> current = new(GenerationSize), previous = new(GenerationSize);
        public readonly Stack<TextLayout> pool = new();
        public int fontGeneration = -1;
    }

    [ThreadStatic] static Generations? t_cache;

    static Generations Cache => t_cache ??= new Generations();

    internal static int count => Cache.current.Count + Cache.previous.Count;

    public static TextLayout Get(string text, int pixelSize, bool bold, bool rich, bool wrap, float width)
    {
        var c = Cache;
        if (c.fontGeneration != Fonts.generation)
        {
            Clear(c);
            c.fontGeneration = Fonts.generation;
        }
        // Rich text without any tag lays out like plain text.
        if (rich && text.IndexOf('<') < 0) rich = false;
        int w = wrap ? Math.Max(0, (int)MathF.Floor(width)) : 0;
        int flags = (bold ? 1 : 0) | (rich ? 2 : 0) | (wrap ? 4 : 0);
        var key = new Key(text, pixelSize, flags, w);
        if (c.current.TryGetValue(key, out var layout)) return layout;
        if (c.previous.Remove(key, out layout))
        {
            Add(c, key, layout);
            return layout;
        }
        layout = c.pool.Count > 0 ? c.pool.Pop() : new TextLayout();
        layout.Build(text, pixelSize, bold, rich, wrap, w);
        Add(c, key, layout);
        return layout;
    }

    static void Add(Generations c, Key key, TextLayout layout)
    {
        if (c.current.Count >= GenerationSize)
        {
            foreach (var old in c.previous.Values) c.pool.Push(old);
            c.previous.Clear();
            (c.previous, c.current) = (c.current, c.previous);
        }
        c.current[key] = layout;
    }

    static void Clear(Generations c)
    {
        foreach (var l in c.current.Values) c.pool.Push(l);
        foreach (var l in c.previous.Values) c.pool.Push(l);
        c.current.Clear();
        c.previous.Clear();
    }
}

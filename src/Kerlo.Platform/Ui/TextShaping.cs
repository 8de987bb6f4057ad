using System.Globalization;
using System.Text;

namespace Kerlo.Platform.Ui;

/// <summary>
/// Right-to-left text for the layout: Arabic letters in their joined forms, and the characters of a line in the
/// order they are seen. The order follows the Unicode bidirectional algorithm for plain text (no explicit
/// embeddings or isolates), resolved per line: numbers stay left to right inside right-to-left text, neutrals
/// take the direction around them, marks stay with their letter and brackets are mirrored.
/// </summary>
internal static class TextShaping
{
    internal enum Kind : byte { L, R, AL, EN, AN, ES, ET, CS, NSM, WS, ON }

    /// <summary>Only text with a right-to-left character needs anything done.</summary>
    public static bool HasRightToLeft(string s)
    {
        foreach (char c in s)
            if (c >= '\u0590' && (c <= '\u08FF' || c is >= '\uFB1D' and <= '\uFEFC' || c == '\u200F')) return true;
        return false;
    }

    public static Kind Classify(int cp)
    {
        switch (cp)
        {
            case '\u200F': return Kind.R;
            case '\u200E': return Kind.L;
            case '\t': return Kind.WS;
            case '+' or '-' or '\u2212': return Kind.ES;
            case '#' or '$' or '%' or '\u00B0' or '\u00B1' or '\u2030' or '\u066A': return Kind.ET;
            case ',' or '.' or '/' or ':' or '\u00A0' or '\u060C': return Kind.CS;
            case >= 0x0660 and <= 0x0669 or 0x066B or 0x066C or >= 0x0600 and <= 0x0605: return Kind.AN;
            case >= 0x06F0 and <= 0x06F9: return Kind.EN;
        }
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Kind.NSM;
        bool hebrew = cp is >= 0x0590 and <= 0x05FF or >= 0xFB1D and <= 0xFB4F or >= 0x07C0 and <= 0x089F;
        bool arabic = cp is >= 0x0600 and <= 0x07BF or >= 0x08A0 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;
        if (hebrew) return Kind.R;
        if (arabic) return Kind.AL;
        return cat switch
        {
            UnicodeCategory.DecimalDigitNumber => Kind.EN,
            UnicodeCategory.SpaceSeparator => Kind.WS,
            UnicodeCategory.CurrencySymbol => Kind.ET,
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.LetterNumber => Kind.L,
            _ => Kind.ON,
        };
    }

    /// <summary>True for right to left: the direction of the first strong character (left to right without one).</summary>
    public static bool IsRightToLeft(Kind first) => first is Kind.R or Kind.AL;

    // ---- the order of a line

    /// <summary>
    /// The visual order of a line's characters: <paramref name="order"/>[k] is the logical index of the k-th
    /// character from the left; <paramref name="mirrored"/>[i] says that character i is drawn as its mirror image.
    /// </summary>
    public static void VisualOrder(ReadOnlySpan<int> cps, bool rightToLeft, Span<int> order, Span<bool> mirrored)
    {
        int n = cps.Length;
        var kinds = new Kind[n];
        var levels = new byte[n];
        for (int i = 0; i < n; i++) kinds[i] = Classify(cps[i]);
        Resolve(kinds, rightToLeft);
        byte para = (byte)(rightToLeft ? 1 : 0);
        byte max = 0;
        for (int i = 0; i < n; i++)
        {
            var k = kinds[i];
            levels[i] = para == 0
                ? (byte)(k == Kind.R ? 1 : k is Kind.EN or Kind.AN ? 2 : 0)
                : (byte)(k is Kind.L or Kind.EN or Kind.AN ? 2 : 1);
            if (levels[i] > max) max = levels[i];
        }
        // Marks go with their letter: the line is reordered in clusters.
        var clusterStart = new List<int>(n);
        for (int i = 0; i < n; i++)
            if (i == 0 || Classify(cps[i]) != Kind.NSM) clusterStart.Add(i);
        int m = clusterStart.Count;
        var clusters = new int[m];
        for (int c = 0; c < m; c++) clusters[c] = c;
        for (int level = max; level >= 1; level--)
        {
            for (int c = 0; c < m;)
            {
                if (levels[clusterStart[clusters[c]]] < level) { c++; continue; }
                int end = c;
                while (end + 1 < m && levels[clusterStart[clusters[end + 1]]] >= level) end++;
                Array.Reverse(clusters, c, end - c + 1);
                c = end + 1;
            }
        }
        int o = 0;
        foreach (int c in clusters)
        {
            int from = clusterStart[c], to = c + 1 < m ? clusterStart[c + 1] : n;
            for (int i = from; i < to; i++)
            {
                order[o++] = i;
                mirrored[i] = (levels[from] & 1) == 1 && Mirror(cps[i]) != cps[i];
            }
        }
    }

    /// <summary>The weak and neutral kinds resolved to strong ones (rules W1–W7, N1–N2), in place.</summary>
    static void Resolve(Kind[] k, bool rightToLeft)
    {
        int n = k.Length;
        var sos = rightToLeft ? Kind.R : Kind.L;
        // W1: a mark takes the kind of what it sits on.
        for (int i = 0; i < n; i++)
            if (k[i] == Kind.NSM) k[i] = i == 0 ? sos : k[i - 1] is Kind.WS ? Kind.ON : k[i - 1];
        // W2, W3: numbers after Arabic letters are Arabic numbers; Arabic letters are right to left.
        var lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (k[i] is Kind.L or Kind.R or Kind.AL) lastStrong = k[i];
            else if (k[i] == Kind.EN && lastStrong == Kind.AL) k[i] = Kind.AN;
        }
        for (int i = 0; i < n; i++) if (k[i] == Kind.AL) k[i] = Kind.R;
        // W4: one separator between two numbers of a kind joins them ("1,000", "3.5").
        for (int i = 1; i + 1 < n; i++)
        {
            if (k[i] == Kind.ES && k[i - 1] == Kind.EN && k[i + 1] == Kind.EN) k[i] = Kind.EN;
            else if (k[i] == Kind.CS && k[i - 1] == k[i + 1] && k[i - 1] is Kind.EN or Kind.AN) k[i] = k[i - 1];
        }
        // W5: terminators next to a number belong to it ("5%", "$5").
        for (int i = 0; i < n; i++)
        {
            if (k[i] != Kind.ET) continue;
            int end = i;
            while (end + 1 < n && k[end + 1] == Kind.ET) end++;
            bool number = (i > 0 && k[i - 1] == Kind.EN) || (end + 1 < n && k[end + 1] == Kind.EN);
            for (int j = i; j <= end; j++) k[j] = number ? Kind.EN : Kind.ON;
            i = end;
        }
        // W6: separators left over are neutral.
        for (int i = 0; i < n; i++) if (k[i] is Kind.ES or Kind.ET or Kind.CS) k[i] = Kind.ON;
        // W7: European numbers after left-to-right text are left to right.
        lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (k[i] is Kind.L or Kind.R) lastStrong = k[i];
            else if (k[i] == Kind.EN && lastStrong == Kind.L) k[i] = Kind.L;
        }
        // N1, N2: neutrals between two of one direction take it (numbers count as right to left), else the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (k[i] is not (Kind.WS or Kind.ON)) continue;
            int end = i;
            while (end + 1 < n && k[end + 1] is Kind.WS or Kind.ON) end++;
            var before = i > 0 ? Strong(k[i - 1]) : sos;
            var after = end + 1 < n ? Strong(k[end + 1]) : sos;
            var kind = before == after ? before : sos;
            for (int j = i; j <= end; j++) k[j] = kind;
            i = end;
        }
    }

    static Kind Strong(Kind k) => k is Kind.EN or Kind.AN ? Kind.R : k;

    static int Mirror(int cp) => cp switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '\u00AB' => '\u00BB',
        '\u00BB' => '\u00AB',
        '\u2039' => '\u203A',
        '\u203A' => '\u2039',
        _ => cp,
    };

    /// <summary>The mirror image of a bracket (the character itself for anything else).</summary>
    public static char Mirrored(char c) => (char)Mirror(c);

    // ---- Arabic letters in their joined forms

    // First presentation form (isolated) and number of forms (2: isolated, final; 4: and initial, medial) of the
    // letters U+0621 to U+064A; 0 where there is none.
    static readonly (ushort first, byte forms)[] s_forms =
    {
        (0xFE80, 1), (0xFE81, 2), (0xFE83, 2), (0xFE85, 2), (0xFE87, 2), (0xFE89, 4), (0xFE8D, 2), (0xFE8F, 4),
        (0xFE93, 2), (0xFE95, 4), (0xFE99, 4), (0xFE9D, 4), (0xFEA1, 4), (0xFEA5, 4), (0xFEA9, 2), (0xFEAB, 2),
        (0xFEAD, 2), (0xFEAF, 2), (0xFEB1, 4), (0xFEB5, 4), (0xFEB9, 4), (0xFEBD, 4), (0xFEC1, 4), (0xFEC5, 4),
        (0xFEC9, 4), (0xFECD, 4), (0, 0), (0, 0), (0, 0), (0, 0), (0, 0), (0, 0), (0xFED1, 4), (0xFED5, 4),
        (0xFED9, 4), (0xFEDD, 4), (0xFEE1, 4), (0xFEE5, 4), (0xFEE9, 4), (0xFEED, 2), (0xFEEF, 2), (0xFEF1, 4),
    };

    const char Tatweel = '\u0640', Lam = '\u0644';

    static bool Transparent(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    /// <summary>How many forms the letter has: 4 joins on both sides, 2 only to the letter before it, 0 none.</summary>
    static int Forms(char c) => c == Tatweel ? 4 : c is >= '\u0621' and <= '\u064A' ? s_forms[c - 0x0621].forms switch { 1 => 0, var f => f } : 0;

    /// <summary>First of the lam-alef ligature's two forms (isolated, final), or 0 when the letter is no alef.</summary>
    static char LamAlef(char alef) => alef switch
    {
        '\u0622' => '\uFEF5',
        '\u0623' => '\uFEF7',
        '\u0625' => '\uFEF9',
        '\u0627' => '\uFEFB',
        _ => '\0',
    };

    /// <summary>
    /// Arabic letters replaced by their isolated, final, initial or medial forms, and lam with alef by their
    /// ligature, wherever the face can draw the form; the text itself when nothing changes.
    /// </summary>
    public static string JoinArabic(string s, Func<int, bool> canDraw)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            int forms = Forms(c);
            if (forms == 0 || c == Tatweel)
            {
                sb?.Append(c);
                continue;
            }
            int prev = i - 1;
            while (prev >= 0 && Transparent(s[prev])) prev--;
            int next = i + 1;
            while (next < s.Length && Transparent(s[next])) next++;
            bool joinsBefore = prev >= 0 && Forms(s[prev]) == 4;
            char replacement = '\0';
            int consumed = 0;
            if (c == Lam && next < s.Length && LamAlef(s[next]) is var lig and not '\0' && next == i + 1)
            {
                replacement = (char)(lig + (joinsBefore ? 1 : 0));
                consumed = 1;
            }
            else
            {
                bool joinsAfter = forms == 4 && next < s.Length && Forms(s[next]) > 0;
                int form = joinsBefore ? joinsAfter ? 3 : 1 : joinsAfter ? 2 : 0;
                replacement = (char)(s_forms[c - 0x0621].first + form);
            }
            if (!canDraw(replacement))
            {
                sb?.Append(c);
                continue;
            }
            if (sb == null)
            {
                sb = new StringBuilder(s.Length);
                sb.Append(s, 0, i);
            }
            sb.Append(replacement);
            i += consumed;
        }
        return sb?.ToString() ?? s;
    }
}

using Raylib_cs;

namespace Kerlo.Platform.Ui;

// Code points beyond the game's own set (Hebrew, Arabic, combining marks, …) are loaded when a text first needs
// them, a block of 128 at a time: from the face's own file where it has them, otherwise from the system font
// fontconfig offers for them. What no font has still draws as '?'.
internal static partial class Fonts
{
    const int BlockSize = 128;
    /// <summary>More code points than this beyond the game's own set are not loaded, so atlases stay small.</summary>
    const int MaxExtraCodepoints = 4096;
    /// <summary>Probing a file for its code points needs no real size.</summary>
    const int ProbeSize = 16;
    /// <summary>Other files asked for one block, at most.</summary>
    const int MaxFallbackFiles = 3;

    static HashSet<int>? s_base;
    static readonly HashSet<int> s_blocks = new();
    /// <summary>Per weight (0 regular, 1 bold): the extra code points each file draws, in the order they were found.</summary>
    static readonly List<(string file, List<int> codepoints)>[] s_extra = { new(), new() };
    static int s_extraCount;

    /// <summary>
    /// Makes the faces able to draw every code point of the text that a system font has. Loads nothing when the
    /// text holds nothing new; otherwise every face is made again (one time per new block of code points).
    /// </summary>
    public static void Cover(string text)
    {
        // Faces may be made ahead on a worker (Prepare): the code point tables change under the same lock.
        lock (s_faces) CoverLocked(text);
    }

    static void CoverLocked(string text)
    {
        bool added = false;
        for (int i = 0; i < text.Length;)
        {
            int cp = CodepointAt(text, i, out int units);
            i += units;
            if (cp < LowCount) continue;
            int block = cp / BlockSize;
            if (s_blocks.Contains(block) || IsBase(cp)) continue;
            added |= AddBlock(block);
            // Arabic letters are drawn in their joined forms (presentation forms B).
            if (block is 0x600 / BlockSize or 0x680 / BlockSize)
                foreach (int forms in new[] { 0xFE00 / BlockSize, 0xFE80 / BlockSize })
                    if (!s_blocks.Contains(forms)) added |= AddBlock(forms);
        }
        if (added) DropFaces();
    }

    /// <summary>Whether the face has a glyph of its own for the code point (not the '?' stand-in).</summary>
    public static bool HasGlyph(Face face, int codepoint) =>
        (uint)codepoint < LowCount ? face.lowIndex[codepoint] >= 0 : face.extra.ContainsKey(codepoint);

    static bool IsBase(int cp)
    {
        s_base ??= new HashSet<int>(Codepoints());
        return s_base.Contains(cp);
    }

    /// <summary>Finds which file draws each code point of the block, for both weights. True when any was found.</summary>
    static bool AddBlock(int block)
    {
        s_blocks.Add(block);
        FindPaths();
        if (s_raylibMissing || s_regularPath == null) return false;
        var wanted = new List<int>(BlockSize);
        for (int cp = block * BlockSize; cp < (block + 1) * BlockSize; cp++)
            if (cp >= LowCount && !IsBase(cp) && cp is < 0xD800 or > 0xDFFF && cp <= 0x10FFFF) wanted.Add(cp);
        if (s_extraCount + wanted.Count > MaxExtraCodepoints)
        {
            Log.WarnOnce("text uses more characters than the fonts load; the rest show as '?'");
            return false;
        }
        bool found = false;
        for (int weight = 0; weight < 2; weight++)
        {
            bool bold = weight == 1;
            string? own = bold ? s_boldPath ?? s_regularPath : s_regularPath;
            if (own == null) continue;
            var missing = wanted;
            var tried = new HashSet<string>();
            string? file = own;
            for (int round = 0; file != null && missing.Count > 0 && round <= MaxFallbackFiles; round++)
            {
                tried.Add(file);
                var (present, absent) = Probe(file, missing);
                if (present.Count > 0)
                {
                    Extra(weight, file).AddRange(present);
                    s_extraCount += present.Count;
                    found = true;
                }
                missing = absent;
                file = missing.Count > 0 ? FallbackFile(missing, bold) : null;
                if (file != null && tried.Contains(file)) break;
            }
        }
        return found;
    }

    static List<int> Extra(int weight, string file)
    {
        foreach (var (f, list) in s_extra[weight])
            if (f == file) return list;
        var added = new List<int>();
        s_extra[weight].Add((file, added));
        return added;
    }

    /// <summary>The extra code points the face's own file draws.</summary>
    static IEnumerable<int> ExtraCodepoints(bool bold, string ownFile)
    {
        foreach (var (file, list) in s_extra[bold ? 1 : 0])
            if (file == ownFile) return list;
        return Array.Empty<int>();
    }

    /// <summary>Other files and the extra code points each draws for a face of this file.</summary>
    static IEnumerable<(string file, int[] codepoints)> FallbackCodepoints(bool bold, string ownFile)
    {
        foreach (var (file, list) in s_extra[bold ? 1 : 0])
            if (file != ownFile && list.Count > 0) yield return (file, list.ToArray());
    }

    /// <summary>Which of the code points the file has a glyph for.</summary>
    static unsafe (List<int> present, List<int> absent) Probe(string file, List<int> cps)
    {
        var present = new List<int>();
        var absent = new List<int>();
        var array = cps.ToArray();
        GlyphInfo* glyphs;
        try
        {
            glyphs = LoadGlyphs(file, ProbeSize, array);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException
                                      or TypeInitializationException)
        {
            s_raylibMissing = true;
            glyphs = null;
        }
        if (glyphs == null)
        {
            absent.AddRange(cps);
            return (present, absent);
        }
        for (int i = 0; i < array.Length; i++)
        {
            var g = glyphs[i];
            if (g.AdvanceX > 0 || g.Image.Data != null) present.Add(array[i]);
            else absent.Add(array[i]);
        }
        Raylib.UnloadFontData(glyphs, array.Length);
        return (present, absent);
    }

    /// <summary>The sans font fontconfig offers for these code points; null without fontconfig.</summary>
    static string? FallbackFile(List<int> cps, bool bold)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var ranges = new System.Text.StringBuilder();
        for (int i = 0; i < cps.Count;)
        {
            int j = i;
            while (j + 1 < cps.Count && cps[j + 1] == cps[j] + 1) j++;
            if (ranges.Length > 0) ranges.Append(' ');
            ranges.Append(cps[i].ToString("x"));
            if (j > i) ranges.Append('-').Append(cps[j].ToString("x"));
            i = j + 1;
        }
        return FcMatch($"sans{(bold ? ":bold" : "")}:charset={ranges}");
    }

    /// <summary>Two glyph tables as one; the pictures move over, the old tables are freed.</summary>
    static unsafe GlyphInfo* Append(GlyphInfo* a, int countA, GlyphInfo* b, int countB)
    {
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)((countA + countB) * sizeof(GlyphInfo)));
        Buffer.MemoryCopy(a, all, (long)countA * sizeof(GlyphInfo), (long)countA * sizeof(GlyphInfo));
        Buffer.MemoryCopy(b, all + countA, (long)countB * sizeof(GlyphInfo), (long)countB * sizeof(GlyphInfo));
        Raylib.MemFree(a);
        Raylib.MemFree(b);
        return all;
    }

    static void ForgetCoverage()
    {
        s_blocks.Clear();
        foreach (var list in s_extra) list.Clear();
        s_extraCount = 0;
    }
}

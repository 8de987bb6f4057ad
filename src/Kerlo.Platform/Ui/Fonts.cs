using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Kerlo.Platform.Ui;

/// <summary>System TrueType fonts, one atlas per pixel size and weight.</summary>
/// <remarks>Fonts load and measure without a window (the atlas then has no GPU texture), so headless layout uses
/// the same metrics as the window. The GPU texture is made once a window exists. Code points beyond the game's
/// own set are added when a text needs them (Fonts.Coverage.cs).</remarks>
internal static partial class Fonts
{
    internal enum Kind { TrueType, Builtin, Estimate }

    /// <summary>One loaded size and weight with its own glyph table, so measuring never calls into raylib.</summary>
    internal sealed class Face
    {
        public int pixelSize;
        public bool bold;
        public Kind kind;
        public Font font;
        /// <summary>Drawing scale from the atlas to the pixel size (atlases are capped in size).</summary>
        public float scale = 1;
        public float spacing;
        public string? path;
        public readonly float[] lowAdvance = new float[LowCount];
        public readonly int[] lowIndex = new int[LowCount];
        public readonly Dictionary<int, (float advance, int index)> extra = new();
        public float fallbackAdvance;
        public int fallbackIndex = -1;
        /// <summary>When the face was last asked for (<see cref="Environment.TickCount64"/>), for <see cref="Trim"/>.</summary>
        public long lastUsed;
    }

    const int LowCount = 0x180;
    /// <summary>Larger sizes draw from this atlas scaled up; bigger atlases cost memory for little gain.</summary>
    const int MaxAtlasSize = 160;

    static readonly Dictionary<int, Face> s_faces = new();
    static int[]? s_codepoints;
    static bool s_searched;
    static string? s_regularPath, s_boldPath;
    static bool s_raylibMissing;
    static bool s_overridden;

    /// <summary>Bumped whenever metrics of a cached face may have changed; text layout caches drop their entries.</summary>
    internal static int generation { get; private set; }

    /// <summary>The raylib font for a pixel size and weight, with its GPU texture when a window exists.</summary>
    public static Font Get(int pixelSize, bool bold)
    {
        var face = GetFace(pixelSize, bold);
        EnsureGpu(face);
        if (face.kind == Kind.Estimate) return WindowReady() ? Raylib.GetFontDefault() : default;
        return face.font;
    }

    public static Face GetFace(int pixelSize, bool bold)
    {
        // Faces can be made ahead on a worker (Prepare); the lock is uncontended otherwise.
        lock (s_faces) return GetFaceLocked(pixelSize, bold);
    }

    /// <summary>Loads a size and weight ahead, from any thread, so the first frame that shows it need not.</summary>
    public static void Prepare(int pixelSize, bool bold) => GetFace(pixelSize, bold);

    static Face GetFaceLocked(int pixelSize, bool bold)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 2000);
        int key = pixelSize * 2 + (bold ? 1 : 0);
        long now = Environment.TickCount64;
        if (s_faces.TryGetValue(key, out var face))
        {
            face.lastUsed = now;
            // A face estimated before the window existed gets the built-in font's real metrics now.
            if (face.kind == Kind.Estimate && WindowReady())
            {
                face = Create(pixelSize, bold);
                s_faces[key] = face;
                generation++;
            }
            return face;
        }
        face = Create(pixelSize, bold);
        face.lastUsed = now;
        s_faces[key] = face;
        return face;
    }

    /// <summary>Faces kept at most before the least recently used ones are freed: every size of a window drag
    /// would otherwise stay loaded for good. Far more than any one screen uses.</summary>
    internal const int MaxFaces = 48;

    /// <summary>A face used this recently is never freed, however many there are (one frame may use many).</summary>
    const long KeepMilliseconds = 3000;

    /// <summary>Frees the least recently used faces beyond <see cref="MaxFaces"/> (the window host calls it from time to
    /// time); a freed size is loaded again when a text asks for it.</summary>
    public static int Trim(long keepMilliseconds = KeepMilliseconds)
    {
        lock (s_faces)
        {
            if (s_faces.Count <= MaxFaces) return 0;
            long old = Environment.TickCount64 - keepMilliseconds;
            var stale = new List<(long used, int key)>();
            foreach (var (k, f) in s_faces)
                if (f.lastUsed < old && f.kind == Kind.TrueType) stale.Add((f.lastUsed, k));
            stale.Sort();
            int n = Math.Min(stale.Count, s_faces.Count - MaxFaces);
            bool window = WindowReady();
            for (int i = 0; i < n; i++)
            {
                Release(s_faces[stale[i].key], window);
                s_faces.Remove(stale[i].key);
            }
            return n;
        }
    }

    /// <summary>Sizes and weights loaded now (tests).</summary>
    internal static int loadedFaces
    {
        get { lock (s_faces) return s_faces.Count; }
    }

    /// <summary>Height of one line of text: the glyph box plus a little leading.</summary>
    public static float LineHeight(int pixelSize) => MathF.Ceiling(Math.Max(1, pixelSize) * 1.15f);

    public static float Advance(Face face, int codepoint)
    {
        if ((uint)codepoint < LowCount)
        {
            float a = face.lowAdvance[codepoint];
            return a > 0 || codepoint == 0 ? a : face.fallbackAdvance;
        }
        return face.extra.TryGetValue(codepoint, out var e) ? e.advance : face.fallbackAdvance;
    }

    /// <summary>The glyph of the face's font to draw for a code point; -1 when there is nothing to draw.</summary>
    public static int GlyphIndex(Face face, int codepoint)
    {
        if ((uint)codepoint < LowCount)
        {
            int i = face.lowIndex[codepoint];
            return i >= 0 ? i : face.fallbackIndex;
        }
        return face.extra.TryGetValue(codepoint, out var e) ? e.index : face.fallbackIndex;
    }

    /// <summary>Reads one code point at <paramref name="i"/>; <paramref name="units"/> is 2 for a surrogate pair.</summary>
    public static int CodepointAt(string s, int i, out int units)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        units = 1;
        return char.IsSurrogate(c) ? '?' : c;
    }

    /// <summary>Width of part of a string on one line (line breaks are not interpreted).</summary>
    public static float MeasureWidth(string text, int start, int length, int pixelSize, bool bold)
    {
        var face = GetFace(pixelSize, bold);
        float w = 0;
        int end = Math.Min(text.Length, start + length);
        for (int i = start; i < end;)
        {
            int cp = CodepointAt(text, i, out int n);
            w += Advance(face, cp) + face.spacing;
            i += n;
        }
        return w;
    }

    /// <summary>Size of plain text: the widest line and the height of all lines.</summary>
    public static Vector2 Measure(string text, int pixelSize, bool bold)
    {
        float widest = 0;
        int lines = 1, lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            widest = Math.Max(widest, MeasureWidth(text, lineStart, i - lineStart, pixelSize, bold));
            if (i < text.Length) lines++;
            lineStart = i + 1;
        }
        return new Vector2(widest, lines * LineHeight(pixelSize));
    }

    /// <summary>Gives a face its GPU texture once a window exists, with bilinear filtering.</summary>
    public static unsafe void EnsureGpu(Face face)
    {
        if (face.kind != Kind.TrueType || face.font.Texture.Id != 0 || face.font.Glyphs == null || !WindowReady()) return;
        // The atlas is rebuilt from the glyph pictures kept on the CPU side; the packing is the same, so is the layout.
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(face.font.Glyphs, &recs, face.font.GlyphCount, face.font.BaseSize, face.font.GlyphPadding, 0);
        if (recs != null)
        {
            if (face.font.Recs != null) Raylib.MemFree(face.font.Recs);
            face.font.Recs = recs;
        }
        if (atlas.Data != null)
        {
            face.font.Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
        }
        if (face.font.Texture.Id != 0) Raylib.SetTextureFilter(face.font.Texture, TextureFilter.Bilinear);
    }

    static int AtlasSize(int pixelSize) => Math.Min(pixelSize, MaxAtlasSize);

    static Face Create(int pixelSize, bool bold)
    {
        FindPaths();
        var face = new Face { pixelSize = pixelSize, bold = bold };
        string? path = bold ? s_boldPath ?? s_regularPath : s_regularPath;
        if (path != null && !s_raylibMissing)
        {
            int atlas = AtlasSize(pixelSize);
            var font = LoadTrueType(path, atlas, bold);
            if (font.GlyphCount > 0 && font.BaseSize > 0)
            {
                face.kind = Kind.TrueType;
                face.font = font;
                face.path = path;
                face.scale = pixelSize / (float)atlas;
                FillTables(face);
                if (GlyphIndexRaw(face, 0x2605) < 0 || GlyphIndexRaw(face, 0x2606) < 0)
                    Log.WarnOnce($"font {Path.GetFileName(path)} has no \u2605/\u2606 glyphs; they show as '?'");
                return face;
            }
            Log.WarnOnce($"could not load the font {path}; using the built-in font");
        }
        else if (path == null && !s_raylibMissing)
            Log.WarnOnce("no TrueType sans font found on this system; using the built-in font");

        if (WindowReady())
        {
            face.kind = Kind.Builtin;
            face.font = Raylib.GetFontDefault();
            int baseSize = Math.Max(1, face.font.BaseSize);
            face.scale = pixelSize / (float)baseSize;
            // raylib's own text drawing spaces the built-in font by a tenth of the size.
            face.spacing = MathF.Max(1, pixelSize / 10f);
            FillTables(face);
            if (face.fallbackIndex >= 0 || face.font.GlyphCount > 0) return face;
        }
        // No font at all (no window yet, or raylib missing): an estimate close to a sans face.
        face.kind = Kind.Estimate;
        face.font = default;
        face.scale = 1;
        face.spacing = 0;
        for (int c = 0; c < LowCount; c++) { face.lowAdvance[c] = 0; face.lowIndex[c] = -1; }
        face.extra.Clear();
        float w = pixelSize * (bold ? 0.62f : 0.56f);
        for (int c = 32; c < LowCount; c++) face.lowAdvance[c] = w;
        face.lowAdvance[' '] = pixelSize * 0.32f;
        foreach (var c in "il.,:;'!|") face.lowAdvance[c] = pixelSize * 0.28f;
        foreach (var c in "mwMW") face.lowAdvance[c] = pixelSize * 0.86f;
        face.fallbackAdvance = w;
        return face;
    }

    static bool s_quietSet;
    static readonly Dictionary<string, byte[]?> s_files = new();
    const int GlyphPadding = 4;

    static byte[]? FileData(string path)
    {
        // A worker may read the files ahead (Warm).
        lock (s_files)
        {
            if (!s_files.TryGetValue(path, out var data))
            {
                try { data = File.ReadAllBytes(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { data = null; }
                s_files[path] = data;
            }
            return data is { Length: > 0 } ? data : null;
        }
    }

    /// <summary>The glyphs of these code points from one file; null when the file cannot be read.</summary>
    static unsafe GlyphInfo* LoadGlyphs(string path, int size, int[] cps)
    {
        var data = FileData(path);
        if (data == null || cps.Length == 0) return null;
        fixed (byte* p = data)
        fixed (int* c = cps)
            return Raylib.LoadFontData(p, data.Length, size, c, cps.Length, FontType.Default);
    }

    /// <summary>Glyphs and atlas layout on the CPU side; the GPU texture only while a window is up.</summary>
    /// <remarks>LoadFontEx would touch the GPU whenever raylib once had a window, even after it closed.</remarks>
    static unsafe Font LoadTrueType(string path, int size, bool bold)
    {
        try
        {
            // Without a window nobody has told raylib how much to say; keep its info lines off standard output.
            if (!s_quietSet && !WindowReady()) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            s_quietSet = true;
            // The game's own code points and what texts asked for from this file, then what other files add.
            var cps = Codepoints().Concat(ExtraCodepoints(bold, path)).ToArray();
            var glyphs = LoadGlyphs(path, size, cps);
            if (glyphs == null) return default;
            int count = cps.Length;
            foreach (var (file, more) in FallbackCodepoints(bold, path))
            {
                var extra = LoadGlyphs(file, size, more);
                if (extra == null) continue;
                glyphs = Append(glyphs, count, extra, more.Length);
                count += more.Length;
            }
            var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Glyphs = glyphs };
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
            font.Recs = recs;
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            if (recs == null)
            {
                Raylib.UnloadFontData(glyphs, count);
                return default;
            }
            return font;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException
                                      or TypeInitializationException)
        {
            s_raylibMissing = true;
            Log.WarnOnce("raylib could not be loaded; text is measured by estimate");
            return default;
        }
    }

    static unsafe void FillTables(Face face)
    {
        Array.Clear(face.lowAdvance);
        Array.Fill(face.lowIndex, -1);
        face.extra.Clear();
        var f = face.font;
        if (f.Glyphs == null || f.Recs == null) return;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            // Combining marks have no advance: they are drawn over the letter before them.
            float adv = g.AdvanceX != 0 || face.kind == Kind.TrueType ? g.AdvanceX : f.Recs[i].Width + g.OffsetX;
            // A code point the file lacks loads with no advance and no picture; it draws as '?'.
            bool present = adv > 0 || g.Value == ' ' || (face.kind == Kind.TrueType && g.Image.Data != null);
            if (!present) continue;
            adv *= face.scale;
            if ((uint)g.Value < LowCount) { face.lowAdvance[g.Value] = adv; face.lowIndex[g.Value] = i; }
            else face.extra[g.Value] = (adv, i);
        }
        face.fallbackIndex = face.lowIndex['?'];
        face.fallbackAdvance = face.fallbackIndex >= 0 ? face.lowAdvance['?'] : face.pixelSize * 0.5f;
    }

    static int GlyphIndexRaw(Face face, int cp) => face.extra.TryGetValue(cp, out var e) ? e.index : -1;

    static int[] Codepoints()
    {
        if (s_codepoints != null) return s_codepoints;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);         // ASCII
        for (int c = 160; c < 0x100; c++) list.Add(c);      // Latin-1
        for (int c = 0x100; c < 0x180; c++) list.Add(c);    // Latin Extended-A
        list.Add(0x2605); list.Add(0x2606);                 // ★ ☆ of the ratings and medals
        // A few typographic marks that turn up in texts.
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC })
            list.Add(c);
        return s_codepoints = list.ToArray();
    }

    static bool WindowReady()
    {
        if (s_raylibMissing) return false;
        try { return Raylib.IsWindowReady(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException
                                      or TypeInitializationException)
        {
            s_raylibMissing = true;
            return false;
        }
    }

    // ---- finding the system font ----

    static readonly object s_searchLock = new();

    /// <summary>Finds the system's sans faces and reads their files on a worker thread, so the first text of
    /// the first frame does not wait for fontconfig. Safe to call at any time, any number of times.</summary>
    public static void Warm()
    {
        FindPaths();
        string? regular, bold;
        lock (s_searchLock) (regular, bold) = (s_regularPath, s_boldPath);
        if (regular != null) FileData(regular);
        if (bold != null) FileData(bold);
    }

    static void FindPaths()
    {
        // A search under way on another thread (see Warm) is waited for, not skipped.
        lock (s_searchLock)
        {
            if (s_searched) return;
            s_searched = true;
            SearchPaths();
        }
    }

    static void SearchPaths()
    {
        if (s_overridden) return;
        if (OperatingSystem.IsWindows())
        {
            string dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (string.IsNullOrEmpty(dir))
                dir = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? "C:\\Windows", "Fonts");
            PickPair(dir, ("segoeui.ttf", "segoeuib.ttf"), ("arial.ttf", "arialbd.ttf"),
                ("tahoma.ttf", "tahomabd.ttf"), ("verdana.ttf", "verdanab.ttf"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            foreach (var dir in new[] { "/System/Library/Fonts/Supplemental", "/Library/Fonts", "/System/Library/Fonts" })
            {
                PickPair(dir, ("Arial Unicode.ttf", "Arial Bold.ttf"), ("Arial.ttf", "Arial Bold.ttf"),
                    ("Verdana.ttf", "Verdana Bold.ttf"), ("Tahoma.ttf", "Tahoma Bold.ttf"));
                if (s_regularPath != null) break;
            }
        }
        else
        {
            s_regularPath = FcMatch("sans");
            s_boldPath = FcMatch("sans:bold");
            if (s_regularPath == null)
            {
                foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
                {
                    s_regularPath ??= FindFile(dir, "DejaVuSans.ttf") ?? FindFile(dir, "LiberationSans-Regular.ttf")
                                      ?? FindFile(dir, "NotoSans-Regular.ttf");
                    s_boldPath ??= FindFile(dir, "DejaVuSans-Bold.ttf") ?? FindFile(dir, "LiberationSans-Bold.ttf")
                                   ?? FindFile(dir, "NotoSans-Bold.ttf");
                }
            }
        }
        if (s_regularPath != null && s_boldPath == null)
            Log.WarnOnce("no bold sans font found; bold text uses the regular face");
    }

    static void PickPair(string dir, params (string regular, string bold)[] pairs)
    {
        foreach (var (regular, bold) in pairs)
        {
            string r = Path.Combine(dir, regular);
            if (!File.Exists(r)) continue;
            s_regularPath = r;
            string b = Path.Combine(dir, bold);
            s_boldPath = File.Exists(b) ? b : null;
            return;
        }
    }

    static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return Usable(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>stb_truetype reads single TrueType/OpenType files, not collections or Type 1.</summary>
    static bool Usable(string path) =>
        path.Length > 0 && File.Exists(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    static string? FindFile(string dir, string name)
    {
        try
        {
            if (!Directory.Exists(dir)) return null;
            foreach (var f in Directory.EnumerateFiles(dir, name, SearchOption.AllDirectories)) return f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Frees the fonts' GPU textures while the window still exists. The window host calls this before
    /// CloseWindow; glyph metrics stay, and a later window gets new textures.</summary>
    public static void ReleaseGpu()
    {
        lock (s_faces) ReleaseGpuLocked();
    }

    static void ReleaseGpuLocked()
    {
        bool window = WindowReady();
        bool builtin = false;
        foreach (var f in s_faces.Values)
        {
            if (f.kind == Kind.Builtin) builtin = true;
            if (f.kind != Kind.TrueType || f.font.Texture.Id == 0) continue;
            if (window) Raylib.UnloadTexture(f.font.Texture);
            f.font.Texture = default;
        }
        if (!builtin) return;
        // raylib's own font goes with the window.
        var keys = new List<int>();
        foreach (var (k, f) in s_faces) if (f.kind == Kind.Builtin) keys.Add(k);
        foreach (var k in keys) s_faces.Remove(k);
        generation++;
    }

    // ---- tests ----

    /// <summary>Uses these files instead of the system's (null = none) in the whole process; drops every loaded face.</summary>
    internal static void UseFiles(string? regular, string? bold)
    {
        DropFaces();
        ForgetCoverage();
        s_overridden = true;
        s_searched = false;
        s_regularPath = regular != null && File.Exists(regular) ? regular : null;
        s_boldPath = bold != null && File.Exists(bold) ? bold : null;
    }

    /// <summary>Back to the system's fonts.</summary>
    internal static void UseSystemFonts()
    {
        if (!s_overridden) return;
        DropFaces();
        ForgetCoverage();
        s_overridden = false;
        s_searched = false;
        s_regularPath = s_boldPath = null;
    }

    static void DropFaces()
    {
        lock (s_faces) DropFacesLocked();
    }

    static void DropFacesLocked()
    {
        bool window = WindowReady();
        foreach (var f in s_faces.Values) Release(f, window);
        s_faces.Clear();
        generation++;
    }

    /// <summary>Frees a face's font; its GPU texture only while the window (its GL context) is alive.</summary>
    static unsafe void Release(Face f, bool windowAlive)
    {
        if (f.kind != Kind.TrueType || f.font.GlyphCount == 0) return;
        if (windowAlive && f.font.Texture.Id != 0) Raylib.UnloadTexture(f.font.Texture);
        Raylib.UnloadFontData(f.font.Glyphs, f.font.GlyphCount);
        if (f.font.Recs != null) Raylib.MemFree(f.font.Recs);
        f.font = default;
    }
}

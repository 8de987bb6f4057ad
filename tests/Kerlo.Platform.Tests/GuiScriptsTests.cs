
namespace Kerlo.Platform.Tests;

/// <summary>Right-to-left scripts and combining marks: the order they are drawn in, and glyphs from the system fonts.</summary>
[Collection(WholeProcess.Name)]
public sealed class GuiScriptsTests : IDisposable
{
    public void Dispose() => Fonts.UseSystemFonts();

    static TextLayout Lay(string text, bool wrap = false, float width = 0, int size = 20)
    {
        var l = new TextLayout();
        l.Build(text, size, false, true, wrap, width);
        return l;
    }

    /// <summary>Each line as drawn from left to right.</summary>
    static string Visual(TextLayout l)
    {
        var lines = new List<string>();
        for (int i = 0; i < l.lineCount; i++)
            lines.Add(string.Concat(l.LineRuns(i).ToArray().Select(r => l.text.Substring(r.start, r.length))));
        return string.Join("|", lines);
    }

    // Hebrew: א ב ג ד ה, qamats U+05B8 (a mark). Arabic: beh, yeh, teh; lam + alef.
    [Theory]
    [InlineData("Kerlo", "Kerlo")]
    [InlineData("\u05D0\u05D1\u05D2 \u05D3\u05D4", "\u05D4\u05D3 \u05D2\u05D1\u05D0")]                      // words and letters right to left
    [InlineData("Kerlo \u05D0\u05D1 go", "Kerlo \u05D1\u05D0 go")]                                         // a Hebrew word in English text
    [InlineData("Kerlo \u05D0\u05D1 2", "Kerlo 2 \u05D1\u05D0")]                                           // a number after it goes with it
    [InlineData("\u05D0\u05D1 123 \u05D2\u05D3", "\u05D3\u05D2 123 \u05D1\u05D0")]                          // numbers stay left to right
    [InlineData("\u05D0 3.5% \u05D1", "\u05D1 3.5% \u05D0")]
    [InlineData("\u05D0\u05B8\u05D1", "\u05D1\u05D0\u05B8")]                                                // the mark stays after its letter
    [InlineData("\u05D0(\u05D1)", "(\u05D1)\u05D0")]                                                        // brackets are mirrored
    [InlineData("\u05D0\u05D1 Kerlo Go \u05D2", "\u05D2 Kerlo Go \u05D1\u05D0")]                            // English inside Hebrew
    [InlineData("\u05D0\u05D1 x\nx \u05D2", "x \u05D1\u05D0|x \u05D2")]                                      // each paragraph its own direction
    [InlineData("\u0628\u064A\u062A", "\uFE96\uFEF4\uFE91")]                                                // joined: initial, medial, final
    [InlineData("\u0644\u0627", "\uFEFB")]                                                                  // lam-alef ligature
    [InlineData("\u0628\u0644\u0627", "\uFEFC\uFE91")]                                                      // joined to the letter before it
    [InlineData("\u062F\u0628", "\uFE8F\uFEA9")]                                                            // dal joins nothing after it
    [InlineData("\u05D0\u200F\u05D1", "\u05D1\u05D0")]                                                      // direction marks are not drawn
    public void LineIsDrawnInTheOrderItIsSeen(string text, string visual) =>
        Assert.Equal(visual, Visual(Lay(text)));

    [Fact]
    public void RightToLeftTextWrapsInReadingOrder()
    {
        // Three Hebrew words that fit two to a line: the first two words make the first line.
        string w1 = "\u05D0\u05D1\u05D2", w2 = "\u05D3\u05D4\u05D5", w3 = "\u05D6\u05D7\u05D8";
        Lay(w1 + w2 + w3); // the glyphs, before measuring
        float two = Fonts.MeasureWidth(w1 + " " + w2, 0, 7, 20, false);
        var l = Lay($"{w1} {w2} {w3}", wrap: true, width: two + 1);
        Assert.Equal(2, l.lineCount);
        Assert.Equal(Rev(w2) + " " + Rev(w1) + "|" + Rev(w3), Visual(l));
        Assert.Equal(two, l.lines[0].width, 2);
    }

    static string Rev(string s) => new(s.Reverse().ToArray());

    [Theory]
    [InlineData(0x05D0)] // Hebrew
    [InlineData(0x0627)] // Arabic
    [InlineData(0xFEFB)] // lam-alef
    [InlineData(0x0301)] // combining acute
    public void SystemFontGlyphsAreLoadedWhenATextNeedsThem(int cp)
    {
        var face = Fonts.GetFace(24, false);
        if (face.kind != Fonts.Kind.TrueType || !DejaVu("DejaVuSans.ttf", out _)) return; // no system font to draw with
        Lay(char.ConvertFromUtf32(cp) + "a", size: 24);
        face = Fonts.GetFace(24, false);
        Assert.True(Fonts.HasGlyph(face, cp));
        Assert.NotEqual(Fonts.GlyphIndex(face, '?'), Fonts.GlyphIndex(face, cp));
        if (cp == 0x0301) Assert.Equal(0, Fonts.Advance(face, cp)); // drawn over the letter before it
        else Assert.True(Fonts.Advance(face, cp) > 0);
    }

    static bool DejaVu(string name, out string path)
    {
        path = Path.Combine("/usr/share/fonts/truetype/dejavu", name);
        return OperatingSystem.IsLinux() && File.Exists(path);
    }

    [Fact]
    public void GlyphsAFaceLacksComeFromAnotherSystemFont()
    {
        // The serif face has no Hebrew; fontconfig offers the sans face for it.
        if (!DejaVu("DejaVuSerif.ttf", out var serif) || !DejaVu("DejaVuSans.ttf", out _)) return;
        Fonts.UseFiles(serif, null);
        var face = Fonts.GetFace(30, false);
        Assert.False(Fonts.HasGlyph(face, 0x05D0));

        var l = Lay("Kerlo \u05D0\u05D1", size: 30);

        face = Fonts.GetFace(30, false);
        Assert.True(Fonts.HasGlyph(face, 0x05D0));
        Assert.True(Fonts.HasGlyph(face, 0x05D1));
        Assert.True(Fonts.HasGlyph(face, 'K'));
        Assert.True(l.width > Fonts.MeasureWidth("Kerlo ", 0, 6, 30, false) + 10);
    }
}

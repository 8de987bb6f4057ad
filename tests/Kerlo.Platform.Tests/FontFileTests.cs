namespace Kerlo.Platform.Tests;

/// <summary>Without the system's font files: the fonts are the whole process's, so nothing else runs meanwhile.</summary>
[Collection(WholeProcess.Name)]
public class FontFileTests
{
    [Fact]
    public void MissingSystemFontFallsBackWithOneWarning()
    {
        var lines = new List<string>();
        _ = new HeadlessHost();
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            Fonts.UseFiles(null, null);
            var face = Fonts.GetFace(20, false);
            // Another size and weight, then a repeat: three requests must still log once.
            Fonts.GetFace(30, true);
            Fonts.GetFace(20, false);
            Assert.NotEqual(Fonts.Kind.TrueType, face.kind);
            Assert.True(Fonts.MeasureWidth("Start", 0, 5, 20, false) > 20);
            var layout = new TextLayout();
            layout.Build("a b c d e f", 20, false, false, true, 30);
            Assert.True(layout.lineCount > 1);
        }
        finally
        {
            Fonts.UseSystemFonts();
            Log.Sink = sink;
        }
        Assert.Single(lines);
        Assert.Contains("font", lines[0]);
    }

    [Fact]
    public void ManySizes_TheLeastRecentlyUsedAreFreed_TheRestStay()
    {
        _ = new HeadlessHost();
        Fonts.UseSystemFonts();
        // Sizes a long drag of a window edge walks through, then the one the window ends at.
        var first = Fonts.GetFace(9, false);
        Assert.Equal(Fonts.Kind.TrueType, first.kind);
        for (int px = 10; px < 10 + Fonts.MaxFaces + 20; px++) Fonts.GetFace(px, px % 2 == 0);
        var last = Fonts.GetFace(200, false);
        Assert.True(Fonts.loadedFaces > Fonts.MaxFaces);

        Assert.True(Fonts.Trim(0) > 0);
        Assert.True(Fonts.loadedFaces <= Fonts.MaxFaces, $"{Fonts.loadedFaces} faces kept");
        Assert.Same(last, Fonts.GetFace(200, false));
        // A freed size comes back, loaded again, with the same metrics.
        var again = Fonts.GetFace(9, false);
        Assert.NotSame(first, again);
        Assert.Equal(Fonts.Advance(first, 'W'), Fonts.Advance(again, 'W'));

        // Faces used moments ago are kept, however many there are (one frame may ask for many).
        var recent = new List<Fonts.Face>();
        for (int px = 10; px < 10 + Fonts.MaxFaces + 20; px++) recent.Add(Fonts.GetFace(px, px % 2 == 0));
        Fonts.Trim();
        for (int i = 0; i < recent.Count; i++) Assert.Same(recent[i], Fonts.GetFace(10 + i, (10 + i) % 2 == 0));
    }
}

/*
 * Checks that text can still be measured and wrapped through a substitute face when no system font
 * file is given, and that only one line is logged; fonts and log sink are put back in the finally
 * block.
 */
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
}


/*
 * Checks how text becomes drawn lines: rich-text parsing, wrapping, measuring, anchoring and the
 * layout cache. Most tests build a TextLayout through Lay and read its lines and runs back, either
 * as a string from Segments or line by line. The others go through a GuiScene and read what a
 * RecordingPainter received, or ask GuiStyle, TextLayoutCache and Fonts directly. Expected
 * positions and sizes are computed from Fonts.MeasureWidth and Fonts.LineHeight instead of fixed
 * pixels, so the checks don't depend on which font the machine offers.
 */
namespace Kerlo.Platform.Tests;

public class GuiTextTests
{
    /// <summary>
    /// The defaults matter to the callers: rich text is on and the size is 20, so widths measured
    /// for comparison must also use size 20. The width counts only when wrap is true.
    /// </summary>
    static TextLayout Lay(string text, bool rich = true, bool wrap = false, float width = 0, int size = 20, bool bold = false)
    {
        var l = new TextLayout();
        l.Build(text, size, bold, rich, wrap, width);
        return l;
    }

    /// <summary>
    /// Writes bold runs in brackets and puts a bar between lines, so one string shows both.
    /// Neighbouring bold runs are not merged: each run keeps its own brackets, which makes run
    /// boundaries visible.
    /// </summary>
    static string Segments(TextLayout l)
    {
        var parts = new List<string>();
        for (int i = 0; i < l.lineCount; i++)
        {
            foreach (var r in l.LineRuns(i))
            {
                var s = l.text.Substring(r.start, r.length);
                parts.Add(r.bold ? "[" + s + "]" : s);
            }
            if (i < l.lineCount - 1) parts.Add("|");
        }
        return string.Concat(parts);
    }

    /// <summary>
    /// A tag ends the current run even when boldness doesn't change, so the italic pair inside bold
    /// text gives three bracketed pieces. An empty bold pair leaves no run at all.
    /// </summary>
    [Theory]
    [InlineData("choose <b>name</b> and <b>color</b>.", true, "choose [name] and [color].")]
    [InlineData("uncheck <b>Human</b>", true, "uncheck [Human]")]
    [InlineData("a <b>b <i>c</i> d</b> e", true, "a [b ][c][ d] e")]
    [InlineData("<b>open", true, "<b>open")]                 // unmatched tags stay as typed
    [InlineData("close</b> x", true, "close</b> x")]
    [InlineData("1 < 2 <bold>", true, "1 < 2 <bold>")]
    [InlineData("plain <b>x</b>", false, "plain <b>x</b>")]   // rich text off: tags are text
    [InlineData("<b></b>", true, "")]
    public void RichTextMarksBoldSegments(string text, bool rich, string expected) =>
        Assert.Equal(expected, Segments(Lay(text, rich)));

    /// <summary>
    /// The fractions say how much of the free space lies before the text: 0 puts it at the left or
    /// top, 0.5 in the middle, 1 at the right or bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0)]
    [InlineData(TextAnchor.UpperRight, 1, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0, 1)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    public void LabelTextSitsAtItsAnchorInsideThePadding(TextAnchor anchor, float across, float down)
    {
        var g = new GuiScene();
        var painter = new RecordingPainter();
        // The padding is left, right, top, bottom, which leaves 400 - 10 - 20 = 370 across and 200
        // - 5 - 15 = 180 down.
        var style = new GuiStyle { fontSize = 20, alignment = anchor, padding = new RectOffset(10, 20, 5, 15) };
        g.Add("screen", 0, () => Gui.Label(new Rect(100, 100, 400, 200), "Hi", style));
        g.Frame(painter);
        var text = Assert.Single(painter.Texts("Hi"));
        float w = Fonts.MeasureWidth("Hi", 0, 2, 20, false), lh = Fonts.LineHeight(20);
        // The padded area is (110, 105, 370, 180).
        Assert.Equal(110 + (370 - w) * across, text.rect.x, 2);
        // The anchor places a whole line height, while the recorded rectangle starts where a box
        // of the font size, centred in that line, does. With a line height of 24, LowerLeft would
        // give 105 + 156 + 2 = 263.
        Assert.Equal(105 + (180 - lh) * down + (lh - 20) / 2, text.rect.y, 2);
    }

    [Fact]
    public void BoldRunsReachThePainterAsBoldText()
    {
        var g = new GuiScene();
        var painter = new RecordingPainter();
        g.Add("screen", 0, () => Gui.Label(new Rect(0, 0, 2000, 100), "choose <b>name</b> and"));
        g.Frame(painter);
        var texts = painter.calls.Where(c => c.StartsWith("text")).ToArray();
        // Spaces stay with the run they were typed in: the one before the tag is regular, as is
        // the one after it. With no style passed, the label draws at size 14.
        Assert.Equal(new[] { "text 'choose ' 14", "text 'name' 14 bold", "text ' and' 14" }, texts);
        // Runs follow each other on the line.
        var runs = painter.ops.Where(o => o.op.StartsWith("text:")).ToArray();
        Assert.True(runs[0].rect.x < runs[1].rect.x && runs[1].rect.x < runs[2].rect.x);
        // The seven measured characters include the trailing space; without it the bold word would
        // be expected too far left.
        Assert.Equal(runs[0].rect.x + Fonts.MeasureWidth("choose ", 0, 7, 14, false), runs[1].rect.x, 2);
    }

    [Fact]
    public void BoldStyleMakesEveryRunBold()
    {
        // The tag adds nothing to a style that is already bold, but it still splits the runs.
        var l = Lay("one <b>two</b>", bold: true);
        Assert.Equal("[one ][two]", Segments(l));
    }

    [Fact]
    public void BoldTextIsWiderThanRegular()
    {
        var regular = Lay("Hello world");
        var bold = Lay("<b>Hello world</b>");
        Assert.True(bold.width > regular.width, $"{bold.width} > {regular.width}");
        // Character widths must differ too; a face giving every character the same width would
        // fail here.
        Assert.True(Lay("MMMM").width > Lay("iiii").width);
    }

    /// <summary>
    /// Holds what the wrapping tests need: bold words inside sentences, and a double line break
    /// that makes an empty line between two paragraphs.
    /// </summary>
    const string Rules = "In the beginning it is necessary to choose your players by marking the appropriate " +
                         "checkboxes, which are located in the corner of the starting houses. You can then choose " +
                         "player's <b>name</b> and <b>color</b>.\n\nIf you want player to be handled by Computer (AI), " +
                         "uncheck the option <b>Human</b> for relevant player.";

    [Theory]
    [InlineData(200)]
    [InlineData(333)]
    [InlineData(700)]
    public void WordWrapBreaksLinesWithinTheWidthAndLosesNoWord(float width)
    {
        var l = Lay(Rules, wrap: true, width: width);
        Assert.True(l.lineCount > 3);
        var words = new List<string>();
        for (int i = 0; i < l.lineCount; i++)
        {
            Assert.True(l.lines[i].width <= width, $"line {i} is {l.lines[i].width} wide");
            // Lines do not start with the space at which they were broken.
            var line = l.LineText(i);
            Assert.False(line.StartsWith(' '), $"line {i} '{line}'");
            // Words are collected across lines in order, so a lost, repeated or split word breaks
            // the comparison below. Any width added to the cases must therefore fit the longest
            // word.
            words.AddRange(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
        var expected = Rules.Replace("<b>", "").Replace("</b>", "").Split(new[] { ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, words);
        // The paragraph break leaves one empty line.
        Assert.Contains(Enumerable.Range(0, l.lineCount), i => l.lines[i].runCount == 0);
        // Empty lines count at full height.
        Assert.Equal(l.lineCount * l.lineHeight, l.height);
    }

    [Fact]
    public void WrappedLinesAreFilledGreedily()
    {
        var l = Lay(Rules, wrap: true, width: 300);
        // Each line but the last of a paragraph would overflow with the next line's first word.
        for (int i = 0; i + 1 < l.lineCount; i++)
        {
            // A break next to an empty line comes from the text, not from the width, so the line
            // before it may be short.
            if (l.lines[i].runCount == 0 || l.lines[i + 1].runCount == 0) continue;
            var next = l.LineText(i + 1).Split(' ')[0];
            float space = Fonts.MeasureWidth(" ", 0, 1, 20, false);
            float nextWord = Fonts.MeasureWidth(next, 0, next.Length, 20, false);
            // The small tolerance allows for float rounding when a word misses the width by almost
            // nothing.
            Assert.True(l.lines[i].width + space + nextWord > 300 - 0.01f, $"line {i} could take '{next}'");
        }
    }

    [Fact]
    public void WordLongerThanTheWidthIsBrokenBetweenCharacters()
    {
        var l = Lay("short Supercalifragilisticexpialidocious end", wrap: true, width: 90);
        Assert.True(l.lineCount >= 4);
        // A line may exceed the width only when it holds a single character, which can't be broken
        // further.
        for (int i = 0; i < l.lineCount; i++)
            Assert.True(l.lines[i].width <= 90 || l.LineText(i).Length == 1);
        // Spaces are dropped before comparing because a break may consume one; every other
        // character must survive, in order.
        Assert.Equal("shortSupercalifragilisticexpialidociousend",
            string.Concat(Enumerable.Range(0, l.lineCount).Select(l.LineText)).Replace(" ", ""));
    }

    [Fact]
    public void WithoutWrapOnlyLineBreaksStartLines()
    {
        // The width of 10 is far too small on purpose: with wrap off it must neither break nor
        // limit the lines.
        var l = Lay("Automatic figure move\n(if no other possibility)", wrap: false, width: 10);
        Assert.Equal(2, l.lineCount);
        Assert.Equal("Automatic figure move", l.LineText(0));
        Assert.Equal("(if no other possibility)", l.LineText(1));
        Assert.True(l.width > 10);
    }

    [Fact]
    public void EmptyTextIsOneEmptyLine()
    {
        // Empty text still takes up one line's height, though it has no width.
        var l = Lay("");
        Assert.Equal(1, l.lineCount);
        Assert.Equal(0, l.width);
        Assert.Equal(l.lineHeight, l.height);
    }

    [Fact]
    public void CalcSizeFollowsTheStyle()
    {
        var style = new GuiStyle { fontSize = 20, padding = new RectOffset(5, 7, 2, 4) };
        var small = style.CalcSize("Select players");
        style.fontSize = 40;
        var big = style.CalcSize("Select players");
        // The factors stay below 2 because padding doesn't grow with the font: a text 130 wide
        // measures 142 with its padding, and 272 at double size, about 1.92 times as much.
        Assert.True(big.X > small.X * 1.8f && big.Y > small.Y * 1.5f);
        // The 6 is the top and bottom padding, 2 + 4.
        Assert.Equal(Fonts.LineHeight(40) + 6, big.Y);
        style.wordWrap = true;
        float oneLine = style.CalcHeight("Select players by checking the boxes", 10000);
        float wrapped = style.CalcHeight("Select players by checking the boxes", 200);
        Assert.True(wrapped >= 3 * Fonts.LineHeight(40), $"{wrapped}");
        Assert.Equal(Fonts.LineHeight(40) + 6, oneLine);
    }

    [Fact]
    public void LayoutCacheReusesAndStaysBounded()
    {
        var a = TextLayoutCache.Get("cached text", 20, false, true, true, 150.7f);
        // The copied string has the same content but is another object, so the cache must compare
        // text by value. The widths differ only in their fraction, which must not make a new
        // entry; rounding to the nearest whole would give 151 and 150 and miss.
        var b = TextLayoutCache.Get(new string("cached text".ToCharArray()), 20, false, true, true, 150.2f);
        Assert.Same(a, b);
        Assert.NotSame(a, TextLayoutCache.Get("cached text", 21, false, true, true, 150));
        // Far more distinct texts than the cache may hold, so it has to let entries go to stay
        // within 1024.
        for (int i = 0; i < 5000; i++) TextLayoutCache.Get("line " + i, 20, false, true, false, 0);
        Assert.InRange(TextLayoutCache.count, 1, 1024);
    }

    [Fact]
    public void FontsLoadAndMeasureWithoutAWindow()
    {
        var face = Fonts.GetFace(45, false);
        // Either kind is accepted, so the measurements further down must hold with or without a
        // real font.
        Assert.True(face.kind is Fonts.Kind.TrueType or Fonts.Kind.Estimate);
        if (face.kind == Fonts.Kind.TrueType)
        {
            // Texture id 0 means nothing was uploaded to the graphics card, which would need a
            // window.
            Assert.Equal(0u, face.font.Texture.Id);
            Assert.True(Fonts.GlyphIndex(face, 0x2605) >= 0);
            // Latin Extended-A and Latin-1 are in the atlas.
            Assert.True(Fonts.Advance(face, 'Ž') > 0 && Fonts.Advance(face, 'ä') > 0);
        }
        var w = Fonts.Measure("Player 1", 45, false);
        // Loose limits for eight characters: 90 to 360 pixels, or a quarter of the font size to
        // the full size for each.
        Assert.InRange(w.X, 45 * 2, 45 * 8);
        Assert.Equal(Fonts.LineHeight(45), w.Y);
        Assert.Equal(2 * Fonts.LineHeight(45), Fonts.Measure("a\nb", 45, false).Y);
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_text_far_longer_than_the_screen_is_cut_before_it_is_measured_or_drawn(bool wrap)
    {
        var g = new GuiScene(800, 600);
        string huge = new string('W', 2_000_000);
        var style = new GuiStyle { fontSize = 20, wordWrap = wrap };
        g.Add("screen", 0, () =>
        {
            Gui.Label(new Rect(10, 10, 200, 30), huge, style);
            // The length limit is above the text's two million characters, so the field's own
            // limit can't be what shortens it.
            Gui.TextField(new Rect(10, 50, 200, 30), huge, 5_000_000);
            _ = style.CalcSize(huge);
        });
        var painter = new RecordingPainter();
        g.Frame(painter);

        int bound = GuiContext.MaxShown(800, 600, 20);
        // The upper limit is a tenth of the text's length, so staying within the bound proves a
        // real cut; the lower one keeps the bound from being uselessly small.
        Assert.InRange(bound, 100, 200_000);
        var texts = painter.ops.Where(o => o.op.StartsWith("text:", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so this makes sure something was drawn.
        Assert.NotEmpty(texts);
        // Subtracting 5 removes the "text:" prefix and leaves the number of characters drawn. The
        // bound holds for each drawn piece, not for their sum.
        Assert.All(texts, o => Assert.True(o.op.Length - 5 <= bound, $"{o.op.Length - 5} characters drawn"));
        // What is shown starts as the text does.
        Assert.StartsWith("text:WWWW", texts[0].op);
    }
}

/*
 * Draws the generated pictures and sounds through Pictures and Sounds and checks them by
 * measuring, with no stored reference images or recordings. The picture tests read single pixels
 * at chosen points for shape and colour, and walk whole textures for range, opacity and
 * smoothness. The sound tests work on the raw sample arrays: level, fades, pitch by zero
 * crossings, and difference between variants. Each test draws what it needs itself, so the tests
 * have no order and share only constants and small pure helpers.
 */
using Kerlo.Content;
using Kerlo.Content.Generated;

namespace Kerlo.Tests;

public class GeneratedPictureTests
{
    /// <summary>
    /// Allows for float rounding where a value is computed. Comparisons without it, such as the
    /// alpha of 0 in the corners, have to match exactly.
    /// </summary>
    const float Tolerance = 1e-4f;

    /// <summary>
    /// A NaN channel fails as well, since every comparison with NaN is false.
    /// </summary>
    static bool InRange(Color c) =>
        c.r is >= 0f and <= 1f && c.g is >= 0f and <= 1f && c.b is >= 0f and <= 1f && c.a is >= 0f and <= 1f;

    /// <summary>
    /// The largest difference in any one channel, alpha included, not a sum: (1, 0, 0, 1) against
    /// (0.9, 0.2, 0, 1) gives 0.2. A threshold on it therefore bounds all four channels at once.
    /// </summary>
    static float Diff(Color x, Color y) =>
        MathF.Max(MathF.Max(MathF.Abs(x.r - y.r), MathF.Abs(x.g - y.g)), MathF.Max(MathF.Abs(x.b - y.b), MathF.Abs(x.a - y.a)));

    [Theory]
    [InlineData("wood", 300, 200)]
    [InlineData("medal1", 250, 400)]
    [InlineData("medal4", 250, 400)]
    [InlineData("arrow", 256, 128)]
    [InlineData("picker", 769, 769)]
    [InlineData("translucent", 4, 4)]
    [InlineData("swatch", 25, 25)]
    [InlineData("button", 256, 96)]
    public void PicturesHaveTheirSizes(string which, int width, int height)
    {
        // Wood gets its size from the literals here, so they must change together with the "wood"
        // row. A name without an arm of its own falls through to the button.
        var t = which switch
        {
            "wood" => Pictures.Wood(300, 200),
            "medal1" => Pictures.Medal(1),
            "medal4" => Pictures.Medal(4),
            "arrow" => Pictures.BackArrow(),
            "picker" => Pictures.ColorPicker(),
            "translucent" => Pictures.Translucent(Pictures.DimColor),
            "swatch" => Pictures.Swatch(Color.red),
            _ => Pictures.ButtonBackground(),
        };
        Assert.Equal(width, t.width);
        Assert.Equal(height, t.height);
        Assert.All(t.GetPixels(), c => Assert.True(InRange(c), c.ToString()));
    }

    [Fact]
    public void SwatchIsTheOpaqueColourInABlackFrame()
    {
        // The alpha of 0.3 is there to be dropped: the inside must come out with alpha 1, so a
        // swatch that passed its input through unchanged would fail.
        var colour = new Color(0.2f, 0.6f, 0.9f, 0.3f);
        var t = Pictures.Swatch(colour);
        for (int y = 0; y < 25; y++)
            for (int x = 0; x < 25; x++)
            {
                // The frame is one pixel wide: indexes 0 and 24 of 25, which leaves 23 by 23
                // pixels of colour.
                bool frame = x is 0 or 24 || y is 0 or 24;
                Assert.Equal(frame ? Color.black : colour.WithAlpha(1f), t.GetPixel(x, y));
            }
    }

    [Fact]
    public void TranslucentIsOneColourEverywhere()
    {
        var t = Pictures.Translucent(Pictures.VeilColor);
        // The colour is written out instead of compared with VeilColor, so a change to that
        // constant fails here too.
        Assert.All(t.GetPixels(), c => Assert.Equal(new Color(1f, 1f, 1f, 0.7f), c));
    }

    [Fact]
    public void ColorPickerRunsFromWhiteOverFullHueToBlack()
    {
        var t = Pictures.ColorPicker();
        // For a width of 769, last is 768 and mid is 384, an exact middle because the width is
        // odd. Both serve as x and as y below, which relies on the picture being square.
        int last = t.width - 1, mid = last / 2;
        Assert.True(t.width >= 769, "the game samples up to pixel 768");

        // Rows from the bottom: black at y = 0, full colour at the middle, white at the top.
        Assert.Equal(Color.black, t.GetPixel(0, 0));
        Assert.Equal(Color.black, t.GetPixel(last, 0));
        Assert.Equal(Color.white, t.GetPixel(0, last));
        Assert.Equal(Color.white, t.GetPixel(last, last));
        Assert.Equal(Color.red, t.GetPixel(0, mid));
        // Blue must be slightly above zero: the last column stops just short of the full turn, so
        // the pure red of column 0 is not repeated.
        var right = t.GetPixel(last, mid);
        Assert.True(right.r > 0.99f && right.b > 0f && right.b < 0.05f, $"the right edge comes round to red: {right}");
        // Column 769 / 3 = 256 is not exactly a third of the way, hence the small allowance for
        // red and blue.
        var third = t.GetPixel(t.width / 3, mid);
        Assert.True(third.g > 0.99f && third.r < 0.02f && third.b < 0.02f, $"a third of the way is green: {third}");

        for (int x = 0; x < t.width; x += 7)
        {
            // A largest channel of 1 and a smallest of 0 mean full brightness and full saturation,
            // whatever the hue. Every seventh column is enough as a sample.
            var c = t.GetPixel(x, mid);
            Assert.Equal(1f, MathF.Max(c.r, MathF.Max(c.g, c.b)), Tolerance);
            Assert.Equal(0f, MathF.Min(c.r, MathF.Min(c.g, c.b)), Tolerance);
        }

        // Smooth: no step between neighbours anywhere, every pixel opaque.
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                // Looking only left and down still covers each neighbouring pair once. A full hue
                // turn over 769 columns moves a channel by about 6 / 769 = 0.008 per column, well
                // under the limit of 0.02.
                var c = t.GetPixel(x, y);
                Assert.Equal(1f, c.a);
                if (x > 0) Assert.True(Diff(c, t.GetPixel(x - 1, y)) < 0.02f, $"step at ({x}, {y})");
                if (y > 0) Assert.True(Diff(c, t.GetPixel(x, y - 1)) < 0.02f, $"step at ({x}, {y})");
            }
    }

    [Fact]
    public void MedalsStandOnTransparencyAndDifferByPlace()
    {
        var centres = new List<Color>();
        for (int place = 1; place <= 4; place++)
        {
            var t = Pictures.Medal(place);
            // These are the last indexes, not the sizes: 249 and 399 for a medal of 250 by 400.
            int w = t.width - 1, h = t.height - 1;
            foreach (var (x, y) in new[] { (0, 0), (w, 0), (0, h), (w, h) })
                Assert.Equal(0f, t.GetPixel(x, y).a);
            // The disc sits in the lower part, the ribbon reaches the top edge.
            var centre = t.GetPixel(t.width / 2 + 30, 126);
            Assert.Equal(1f, centre.a, Tolerance);
            // Row h - 2 = 397 is almost at the top, so this point is on the ribbon; the next one,
            // at row 20, is near the bottom of the disc.
            Assert.Equal(1f, t.GetPixel(64, h - 2).a, Tolerance);
            Assert.Equal(1f, t.GetPixel(t.width / 2, 20).a, Tolerance);
            centres.Add(centre);
        }
        // Compares all six pairs once the four colours are collected. One channel differing by
        // more than 0.1 is enough, and the + 1 turns an index back into a place.
        for (int i = 0; i < 4; i++)
            for (int j = i + 1; j < 4; j++)
                Assert.True(Diff(centres[i], centres[j]) > 0.1f, $"places {i + 1} and {j + 1} look alike");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void MedalForAnotherPlaceIsRefused(int place) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Pictures.Medal(place));

    [Fact]
    public void MedalShowsItsNumber()
    {
        // Along a row through the face, the embossed digit adds sharp light and dark edges that a plain face lacks.
        static int Edges(Texture t, int y)
        {
            // Counts jumps of more than 0.15 between horizontal neighbours, so shading spread over
            // many pixels adds nothing. The first comparison reads column 89.
            int n = 0;
            // Inside the engraved ring round the face.
            for (int x = 90; x < 160; x++)
                if (Diff(t.GetPixel(x, y), t.GetPixel(x - 1, y)) > 0.15f) n++;
            return n;
        }
        // The lower row is the control: with no edges there, those found in row 126 come from the
        // digit and not from the face itself.
        var one = Pictures.Medal(1);
        int digitRow = 126, belowDigit = 59;
        Assert.True(Edges(one, digitRow) >= 2);
        Assert.Equal(0, Edges(one, belowDigit));
    }

    [Fact]
    public void BackArrowPointsLeft()
    {
        var t = Pictures.BackArrow();
        int mid = t.height / 2;
        foreach (var (x, y) in new[] { (0, 0), (t.width - 1, 0), (0, t.height - 1), (t.width - 1, t.height - 1) })
            Assert.Equal(0f, t.GetPixel(x, y).a);
        var body = t.GetPixel(t.width / 2, mid);
        Assert.True(body.a == 1f && body.r > 0.85f && body.g > 0.85f && body.b > 0.85f, $"white body: {body}");
        // The head is tall at the left, the shaft narrow at the right.
        Assert.Equal(1f, t.GetPixel(100, 20).a, Tolerance);
        // Row 20 lies 44 rows below the middle. The head still covers it at x = 100, while at x =
        // 220 the shaft does not reach that far down.
        Assert.Equal(0f, t.GetPixel(220, 20).a);
        var rim = t.GetPixel(6, mid);
        Assert.True(rim.a > 0.9f && rim.r < 0.3f, $"dark outline at the tip: {rim}");
    }

    [Fact]
    public void ButtonIsAmberWithALighterTop()
    {
        var t = Pictures.ButtonBackground();
        Assert.Equal(0f, t.GetPixel(0, 0).a);
        Assert.Equal(0f, t.GetPixel(t.width - 1, t.height - 1).a);
        // y counts from the bottom, so with a height of 96 the upper point is row 72 and the lower
        // one row 16.
        var upper = t.GetPixel(t.width / 2, t.height * 3 / 4);
        var lower = t.GetPixel(t.width / 2, t.height / 6);
        Assert.True(upper.r + upper.g + upper.b > lower.r + lower.g + lower.b);
        Assert.True(lower.a == 1f && lower.r > lower.g && lower.g > lower.b, $"amber: {lower}");
    }

    [Fact]
    public void WoodIsOpaqueBrownInTwoTonesAndTilesSideways()
    {
        var t = Pictures.Wood(256, 256);
        float minLum = 1f, maxLum = 0f;
        foreach (var c in t.GetPixels())
        {
            Assert.Equal(1f, c.a);
            // The strict order of the channels rules out grey, where all three are equal.
            Assert.True(c.r > c.g && c.g > c.b, $"brown: {c}");
            // The weights add up to 1, so lum stays within 0 to 1, and the starting values 1 and 0
            // give way to the first pixels.
            float lum = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
            minLum = MathF.Min(minLum, lum);
            maxLum = MathF.Max(maxLum, lum);
        }
        Assert.True(maxLum - minLum > 0.2f, "grain shows");
        Assert.True(minLum > 0.15f, "no black in the wood");

        // The seam between the last and the first column is no rougher than any other pair of columns.
        float Step(int a, int b)
        {
            // The difference between two columns, averaged over all rows, so one rough pixel
            // cannot decide the result.
            float sum = 0f;
            for (int y = 0; y < t.height; y++) sum += Diff(t.GetPixel(a, y), t.GetPixel(b, y));
            return sum / t.height;
        }
        // Ends up as the roughest of the 255 neighbouring pairs, not an average; the seam may
        // equal it but not exceed it.
        float typical = 0f;
        for (int x = 1; x < t.width; x++) typical = MathF.Max(typical, Step(x - 1, x));
        Assert.True(Step(t.width - 1, 0) <= typical, $"seam {Step(t.width - 1, 0)} vs {typical}");
        Assert.True(t.repeat);
    }
}

public class GeneratedSoundTests
{
    /// <summary>
    /// Each name both selects the sound in Get and is the name the clip itself must carry.
    /// </summary>
    public static TheoryData<string> Clips => new() { "step-0", "step-1", "send-home", "die-roll-0", "die-roll-1", "die-roll-2" };

    /// <summary>
    /// Any name without its own arm is taken for a die roll, with its last character as the
    /// variant: "die-roll-2" gives '2' - '0' = 2.
    /// </summary>
    static AudioClip Get(string name) => name switch
    {
        "step-0" => Sounds.Step(0),
        "step-1" => Sounds.Step(1),
        "send-home" => Sounds.SendHome(),
        _ => Sounds.DieRoll(name[^1] - '0'),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipIsShortAudibleAndNeverClips(string name)
    {
        var clip = Get(name);
        Assert.Equal(name, clip.name);
        Assert.Equal(44100, clip.sampleRate);
        Assert.InRange(clip.length, 0.05f, 0.6f);
        Assert.All(clip.samples, s => Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f));
        // Root mean square over the whole clip, quiet fades included, so a single loud peak in
        // near silence does not pass as audible.
        float rms = MathF.Sqrt(clip.samples.Sum(s => s * s) / clip.samples.Length);
        Assert.True(rms > 0.02f, $"rms {rms}");
        // Fades at both ends: no pop when it starts or stops.
        Assert.True(MathF.Abs(clip.samples[0]) < 1e-3f && MathF.Abs(clip.samples[^1]) < 1e-3f);
    }

    static float ZeroCrossingsPerSecond(AudioClip c)
    {
        // A steady tone crosses zero twice per period, so this rises with pitch without any
        // frequency analysis. Zero counts as positive, and dividing by the length lets clips of
        // different duration be compared.
        int n = 0;
        for (int i = 1; i < c.samples.Length; i++)
            if ((c.samples[i - 1] < 0f) != (c.samples[i] < 0f)) n++;
        return n / c.length;
    }

    [Fact]
    public void SecondStepIsHigherThanTheFirst() =>
        Assert.True(ZeroCrossingsPerSecond(Sounds.Step(1)) > 1.2f * ZeroCrossingsPerSecond(Sounds.Step(0)));

    [Fact]
    public void DieRollsAreDifferent()
    {
        var a = Sounds.DieRoll(0).samples;
        var b = Sounds.DieRoll(1).samples;
        var c = Sounds.DieRoll(2).samples;
        // Compares the contents of the arrays; comparing the arrays themselves would only tell
        // whether they are the same object.
        Assert.False(a.AsSpan().SequenceEqual(b));
        Assert.False(b.AsSpan().SequenceEqual(c));
        Assert.False(a.AsSpan().SequenceEqual(c));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void UnknownDieRollIsRefused(int variant) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Sounds.DieRoll(variant));
}

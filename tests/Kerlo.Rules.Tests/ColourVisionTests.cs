namespace Kerlo.Rules.Tests;

public class ColourVisionTests
{
    static (double L, double a, double b) Lab(double l, double a, double b) => (l, a, b);

    // Sharma, Wu and Dalal's published test pairs for CIEDE2000, among them the hue-wrap and blue-region cases.
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 3.1571, -77.2803, 50, 0, -82.7485, 2.8615)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, -1, 2, 50, 0, 0, 2.3669)]
    [InlineData(50, 2.49, -0.001, 50, -2.49, 0.0011, 7.2195)]
    [InlineData(50, 2.5, 0, 56, -27, -3, 31.9030)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.694, 23.0331, 14.973, -42.5619, 2.0373)]
    [InlineData(90.9257, -0.5406, -0.9208, 88.6381, -0.8985, -0.7239, 1.5381)]
    [InlineData(2.0776, 0.0795, -1.135, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void DeltaE2000MatchesThePublishedPairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, ColourVision.DeltaE2000(Lab(l1, a1, b1), Lab(l2, a2, b2)), 4);
        Assert.Equal(expected, ColourVision.DeltaE2000(Lab(l2, a2, b2), Lab(l1, a1, b1)), 4);
    }

    [Fact]
    public void GreysLookTheSameToEveryone()
    {
        // Each matrix row sums to one: white stays white, greys stay grey.
        foreach (var k in ColourVision.Kinds)
        {
            Assert.Equal(new Rgb(255, 255, 255), ColourVision.Simulate(new Rgb(255, 255, 255), k));
            var grey = ColourVision.Simulate(new Rgb(128, 128, 128), k);
            Assert.InRange(Math.Abs(grey.R - 128) + Math.Abs(grey.G - 128) + Math.Abs(grey.B - 128), 0, 3);
        }
    }

    [Fact]
    public void TheModelMixesUpWhatEachDichromatMixesUp()
    {
        // Red and green are closer for a protanope than for a tritanope; blue and green the other way round.
        var red = new Rgb(255, 0, 0);
        Assert.True(ColourVision.Difference(red, new Rgb(0, 255, 0), Dichromacy.Protanopia) < ColourVision.Difference(red, new Rgb(0, 255, 0), Dichromacy.Tritanopia));
        Assert.True(ColourVision.Difference(new Rgb(0, 0, 255), new Rgb(0, 255, 0), Dichromacy.Tritanopia) < ColourVision.Difference(new Rgb(0, 0, 255), new Rgb(0, 255, 0), Dichromacy.Deuteranopia));
    }

    [Theory]
    [InlineData(BoardKind.Normal4)]
    [InlineData(BoardKind.Normal6)]
    [InlineData(BoardKind.Short4)]
    public void TheDefaultColoursPassOnEveryBoard(BoardKind kind)
    {
        int seats = BoardFacts.For(kind).Seats;
        var colours = ColourVision.DefaultSeatColours.Take(seats).ToArray();
        var clashes = ColourVision.Clashes(colours, Enumerable.Repeat(true, seats).ToArray());
        Assert.True(clashes.Count == 0, string.Join("; ", clashes));
        for (int i = 0; i < seats; i++)
            for (int j = i + 1; j < seats; j++)
                foreach (var k in ColourVision.Kinds)
                    Assert.True(ColourVision.Difference(colours[i], colours[j], k) >= ColourVision.Threshold, $"seats {i + 1} and {j + 1}, {k}");
    }

    [Fact]
    public void TheOldDefaultsWouldHaveBeenWarnedAbout()
    {
        // Pure green beside yellow, orange beside red and violet beside blue.
        var old = new[] { new Rgb(255, 0, 0), new Rgb(0, 0, 255), new Rgb(0, 255, 0), new Rgb(255, 255, 0), new Rgb(218, 148, 0), new Rgb(201, 62, 240) };
        var clashes = ColourVision.Clashes(old, new[] { true, true, true, true, true, true });
        Assert.Contains(clashes, c => (c.SeatA, c.SeatB, c.Kind) == (3, 4, Dichromacy.Protanopia));
        Assert.Contains(clashes, c => (c.SeatA, c.SeatB, c.Kind) == (1, 5, Dichromacy.Deuteranopia));
        Assert.Contains(clashes, c => (c.SeatA, c.SeatB, c.Kind) == (2, 6, Dichromacy.Protanopia));
    }

    [Fact]
    public void OnlySeatsInPlayAreCompared()
    {
        // Seats 1 and 3 clash (a red and a dark olive for red-green viewers); with seat 3 off nothing is said.
        var colours = new[] { new Rgb(200, 40, 30), new Rgb(0, 0, 255), new Rgb(140, 110, 30), new Rgb(255, 255, 0) };
        var on = ColourVision.Clashes(colours, new[] { true, true, true, true });
        var clash = Assert.Single(on);
        Assert.Equal((1, 3), (clash.SeatA, clash.SeatB));
        Assert.True(clash.Difference < ColourVision.Threshold);
        Assert.Empty(ColourVision.Clashes(colours, new[] { true, true, false, true }));
        // The same colour twice is a clash for everyone.
        Assert.False(ColourVision.Distinct(new Rgb(10, 200, 10), new Rgb(10, 200, 10)));
    }
}

/*
 * Checks the statistics behind the verdict on a die: the chi-square tail and the gamma functions
 * against known values, then the tally that counts throws and judges them. Each test of the tally
 * builds its own, feeds it through Add and reads Verdict, so the tests share no state. Simulated
 * throws come from a seeded generator, which lets a verdict be asserted outright instead of within
 * odds.
 */
namespace Kerlo.Rules.Tests;

public class DieFairnessTests
{
    // Tabled quantiles of the chi-square distribution with five degrees of freedom, and closed forms of Q(a, x).
    [Theory]
    [InlineData(11.0705, 5, 0.05)]
    [InlineData(15.0863, 5, 0.01)]
    [InlineData(20.5150, 5, 0.001)]
    [InlineData(1.1455, 5, 0.95)]
    [InlineData(4.3515, 5, 0.50)]
    [InlineData(3.8415, 1, 0.05)]
    [InlineData(5.9915, 2, 0.05)]
    [InlineData(0, 5, 1.0)]
    public void ChiSquareSurvivalMatchesTheTables(double x, int k, double p)
    {
        Assert.Equal(p, DieFairness.ChiSquareSurvival(x, k), 4);
    }

    [Theory]
    [InlineData(1.0, 0.5)]
    [InlineData(1.0, 7.0)]
    [InlineData(1.0, 40.0)]
    public void UpperGammaOfOneIsTheExponential(double a, double x) =>
        Assert.Equal(Math.Exp(-x), DieFairness.UpperGamma(a, x), 12);

    [Fact]
    public void UpperGammaOfHalfIsTheComplementaryErrorFunction()
    {
        // Q(1/2, x) = erfc(sqrt x); erfc(1) = 0.157299207050285, erfc(2) = 0.004677734981047.
        Assert.Equal(0.157299207050285, DieFairness.UpperGamma(0.5, 1), 12);
        Assert.Equal(0.004677734981047, DieFairness.UpperGamma(0.5, 4), 12);
        // Gamma(5) is 4! = 24 and Gamma(1/2) is the square root of pi, so one whole and one half
        // argument have exact logarithms.
        Assert.Equal(Math.Log(24), DieFairness.LogGamma(5), 12);
        Assert.Equal(Math.Log(Math.Sqrt(Math.PI)), DieFairness.LogGamma(0.5), 12);
    }

    [Fact]
    public void AFairDieIsCalledFair_ALoadedOneIsNot()
    {
        // Both dice draw from this one generator in turn, so adding, dropping or reordering a draw
        // changes both samples.
        var rng = new Random(5);
        var fair = new DieTally();
        var loaded = new DieTally();
        for (int i = 0; i < 6000; i++)
        {
            fair.Add(rng.Next(1, 7), false);
            // A die that shows 6 a fifth of the time (the spin cap that was once too low did that).
            int n = rng.NextDouble() < 0.2 ? 6 : rng.Next(1, 6);
            // Expected counts are 1200 sixes and 960 of each other face against 1000 for a fair
            // die: 40 + 5 * 1.6 = 48, far above the 20.515 that marks p = 0.001.
            loaded.Add(n, false);
        }
        Assert.False(fair.Verdict().Suspicious);
        Assert.StartsWith("consistent with a fair die (p = ", fair.Verdict().Text, StringComparison.Ordinal);
        Assert.True(loaded.Verdict().Suspicious);
        Assert.Equal("not consistent with a fair die (p < 0.001)", loaded.Verdict().Text);
    }

    [Fact]
    public void CatchUpThrowsAreCountedButNotTested()
    {
        var t = new DieTally();
        for (int i = 0; i < 60; i++) t.Add(i % 6 + 1, false);
        for (int i = 0; i < 100; i++) t.Add(6, true);
        Assert.Equal(160, t.Throws);
        Assert.Equal(100, t.Helped);
        // Index 5 is face 6: 10 ordinary throws plus 100 helped ones.
        Assert.Equal(110, t.Counts[5]);
        Assert.Equal(new long[] { 10, 10, 10, 10, 10, 10 }, t.FairCounts());
        Assert.False(t.Verdict().Suspicious);
        // Without the helped throws every face has its expected 10, so the statistic is 0 and p is
        // 1.
        Assert.Equal(1.0, t.Verdict().PValue, 12);
    }

    [Fact]
    public void TooFewThrowsAreNotJudged()
    {
        var t = new DieTally();
        // Stops one throw short of the minimum; even a run of nothing but sixes gets no verdict
        // until the next Add.
        for (int i = 0; i < DieFairness.MinimumThrows - 1; i++) t.Add(6, false);
        Assert.False(t.Verdict().Enough);
        Assert.Equal("too few throws to judge yet", t.Verdict().Text);
        t.Add(6, false);
        Assert.True(t.Verdict().Suspicious);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Add(7, false));
        t.AddCounts(1, 5, 9);
        Assert.Equal(5, t.HelpedCounts[0]);
    }
}

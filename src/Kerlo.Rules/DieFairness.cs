using System.Globalization;

namespace Kerlo.Rules;

/// <summary>How often each number came, how many throws that was, and how many of them the catch-up rule gave.</summary>
public sealed class DieTally
{
    readonly long[] _counts = new long[BoardFacts.DieFaces];
    readonly long[] _helped = new long[BoardFacts.DieFaces];

    /// <summary>Throws that showed each number, 1 first (catch-up throws included).</summary>
    public IReadOnlyList<long> Counts => _counts;
    /// <summary>Of those, the throws whose number the catch-up rule gave, per number.</summary>
    public IReadOnlyList<long> HelpedCounts => _helped;

    /// <summary>Every throw counted.</summary>
    public long Throws { get; private set; }
    /// <summary>Throws whose number the catch-up rule replaced.</summary>
    public long Helped { get; private set; }

    /// <summary>Counts a throw showing the number (1 to 6); helped when the catch-up rule drew it.</summary>
    public void Add(int number, bool helped)
    {
        if (number < 1 || number > BoardFacts.DieFaces) throw new ArgumentOutOfRangeException(nameof(number), number, "a die shows 1 to 6");
        _counts[number - 1]++;
        Throws++;
        if (!helped) return;
        _helped[number - 1]++;
        Helped++;
    }

    /// <summary>Adds stored counts (all throws and helped throws of one number).</summary>
    public void AddCounts(int number, long all, long helped)
    {
        if (number < 1 || number > BoardFacts.DieFaces) throw new ArgumentOutOfRangeException(nameof(number), number, "a die shows 1 to 6");
        all = Math.Max(0, all);
        helped = Math.Clamp(helped, 0, all);
        _counts[number - 1] += all;
        _helped[number - 1] += helped;
        Throws += all;
        Helped += helped;
    }

    /// <summary>The throws the die decided alone, per number: what the fairness test looks at.</summary>
    public long[] FairCounts()
    {
        var fair = new long[BoardFacts.DieFaces];
        for (int i = 0; i < fair.Length; i++) fair[i] = _counts[i] - _helped[i];
        return fair;
    }

    /// <summary>The chi-square test of <see cref="FairCounts"/>.</summary>
    public DieVerdict Verdict() => DieFairness.Test(FairCounts());
}

/// <summary>What the chi-square test says of a set of counts.</summary>
public readonly record struct DieVerdict(long Throws, double ChiSquare, double PValue, bool Enough)
{
    /// <summary>Below this p-value the counts are called unlikely for a fair die.</summary>
    public const double Level = 0.01;

    /// <summary>Enough throws were tested and the counts are unlikely for a fair die.</summary>
    public bool Suspicious => Enough && PValue < Level;

    /// <summary>"consistent with a fair die (p = 0.42)", "not consistent with a fair die (p = 0.003)", or "too few throws
    /// to judge yet" before the test means anything.</summary>
    public string Text
    {
        get
        {
            if (!Enough) return "too few throws to judge yet";
            string p = PValue < 0.001 ? "p < 0.001" : "p = " + PValue.ToString(PValue < 0.01 ? "0.000" : "0.00", CultureInfo.InvariantCulture);
            return (Suspicious ? "not consistent with a fair die (" : "consistent with a fair die (") + p + ")";
        }
    }
}

/// <summary>Pearson's chi-square test that every number of the die is equally likely.</summary>
public static class DieFairness
{
    /// <summary>Fewest throws for the test: five expected per number, the usual rule for the chi-square approximation.</summary>
    public const int MinimumThrows = 5 * BoardFacts.DieFaces;

    /// <summary>Tests counts of the numbers 1 to 6 (five degrees of freedom).</summary>
    public static DieVerdict Test(IReadOnlyList<long> counts)
    {
        ArgumentNullException.ThrowIfNull(counts);
        if (counts.Count != BoardFacts.DieFaces) throw new ArgumentException("one count per number of the die", nameof(counts));
        long n = 0;
        foreach (long c in counts) n += c;
        if (n < MinimumThrows) return new DieVerdict(n, 0, 1, false);
        double expected = n / (double)counts.Count;
        double chi = 0;
        foreach (long c in counts)
        {
            double d = c - expected;
            chi += d * d / expected;
        }
        return new DieVerdict(n, chi, ChiSquareSurvival(chi, counts.Count - 1), true);
    }

    /// <summary>P(X ≥ x) for a chi-square variable with k degrees of freedom.</summary>
    public static double ChiSquareSurvival(double x, int k)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(k, 1);
        if (x <= 0) return 1;
        return UpperGamma(k / 2.0, x / 2.0);
    }

    /// <summary>The regularized upper incomplete gamma function Q(a, x) = Γ(a, x) / Γ(a).</summary>
    public static double UpperGamma(double a, double x)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(a);
        if (x <= 0) return 1;
        // The series converges fast below a + 1, the continued fraction above.
        return x < a + 1 ? 1 - LowerSeries(a, x) : UpperFraction(a, x);
    }

    // P(a, x) by its power series.
    static double LowerSeries(double a, double x)
    {
        double term = 1 / a, sum = term;
        for (int n = 1; n < 1000; n++)
        {
            term *= x / (a + n);
            sum += term;
            if (Math.Abs(term) < Math.Abs(sum) * 1e-16) break;
        }
        return sum * Math.Exp(-x + a * Math.Log(x) - LogGamma(a));
    }

    // Q(a, x) by Legendre's continued fraction, evaluated with the modified Lentz method.
    static double UpperFraction(double a, double x)
    {
        const double tiny = 1e-300;
        double b = x + 1 - a, c = 1 / tiny, d = 1 / b, h = d;
        for (int i = 1; i < 1000; i++)
        {
            double an = -i * (i - a);
            b += 2;
            d = an * d + b;
            if (Math.Abs(d) < tiny) d = tiny;
            c = b + an / c;
            if (Math.Abs(c) < tiny) c = tiny;
            d = 1 / d;
            double delta = d * c;
            h *= delta;
            if (Math.Abs(delta - 1) < 1e-16) break;
        }
        return Math.Exp(-x + a * Math.Log(x) - LogGamma(a)) * h;
    }

    /// <summary>ln Γ(x) for x &gt; 0 (Lanczos, g = 7, nine terms; about 15 digits).</summary>
    public static double LogGamma(double x)
    {
        if (x < 0.5) return Math.Log(Math.PI / Math.Abs(Math.Sin(Math.PI * x))) - LogGamma(1 - x);
        ReadOnlySpan<double> g =
        [
            0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313, -176.61502916214059,
            12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6, 1.5056327351493116e-7,
        ];
        x -= 1;
        double sum = g[0];
        for (int i = 1; i < g.Length; i++) sum += g[i] / (x + i);
        double t = x + 7.5;
        return 0.5 * Math.Log(2 * Math.PI) + (x + 0.5) * Math.Log(t) - t + Math.Log(sum);
    }
}

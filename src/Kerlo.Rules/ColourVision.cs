namespace Kerlo.Rules;

/// <summary>The three kinds of dichromacy a seat colour must survive.</summary>
public enum Dichromacy : byte
{
    /// <summary>No long-wave (red) cones.</summary>
    Protanopia,
    /// <summary>No middle-wave (green) cones.</summary>
    Deuteranopia,
    /// <summary>No short-wave (blue) cones.</summary>
    Tritanopia,
}

/// <summary>A colour as 8-bit sRGB, the way seat colours are chosen and stored.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>From reals 0..1 (the game's colours), rounded to the nearest byte.</summary>
    public static Rgb FromUnit(float r, float g, float b) => new(Byte(r), Byte(g), Byte(b));

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Six hex digits, "rrggbb".</summary>
    public override string ToString() => $"{R:x2}{G:x2}{B:x2}";
}

/// <summary>Two seats whose colours a viewer with a dichromacy would take for one another.</summary>
public readonly record struct ColourClash(int SeatA, int SeatB, Dichromacy Kind, double Difference);

/// <summary>
/// Whether seat colours stay apart for viewers with protanopia, deuteranopia or tritanopia: each colour is
/// simulated with the full-severity matrices of Machado, Oliveira and Fernandes (2009), applied to linear RGB,
/// and the simulated pair is compared by CIEDE2000 in CIELAB (D65).
/// </summary>
public static class ColourVision
{
    /// <summary>
    /// Least CIEDE2000 difference between two simulated seat colours. About 2 is barely noticeable side by
    /// side; pieces a board apart, seen small and under the board's light, need much more. 12 keeps every
    /// default pair apart while flagging the pairs a dichromat does mix up (red with green for a deuteranope,
    /// orange with yellow for a protanope, blue with green for a tritanope).
    /// </summary>
    public const double Threshold = 12.0;

    /// <summary>
    /// The seats' default colours, seat 1 first: red, blue, green, yellow, orange, violet. The classic pure red and
    /// green, yellow beside pure green and orange beside red fail the check above, so red is a touch deeper, green a
    /// softer spring green, orange and violet a shade lighter; blue and yellow are unchanged.
    /// </summary>
    public static IReadOnlyList<Rgb> DefaultSeatColours { get; } = new[]
    {
        new Rgb(238, 16, 0), new Rgb(0, 0, 255), new Rgb(96, 230, 128), new Rgb(255, 255, 0), new Rgb(226, 153, 0), new Rgb(204, 68, 240),
    };

    /// <summary>Every kind checked, in order.</summary>
    public static IReadOnlyList<Dichromacy> Kinds { get; } = new[] { Dichromacy.Protanopia, Dichromacy.Deuteranopia, Dichromacy.Tritanopia };

    // Machado et al. (2009), severity 1.0, rows of a 3x3 matrix on linear RGB.
    static readonly double[][] s_matrices =
    {
        new[] { 0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998 },
        new[] { 0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881 },
        new[] { 1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900 },
    };

    /// <summary>The colour as a viewer with the dichromacy sees it, back in 8-bit sRGB.</summary>
    public static Rgb Simulate(Rgb c, Dichromacy kind)
    {
        var (r, g, b) = SimulateLinear(c, kind);
        return new Rgb(ToByte(r), ToByte(g), ToByte(b));
    }

    static (double r, double g, double b) SimulateLinear(Rgb c, Dichromacy kind)
    {
        var m = s_matrices[(int)kind];
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        return (Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0, 1),
                Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0, 1),
                Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0, 1));
    }

    /// <summary>The CIEDE2000 difference between the two colours as the viewer sees them.</summary>
    public static double Difference(Rgb a, Rgb b, Dichromacy kind)
    {
        var la = Lab(SimulateLinear(a, kind));
        var lb = Lab(SimulateLinear(b, kind));
        return DeltaE2000(la, lb);
    }

    /// <summary>True when the two colours stay apart for every kind.</summary>
    public static bool Distinct(Rgb a, Rgb b) => Worst(a, b).difference >= Threshold;

    /// <summary>The kind under which the two colours come closest, and how close.</summary>
    public static (Dichromacy kind, double difference) Worst(Rgb a, Rgb b)
    {
        var worst = (kind: Dichromacy.Protanopia, difference: double.MaxValue);
        foreach (var k in Kinds)
        {
            double d = Difference(a, b, k);
            if (d < worst.difference) worst = (k, d);
        }
        return worst;
    }

    /// <summary>
    /// Every pair of seats in play (colours indexed by seat - 1, <paramref name="inPlay"/> likewise) that some
    /// viewer would confuse, worst kind per pair, seats in order.
    /// </summary>
    public static List<ColourClash> Clashes(IReadOnlyList<Rgb> colours, IReadOnlyList<bool> inPlay)
    {
        ArgumentNullException.ThrowIfNull(colours);
        ArgumentNullException.ThrowIfNull(inPlay);
        var list = new List<ColourClash>();
        int n = Math.Min(colours.Count, inPlay.Count);
        for (int i = 0; i < n; i++)
        {
            if (!inPlay[i]) continue;
            for (int j = i + 1; j < n; j++)
            {
                if (!inPlay[j]) continue;
                var (kind, d) = Worst(colours[i], colours[j]);
                if (d < Threshold) list.Add(new ColourClash(i + 1, j + 1, kind, d));
            }
        }
        return list;
    }

    /// <summary>The viewer's name as a warning says it.</summary>
    public static string Describe(Dichromacy kind) => kind switch
    {
        Dichromacy.Protanopia => "red-blind (protanopia)",
        Dichromacy.Deuteranopia => "green-blind (deuteranopia)",
        _ => "blue-blind (tritanopia)",
    };

    static double Linear(byte v)
    {
        double c = v / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    static byte ToByte(double linear)
    {
        double c = linear <= 0.0031308 ? 12.92 * linear : 1.055 * Math.Pow(linear, 1 / 2.4) - 0.055;
        return (byte)Math.Clamp((int)Math.Round(c * 255), 0, 255);
    }

    /// <summary>CIELAB (D65 white) of a linear sRGB colour.</summary>
    public static (double L, double a, double b) Lab((double r, double g, double b) lin)
    {
        double x = 0.4124564 * lin.r + 0.3575761 * lin.g + 0.1804375 * lin.b;
        double y = 0.2126729 * lin.r + 0.7151522 * lin.g + 0.0721750 * lin.b;
        double z = 0.0193339 * lin.r + 0.1191920 * lin.g + 0.9503041 * lin.b;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));

        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
    }

    /// <summary>CIEDE2000 colour difference (kL = kC = kH = 1).</summary>
    public static double DeltaE2000((double L, double a, double b) c1, (double L, double a, double b) c2)
    {
        const double deg = Math.PI / 180;
        double cab1 = Math.Sqrt(c1.a * c1.a + c1.b * c1.b), cab2 = Math.Sqrt(c2.a * c2.a + c2.b * c2.b);
        double cMean = (cab1 + cab2) / 2;
        double c7 = Math.Pow(cMean, 7);
        double g = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * c1.a, a2 = (1 + g) * c2.a;
        double cp1 = Math.Sqrt(a1 * a1 + c1.b * c1.b), cp2 = Math.Sqrt(a2 * a2 + c2.b * c2.b);
        double hp1 = Hue(c1.b, a1), hp2 = Hue(c2.b, a2);

        double dL = c2.L - c1.L, dC = cp2 - cp1;
        double dh = 0;
        if (cp1 * cp2 != 0)
        {
            dh = hp2 - hp1;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(dh / 2 * deg);

        double lMean = (c1.L + c2.L) / 2, cpMean = (cp1 + cp2) / 2;
        double hMean = hp1 + hp2;
        if (cp1 * cp2 != 0)
        {
            if (Math.Abs(hp1 - hp2) <= 180) hMean /= 2;
            else hMean = hMean < 360 ? (hMean + 360) / 2 : (hMean - 360) / 2;
        }
        double t = 1 - 0.17 * Math.Cos((hMean - 30) * deg) + 0.24 * Math.Cos(2 * hMean * deg)
                   + 0.32 * Math.Cos((3 * hMean + 6) * deg) - 0.20 * Math.Cos((4 * hMean - 63) * deg);
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cp7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25, 7)));
        double l50 = (lMean - 50) * (lMean - 50);
        double sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50);
        double sc = 1 + 0.045 * cpMean;
        double sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(2 * dTheta * deg) * rc;
        double tl = dL / sl, tc = dC / sc, th = dH / sh;
        return Math.Sqrt(tl * tl + tc * tc + th * th + rt * tc * th);

        static double Hue(double b, double a)
        {
            if (a == 0 && b == 0) return 0;
            double h = Math.Atan2(b, a) / deg;
            return h < 0 ? h + 360 : h;
        }
    }
}

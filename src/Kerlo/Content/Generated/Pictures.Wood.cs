
namespace Kerlo.Content.Generated;

public static partial class Pictures
{
    /// <summary>
    /// Table wood: long grain running along x, growth rings bent by noise, a few darker knots, two tones of
    /// brown. Repeats seamlessly left to right (set <see cref="Texture.repeat"/> to tile it).
    /// </summary>
    public static Texture Wood(int width = 512, int height = 512)
    {
        CheckSize(width, height);
        return Cached($"wood{width}x{height}", () => Texture.Deferred(width, height, () => MakeWood(width, height), repeat: true));
    }

    // Optimised from the first call: the first screen waits for this picture (see ValueNoise).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static Texture MakeWood(int w, int h)
    {
        const int seed = 0x5EED;
        var rng = new Random(seed);
        var warp = new ValueNoise(seed + 1);
        var fibre = new ValueNoise(seed + 2);
        var tone = new ValueNoise(seed + 3);

        var light = Colors.Rgb(0xC99A64);
        var dark = Colors.Rgb(0x84542C);
        var warm = Colors.Rgb(0xB27A45);
        var knotCore = Colors.Rgb(0x5A3318);

        // Knots, in units of the picture: centre, radius across the grain, stretch along it.
        const int knotCount = 3;
        var knots = new (float x, float y, float r, float stretch)[knotCount];
        for (int i = 0; i < knotCount; i++)
            knots[i] = ((i + 0.15f + 0.7f * (float)rng.NextDouble()) / knotCount,
                0.1f + 0.8f * ((i * 2 % knotCount) + (float)rng.NextDouble()) / knotCount,
                0.018f + 0.012f * (float)rng.NextDouble(), 2.2f + 1.2f * (float)rng.NextDouble());

        float aspect = h / (float)w;
        int ringCount = Math.Max(6, (int)MathF.Round(16f * MathF.Sqrt(aspect)));
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                // Few lattice cells across and more down: the rings wander slowly along the plank.
                float g = v * ringCount + 1.1f * warp.Fractal(u * 3f, v * 2.5f, 3, periodX: 3);

                float knotDark = 0f;
                foreach (var k in knots)
                {
                    float dx = u - k.x;
                    dx -= MathF.Round(dx); // wrap: the picture repeats sideways
                    float ex = dx / aspect / (k.r * k.stretch), ey = (v - k.y) / k.r;
                    float d2 = ex * ex + ey * ey;
                    // A bump in the ring count closes the rings into loops round the knot, the way grain flows round a branch.
                    g += 1.7f * MathF.Exp(-d2 * 0.22f);
                    knotDark = MathF.Max(knotDark, 0.75f * (1f - Colors.SmoothStep(0.2f, 1.2f, MathF.Sqrt(d2))));
                }

                // Fibres: noise stretched twenty-fold along the grain; they also roughen the ring edges.
                float streak = fibre.Fractal(u * 10f, v * h / 2.5f, 3, periodX: 10) * 0.5f + 0.5f;
                g += 0.12f * streak;
                float t = g - MathF.Floor(g);
                // Late wood: a narrow dark band at the end of each year, soft on its early side.
                float ring = Colors.SmoothStep(0.5f, 0.88f, t) * (1f - Colors.SmoothStep(0.9f, 1f, t));
                float shade = tone.Fractal(u * 2f, v * 3f, 2, periodX: 2) * 0.5f + 0.5f;

                var c = Color.Lerp(light, warm, shade);
                c = Color.Lerp(c, dark, 0.55f * ring + 0.45f * streak * streak * (0.5f + ring));
                c = Color.Lerp(c, knotCore, knotDark);
                c = Colors.Scale(c, 0.92f + 0.14f * streak);
                px[(h - 1 - y) * w + x] = Colors.Clamp(c.WithAlpha(1f));
            }
        }
        var tex = new Texture(w, h) { repeat = true };
        tex.SetPixels(px);
        return tex;
    }
}

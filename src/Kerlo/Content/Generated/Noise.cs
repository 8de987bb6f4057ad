using System.Runtime.CompilerServices;

namespace Kerlo.Content.Generated;

/// <summary>Smooth value noise on a seeded lattice; can repeat along x so pictures tile sideways. Its samples are
/// compiled optimised from the first call: they run hundreds of thousands of times while the program starts, when
/// the runtime would still be running them unoptimised.</summary>
internal sealed class ValueNoise
{
    const int Size = 256;
    readonly float[] _lattice = new float[Size * Size];

    public ValueNoise(int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < _lattice.Length; i++) _lattice[i] = (float)(rng.NextDouble() * 2.0 - 1.0);
    }

    float At(int ix, int iy) => _lattice[(ix & (Size - 1)) + ((iy & (Size - 1)) << 8)];

    /// <summary>Noise from -1 to 1; repeats every <paramref name="periodX"/> units along x when it is positive.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Sample(float x, float y, int periodX = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int x1 = x0 + 1;
        if (periodX > 0)
        {
            x0 = ((x0 % periodX) + periodX) % periodX;
            x1 = ((x1 % periodX) + periodX) % periodX;
        }
        float u = Fade(fx), v = Fade(fy);
        float a = At(x0, y0) + (At(x1, y0) - At(x0, y0)) * u;
        float b = At(x0, y0 + 1) + (At(x1, y0 + 1) - At(x0, y0 + 1)) * u;
        return a + (b - a) * v;
    }

    /// <summary>Octaves of noise, each twice the frequency and half the strength; about -1 to 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Fractal(float x, float y, int octaves, int periodX = 0)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            // Shift each octave so their lattices do not line up.
            sum += amp * Sample(x + o * 31.7f, y + o * 17.3f, periodX);
            norm += amp;
            amp *= 0.5f;
            x *= 2f;
            y *= 2f;
            if (periodX > 0) periodX *= 2;
        }
        return sum / norm;
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
}


namespace Kerlo.Content.Generated;

/// <summary>
/// The game's sounds, synthesised: 44.1 kHz mono, peaks at most <see cref="Peak"/>, with short fades at both
/// ends so they never click. Each is the same on every run and made once, then shared.
/// </summary>
public static partial class Sounds
{
    public const int SampleRate = 44100;
    public const float Peak = 0.85f;
    public const int StepVariants = 2, DieRollVariants = 3;

    static readonly Dictionary<string, AudioClip> s_cache = new();

    /// <summary>A wooden knock as a figure hops one field: variant 0 is the lower, 1 the higher one.</summary>
    public static AudioClip Step(int variant)
    {
        if ((uint)variant >= StepVariants) throw new ArgumentOutOfRangeException(nameof(variant));
        return Cached($"step-{variant}", () =>
        {
            var rng = new Random(100 + variant);
            var buf = new float[Samples(0.14f)];
            float pitch = variant == 0 ? 330f : 495f;
            Knock(buf, 0, pitch, 1f, 0.032f, 0.5f, rng);
            // The figure's foot settling: a faint second contact.
            Knock(buf, Samples(0.018f), pitch * 1.06f, 0.22f, 0.02f, 0.7f, rng);
            return Finish(buf, fadeIn: 0.0015f, fadeOut: 0.02f);
        });
    }

    /// <summary>A figure is sent home: an airy downward whoosh with a short rattle of the figure landing.</summary>
    public static AudioClip SendHome() => Cached("send-home", () =>
    {
        var rng = new Random(200);
        float length = 0.5f;
        var buf = new float[Samples(length)];
        // Noise through a band-pass whose centre falls from high to low.
        float low = 0f, band = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 2600f * MathF.Pow(350f / 2600f, t / length);
            float k = 2f * MathF.Sin(MathF.PI * f / SampleRate);
            const float damping = 0.9f;
            float input = (float)(rng.NextDouble() * 2.0 - 1.0);
            low += k * band;
            float high = input - low - damping * band;
            band += k * high;
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.07f) / 2f) * MathF.Pow(1f - t / length, 1.6f);
            buf[i] = band * env * 0.6f;
        }
        float at = 0.28f;
        for (int n = 0; n < 5; n++)
        {
            Knock(buf, Samples(at), 900f + 500f * (float)rng.NextDouble(), 0.5f * MathF.Pow(0.6f, n), 0.012f, 0.8f, rng);
            at += 0.025f + 0.03f * (float)rng.NextDouble();
        }
        return Finish(buf, fadeIn: 0.004f, fadeOut: 0.04f);
    });

    /// <summary>The die tumbling on the table: quick clicks, slowing and fading out. Variants 0 to 2.</summary>
    public static AudioClip DieRoll(int variant)
    {
        if ((uint)variant >= DieRollVariants) throw new ArgumentOutOfRangeException(nameof(variant));
        return Cached($"die-roll-{variant}", () =>
        {
            var rng = new Random(300 + variant * 17);
            var buf = new float[Samples(0.6f)];
            int clicks = 8 + variant * 2 + rng.Next(2);
            float at = 0.003f, gap = 0.02f, amp = 1f, end = 0f;
            for (int n = 0; n < clicks; n++)
            {
                if (at > 0.52f) break;
                int start = Samples(at);
                float pitch = 1700f + 1500f * (float)rng.NextDouble();
                Knock(buf, start, pitch, amp, 0.006f + 0.004f * (float)rng.NextDouble(), 0.9f, rng);
                // Now and then an edge and a face land almost together.
                if (rng.NextDouble() < 0.35)
                    Knock(buf, start + Samples(0.004f + 0.004f * (float)rng.NextDouble()), pitch * 1.3f, amp * 0.5f, 0.005f, 0.9f, rng);
                end = at;
                at += gap * (0.7f + 0.6f * (float)rng.NextDouble());
                gap *= 1.12f; // each bounce is lower and takes longer
                amp *= 0.8f + 0.1f * (float)rng.NextDouble();
            }
            // Stop soon after the last click has died away.
            Array.Resize(ref buf, Math.Min(buf.Length, Samples(end + 0.07f)));
            return Finish(buf, fadeIn: 0.001f, fadeOut: 0.03f);
        });
    }

    static AudioClip Cached(string name, Func<float[]> make)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(name, out var clip))
            {
                clip = new AudioClip(name, make(), SampleRate);
                s_cache[name] = clip;
            }
            return clip;
        }
    }

    static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>
    /// Adds a knock on wood: a few inharmonic partials of a struck block, higher ones dying faster,
    /// and a short burst of noise for the contact itself.
    /// </summary>
    static void Knock(float[] buf, int start, float pitch, float amplitude, float decay, float brightness, Random rng)
    {
        ReadOnlySpan<float> ratios = [1f, 2.32f, 4.25f, 6.63f];
        ReadOnlySpan<float> weights = [1f, 0.55f, 0.3f, 0.16f];
        int length = Math.Min(buf.Length - start, Samples(decay * 8f));
        Span<float> phase = stackalloc float[ratios.Length];
        for (int m = 0; m < ratios.Length; m++) phase[m] = (float)(rng.NextDouble() * 0.2);
        float noiseLow = 0f;
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)SampleRate;
            float s = 0f;
            for (int m = 0; m < ratios.Length; m++)
            {
                float f = pitch * ratios[m];
                if (f > SampleRate * 0.45f) continue;
                float w = weights[m] * (m == 0 ? 1f : brightness);
                s += w * MathF.Sin(2f * MathF.PI * f * t + phase[m]) * MathF.Exp(-t / (decay / MathF.Pow(ratios[m], 0.6f)));
            }
            // Contact noise: a millisecond or two, softened by a one-pole low-pass.
            float noise = (float)(rng.NextDouble() * 2.0 - 1.0) * MathF.Exp(-t / 0.0012f);
            noiseLow += (noise - noiseLow) * (0.35f + 0.5f * brightness);
            // A few samples of attack keep the start from clicking.
            float attack = MathF.Min(1f, i / 22f);
            buf[start + i] += amplitude * attack * (0.55f * s + 0.6f * noiseLow);
        }
    }

    /// <summary>Scales to <see cref="Peak"/> and fades both ends to silence.</summary>
    static float[] Finish(float[] buf, float fadeIn, float fadeOut)
    {
        float peak = 0f;
        foreach (float v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        float gain = peak > 0f ? Peak / peak : 0f;
        int fin = Math.Max(1, Samples(fadeIn)), fout = Math.Max(1, Samples(fadeOut));
        for (int i = 0; i < buf.Length; i++)
        {
            float g = gain;
            if (i < fin) g *= i / (float)fin;
            int fromEnd = buf.Length - 1 - i;
            if (fromEnd < fout) g *= 0.5f - 0.5f * MathF.Cos(MathF.PI * fromEnd / fout);
            buf[i] = Math.Clamp(buf[i] * g, -1f, 1f);
        }
        return buf;
    }
}

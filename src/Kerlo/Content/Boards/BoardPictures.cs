
namespace Kerlo.Content.Boards;

/// <summary>Pictures the board needs, made in code.</summary>
public static class BoardPictures
{
    // Made once per run: every game scene shows the same table.
    static readonly Lazy<Texture> s_wood = new(() => Texture.Deferred(512, 256, () => Wood(), repeat: true));

    /// <summary>The table every game shows unless its <see cref="WoodSource"/> says otherwise; safe from any thread.</summary>
    public static Texture TableWood => s_wood.Value;

    sealed class WoodChoice
    {
        public Func<Texture> source = static () => s_wood.Value;
    }

    /// <summary>The table top under the board, for the current game (the shared table where no game is current,
    /// as for a board built on its own). Everything that wants the wood goes through here, so a better picture can
    /// replace this one in one place.</summary>
    public static Func<Texture> WoodSource
    {
        get => EngineContext.CurrentOrNull?.Service<WoodChoice>().source ?? (static () => s_wood.Value);
        set => EngineContext.Current.Service<WoodChoice>().source = value ?? (static () => s_wood.Value);
    }

    /// <summary>Planks of wood lying along u: long grain from stretched noise, a few darker rings, two tones
    /// of brown. Tiles seamlessly in both directions.</summary>
    public static Texture Wood(int width = 512, int height = 256, int planks = 8, int seed = 7)
    {
        if (width < 8 || height < planks || planks < 1) throw new ArgumentOutOfRangeException(nameof(width));
        var tex = new Texture(width, height) { repeat = true };
        var light = new Color(0.66f, 0.45f, 0.26f);
        var dark = new Color(0.44f, 0.27f, 0.14f);
        var pixels = new Color[width * height];
        float plankH = height / (float)planks;
        for (int y = 0; y < height; y++)
        {
            int plank = (int)(y / plankH);
            float inPlank = y / plankH - plank;
            var rnd = new Random(seed * 977 + plank * 131);
            float tone = 0.9f + 0.18f * (float)rnd.NextDouble();
            float shift = (float)rnd.NextDouble() * width;
            for (int x = 0; x < width; x++)
            {
                float u = (x + shift) % width;
                // Streaks: noise that changes slowly along the plank and quickly across it.
                float streak = Fbm(u / width * 6, y / plankH * 5 + plank * 3.1f, 6, (int)Math.Ceiling(planks * 5f), seed);
                // Rings: bands across the plank, bent by slow noise.
                float bend = Fbm(u / width * 3, inPlank * 2 + plank, 3, 4 + planks, seed + 11);
                float ring = MathF.Sin((inPlank * 3.2f + bend * 2.2f + plank * 0.37f) * MathF.Tau);
                float ringDark = MathF.Max(0, ring - 0.72f) / 0.28f;
                float t = Math.Clamp(0.15f + 0.6f * streak + 0.45f * ringDark, 0, 1);
                var c = Color.Lerp(light, dark, t);
                float seam = inPlank < 0.03f || inPlank > 0.97f ? 0.72f : 1f;
                float k = tone * seam;
                pixels[y * width + x] = new Color(Math.Min(1, c.r * k), Math.Min(1, c.g * k), Math.Min(1, c.b * k), 1);
            }
        }
        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }

    // Value noise on a lattice that wraps (periodX by periodY cells), so the picture tiles.
    static float Fbm(float x, float y, int periodX, int periodY, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int octave = 0; octave < 4; octave++)
        {
            int f = 1 << octave;
            sum += amp * Noise(x * f, y * f, periodX * f, periodY * f, seed + octave * 101);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    static float Noise(float x, float y, int px, int py, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0, px, py, seed), b = Hash(x0 + 1, y0, px, py, seed);
        float c = Hash(x0, y0 + 1, px, py, seed), d = Hash(x0 + 1, y0 + 1, px, py, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static float Hash(int x, int y, int px, int py, int seed)
    {
        x = ((x % px) + px) % px;
        y = ((y % py) + py) % py;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}

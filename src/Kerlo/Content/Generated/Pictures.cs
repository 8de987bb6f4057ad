using System.Numerics;

namespace Kerlo.Content.Generated;

/// <summary>
/// The game's pictures, drawn in code. Each is the same on every run (own fixed seeds).
/// Pictures with only size arguments are made once and shared: do not change their pixels.
/// </summary>
public static partial class Pictures
{
    /// <summary>Dims what lies behind a window.</summary>
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.55f);
    /// <summary>The light veil behind the setup screen.</summary>
    public static readonly Color VeilColor = new(1f, 1f, 1f, 0.7f);

    /// <summary>Side of the default colour picker: the game samples offsets up to 768, so pixel 768 must exist.</summary>
    public const int ColorPickerSize = 769;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Texture>> s_cache = new();

    /// <summary>One picture per key for the whole run (the GPU copy is keyed by the texture object). Safe from
    /// any thread: each picture is made once, different pictures at the same time.</summary>
    internal static Texture Cached(string key, Func<Texture> make) =>
        s_cache.GetOrAdd(key, static (_, m) => new Lazy<Texture>(m, LazyThreadSafetyMode.ExecutionAndPublication), make).Value;

    /// <summary>A cached picture of a known size whose pixels are made on first need (<see cref="Texture.Deferred"/>).</summary>
    internal static Texture CachedDeferred(string key, int width, int height, Func<Texture> make, bool repeat = false) =>
        Cached(key, () => Texture.Deferred(width, height, make, repeat));

    static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || (long)width * height > 16_777_216)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} is out of range");
    }

    /// <summary>A small texture of one (usually translucent) colour for overlays, e.g. <see cref="DimColor"/>. New on every call.</summary>
    public static Texture Translucent(Color c)
    {
        var t = new Texture(4, 4);
        var px = new Color[16];
        Array.Fill(px, Colors.Clamp(c));
        t.SetPixels(px);
        return t;
    }

    /// <summary>25 × 25 pixels of the colour (made opaque) inside a one-pixel black frame. New on every call.</summary>
    public static Texture Swatch(Color c)
    {
        const int n = 25;
        var inner = Colors.Clamp(c.WithAlpha(1f));
        var t = new Texture(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool frame = x == 0 || y == 0 || x == n - 1 || y == n - 1;
                t.SetPixel(x, y, frame ? Color.black : inner);
            }
        t.filterPoint = true;
        return t;
    }

    /// <summary>
    /// A square colour field: hue runs across x (red at the left, round the wheel to just before red at the right);
    /// from the top down the colour goes from white to full colour (at the middle row) to black.
    /// Read it with <see cref="Texture.GetPixel"/>: y = 0 is the bottom (black) row.
    /// </summary>
    public static Texture ColorPicker(int size = ColorPickerSize)
    {
        CheckSize(size, size);
        return Cached($"picker{size}", () => Texture.Deferred(size, size, () =>
        {
            var t = new Texture(size, size);
            var px = new Color[size * size];
            float last = Math.Max(1, size - 1);
            for (int y = 0; y < size; y++)
            {
                // Measured from the top: 0 white, 0.5 full colour, 1 black.
                float down = 1f - y / last;
                float s = down < 0.5f ? down * 2f : 1f;
                float v = down < 0.5f ? 1f : 2f - down * 2f;
                for (int x = 0; x < size; x++) px[y * size + x] = Colors.FromHsv(360f * x / size, s, v);
            }
            t.SetPixels(px);
            return t;
        }));
    }

    /// <summary>A white arrow pointing left with a dark outline, on transparent; 256 × 128.</summary>
    public static Texture BackArrow() => CachedDeferred("back", 256, 128, () =>
    {
        const int w = 256, h = 128;
        var outline = Colors.Rgb(0x2A1E16);
        var c = new Canvas(w, h, outline.WithAlpha(0f));
        Vector2[] arrow =
        [
            new(17, 64), new(104, 15), new(104, 43), new(239, 43),
            new(239, 85), new(104, 85), new(104, 113),
        ];
        const float round = 5f;
        c.Fill(p => Shapes.Polygon(p, arrow) - round,
            p => Color.Lerp(Color.white, Colors.Rgb(0xE4E0DA), (p.Y - 10f) / (h - 20f)),
            outline: 6f, outlineColor: outline);
        return c.ToTexture();
    });

    /// <summary>A rounded button face with a warm amber gradient, a dark rim and a light top edge; transparent corners.</summary>
    public static Texture ButtonBackground(int width = 256, int height = 96, bool pressed = false)
    {
        CheckSize(width, height);
        return CachedDeferred($"button{width}x{height}{(pressed ? "p" : "")}", width, height, () =>
        {
            var rim = Colors.Rgb(0x5A3210);
            var top = pressed ? Colors.Rgb(0xC9771E) : Colors.Rgb(0xFFC45C);
            var bottom = pressed ? Colors.Rgb(0xE9A23C) : Colors.Rgb(0xD67F1C);
            var c = new Canvas(width, height, rim.WithAlpha(0f));
            float radius = MathF.Min(height, width) * 0.3f;
            float border = MathF.Max(1.5f, height / 40f);
            var min = new Vector2(border, border);
            var max = new Vector2(width - border, height - border);
            c.Fill(p => Shapes.RoundedBox(p, min, max, radius),
                p => Color.Lerp(top, bottom, (p.Y - min.Y) / (max.Y - min.Y)),
                outline: border, outlineColor: rim);
            // A soft highlight along the upper edge gives the face some roundness.
            var gloss = new Color(1f, 0.97f, 0.85f, pressed ? 0.12f : 0.35f);
            var gmin = min + new Vector2(radius * 0.5f, border * 1.5f);
            var gmax = new Vector2(max.X - radius * 0.5f, min.Y + (max.Y - min.Y) * 0.42f);
            c.Fill(p => Shapes.RoundedBox(p, gmin, gmax, MathF.Min(radius * 0.6f, (gmax.Y - gmin.Y) * 0.5f)),
                p => gloss.WithAlpha(gloss.a * (1f - Colors.SmoothStep(gmin.Y, gmax.Y, p.Y))));
            return c.ToTexture();
        });
    }
}

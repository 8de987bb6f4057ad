using System.Numerics;

namespace Kerlo.Content.Generated;

/// <summary>
/// A drawing surface for generated pictures, top-left origin with y down like an image editor;
/// <see cref="ToTexture"/> turns it into a texture (bottom-left origin).
/// </summary>
internal sealed class Canvas
{
    public readonly int width, height;
    readonly Color[] _px;

    /// <summary>
    /// <paramref name="background"/> is usually fully transparent; its colour part still matters, since
    /// filtering mixes it into the edges of shapes. Give it the colour of the shapes' outline.
    /// </summary>
    public Canvas(int width, int height, Color background)
    {
        this.width = width;
        this.height = height;
        _px = new Color[width * height];
        Array.Fill(_px, background);
    }

    public Color this[int x, int y]
    {
        get => _px[y * width + x];
        set => _px[y * width + x] = value;
    }

    /// <summary>Draws <paramref name="c"/> over the pixel with the given coverage (0..1).</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        float sa = Math.Clamp(c.a * coverage, 0f, 1f);
        if (sa <= 0f) return;
        ref var d = ref _px[y * width + x];
        float da = d.a * (1f - sa);
        float oa = sa + da;
        d = new Color((c.r * sa + d.r * da) / oa, (c.g * sa + d.g * da) / oa, (c.b * sa + d.b * da) / oa, oa);
    }

    /// <summary>
    /// Fills the shape given by a signed distance in pixels (negative inside) with a paint of the pixel centre,
    /// anti-aliased over one pixel. An outline of the given width is drawn outside the shape first.
    /// Only pixels inside <paramref name="area"/> (the whole canvas when null) are visited.
    /// </summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> paint, float outline = 0f, Color outlineColor = default,
        Rect? area = null)
    {
        var a = area ?? new Rect(0, 0, width, height);
        int x0 = Math.Max(0, (int)MathF.Floor(a.xMin)), x1 = Math.Min(width, (int)MathF.Ceiling(a.xMax));
        int y0 = Math.Max(0, (int)MathF.Floor(a.yMin)), y1 = Math.Min(height, (int)MathF.Ceiling(a.yMax));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = distance(p);
                if (d - outline > 1f) continue;
                if (outline > 0f) Blend(x, y, outlineColor, 0.5f - (d - outline));
                if (d < 1f) Blend(x, y, paint(p), 0.5f - d);
            }
    }

    public void Fill(Func<Vector2, float> distance, Color color, float outline = 0f, Color outlineColor = default, Rect? area = null) =>
        Fill(distance, _ => color, outline, outlineColor, area);

    public Texture ToTexture()
    {
        var t = new Texture(width, height);
        var flipped = new Color[_px.Length];
        for (int y = 0; y < height; y++)
            Array.Copy(_px, y * width, flipped, (height - 1 - y) * width, width);
        t.SetPixels(flipped);
        return t;
    }
}

/// <summary>Signed distances to simple shapes, negative inside.</summary>
internal static class Shapes
{
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    public static float RoundedBox(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f - new Vector2(radius);
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Distance to a closed polygon (any winding, no self-crossing).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> pts)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            best = MathF.Min(best, Segment(p, a, b));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
        }
        return inside ? -best : best;
    }
}

internal static class Colors
{
    public static Color Scale(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    public static Color Clamp(Color c) =>
        new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f));

    public static Color Rgb(int hex, float alpha = 1f) =>
        new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, alpha);

    /// <summary>Hue in degrees, saturation and value from 0 to 1.</summary>
    public static Color FromHsv(float hue, float saturation, float value)
    {
        float h = ((hue % 360f) + 360f) % 360f / 60f;
        float c = value * saturation;
        float x = c * (1f - MathF.Abs(h % 2f - 1f));
        float m = value - c;
        (float r, float g, float b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return Clamp(new Color(r + m, g + m, b + m, 1f));
    }

    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

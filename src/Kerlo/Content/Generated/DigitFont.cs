using System.Numerics;

namespace Kerlo.Content.Generated;

/// <summary>
/// Digits as strokes for drawing numbers into generated pictures at any size.
/// Each digit sits in a box 0.6 wide and 1 high, y down.
/// </summary>
internal static class DigitFont
{
    public const float Width = 0.6f;

    static readonly Vector2[][][] s_digits = Build();

    static Vector2[][][] Build()
    {
        var d = new Vector2[10][][];
        d[0] = [Arc(0.3f, 0.5f, 0.27f, 0.47f, 0, 360)];
        d[1] = [Line((0.1f, 0.2f), (0.33f, 0.03f), (0.33f, 0.97f)), Line((0.1f, 0.97f), (0.56f, 0.97f))];
        d[2] = [Join(Arc(0.3f, 0.28f, 0.26f, 0.25f, 160, -40), Line((0.05f, 0.97f), (0.57f, 0.97f)))];
        d[3] = [Arc(0.3f, 0.27f, 0.24f, 0.235f, 155, -90), Arc(0.3f, 0.735f, 0.27f, 0.235f, 90, -155)];
        d[4] = [Line((0.45f, 0.97f), (0.45f, 0.03f), (0.03f, 0.7f), (0.59f, 0.7f))];
        d[5] = [Join(Line((0.54f, 0.03f), (0.1f, 0.03f), (0.07f, 0.47f)), Arc(0.3f, 0.68f, 0.27f, 0.29f, 140, -150))];
        d[6] = [Arc(0.3f, 0.7f, 0.26f, 0.27f, 0, 360), Arc(0.62f, 0.7f, 0.58f, 0.66f, 103, 180)];
        d[7] = [Line((0.03f, 0.03f), (0.57f, 0.03f), (0.2f, 0.97f))];
        d[8] = [Arc(0.3f, 0.26f, 0.21f, 0.23f, 0, 360), Arc(0.3f, 0.73f, 0.26f, 0.24f, 0, 360)];
        d[9] = [Arc(0.3f, 0.3f, 0.26f, 0.27f, 0, 360), Arc(-0.02f, 0.3f, 0.58f, 0.66f, 0, -77)];
        return d;
    }

    /// <summary>
    /// Distance from <paramref name="p"/> to the centre line of the strokes of <paramref name="text"/> (digits only)
    /// drawn with its top-left at <paramref name="origin"/> and the given height, in the same units as p.
    /// </summary>
    public static float Distance(string text, Vector2 p, Vector2 origin, float height, float spacing = 0.12f)
    {
        float best = float.MaxValue;
        float x = 0f;
        foreach (char ch in text)
        {
            if (ch is >= '0' and <= '9')
            {
                var local = (p - origin) / height - new Vector2(x, 0f);
                // Quick reject: far outside this digit's box.
                if (local.X > -0.3f && local.X < Width + 0.3f)
                    foreach (var stroke in s_digits[ch - '0'])
                        for (int i = 1; i < stroke.Length; i++)
                            best = MathF.Min(best, Shapes.Segment(local, stroke[i - 1], stroke[i]));
            }
            x += Width + spacing;
        }
        return best * height;
    }

    /// <summary>Width of <paramref name="text"/> for a height of 1.</summary>
    public static float Measure(string text, float spacing = 0.12f) =>
        text.Length == 0 ? 0f : text.Length * Width + (text.Length - 1) * spacing;

    static Vector2[] Line(params (float x, float y)[] pts) => pts.Select(p => new Vector2(p.x, p.y)).ToArray();

    /// <summary>An elliptic arc from angle a0 to a1 in degrees, counter-clockwise as seen on screen for a0 &lt; a1.</summary>
    static Vector2[] Arc(float cx, float cy, float rx, float ry, float a0, float a1)
    {
        int n = Math.Max(8, (int)(MathF.Abs(a1 - a0) / 6f));
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy - ry * MathF.Sin(a));
        }
        return pts;
    }

    static Vector2[] Join(Vector2[] a, Vector2[] b) => a.Concat(b).ToArray();
}

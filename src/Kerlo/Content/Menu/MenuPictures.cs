using System.Numerics;
using Kerlo.Platform;

namespace Kerlo.Content;

/// <summary>Pictures of the menu and the setup screens, drawn in code and made once per run.</summary>
public static class MenuPictures
{
    static readonly Dictionary<string, Texture> s_cache = new();

    static Texture Cached(string key, Func<Texture> make)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(key, out var t))
            {
                t = make();
                s_cache[key] = t;
            }
            return t;
        }
    }

    public enum Face { Normal, Hover, Pressed }

    /// <summary>A rounded button face in a cool blue, for the buttons that lead out of the game.</summary>
    public static Texture BlueButton(Face face = Face.Normal) => Cached("blue" + face, () =>
        ButtonFace(256, 128, radius: 0.3f, face switch
        {
            Face.Hover => (Colors.Rgb(0x7FC0F2), Colors.Rgb(0x2F7FC8)),
            Face.Pressed => (Colors.Rgb(0x2A6DB0), Colors.Rgb(0x4A93D6)),
            _ => (Colors.Rgb(0x62AEEC), Colors.Rgb(0x1F67B0)),
        }, Colors.Rgb(0x123A66), face != Face.Pressed));

    /// <summary>An amber face with small corners: the two picker buttons sit edge to edge under the picture.</summary>
    public static Texture SquareButton(Face face = Face.Normal) => Cached("square" + face, () =>
        ButtonFace(256, 120, radius: 0.08f, face switch
        {
            Face.Hover => (Colors.Rgb(0xFFD27A), Colors.Rgb(0xE38E2A)),
            Face.Pressed => (Colors.Rgb(0xC9771E), Colors.Rgb(0xE9A23C)),
            _ => (Colors.Rgb(0xFFC45C), Colors.Rgb(0xD67F1C)),
        }, Colors.Rgb(0x5A3210), face != Face.Pressed));

    static Texture ButtonFace(int width, int height, float radius, (Color top, Color bottom) fill, Color rim, bool gloss)
    {
        var c = new Canvas(width, height, rim.WithAlpha(0f));
        float r = MathF.Min(width, height) * radius;
        float border = MathF.Max(2f, height / 32f);
        var min = new Vector2(border, border);
        var max = new Vector2(width - border, height - border);
        c.Fill(p => Shapes.RoundedBox(p, min, max, r),
            p => Color.Lerp(fill.top, fill.bottom, (p.Y - min.Y) / (max.Y - min.Y)),
            outline: border, outlineColor: rim);
        if (gloss)
        {
            var shine = new Color(1f, 1f, 1f, 0.32f);
            var gmin = min + new Vector2(MathF.Max(r * 0.5f, border * 3), border * 1.5f);
            var gmax = new Vector2(width - gmin.X, min.Y + (max.Y - min.Y) * 0.45f);
            c.Fill(p => Shapes.RoundedBox(p, gmin, gmax, MathF.Min(r * 0.6f, (gmax.Y - gmin.Y) * 0.5f)),
                p => shine.WithAlpha(shine.a * (1f - Colors.SmoothStep(gmin.Y, gmax.Y, p.Y))));
        }
        return c.ToTexture();
    }

    /// <summary>The table wood washed towards cream: a calm ground for black text.</summary>
    public static Texture PaleWood() => Cached("palewood", () =>
    {
        var wood = Pictures.Wood();
        var px = wood.GetPixels();
        var cream = new Color(0.98f, 0.93f, 0.83f, 1f);
        for (int i = 0; i < px.Length; i++) px[i] = Color.Lerp(px[i], cream, 0.62f).WithAlpha(1f);
        var t = new Texture(wood.width, wood.height) { repeat = true };
        t.SetPixels(px);
        return t;
    });

    /// <summary>A veil of one colour for the layers laid over the board.</summary>
    public static Texture Veil(Color c) => Cached($"veil{c.r:0.000},{c.g:0.000},{c.b:0.000},{c.a:0.000}", () => Pictures.Translucent(c));
}

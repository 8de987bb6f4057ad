using System.Numerics;

namespace Kerlo.Content.Menu;

/// <summary>Pictures of the menu and the setup screens, drawn in code and made once per run.</summary>
public static class MenuPictures
{
    static Texture Cached(string key, Func<Texture> make) => Pictures.Cached("menu:" + key, make);

    static Texture Deferred(string key, int width, int height, Func<Texture> make) =>
        Pictures.CachedDeferred("menu:" + key, width, height, make);

    public enum Face { Normal, Hover, Pressed }

    // A button's size, corners (a share of its height or width), fill from top to bottom for the normal, hover and
    // pressed face, and rim.
    sealed record ButtonLook(string Key, int Width, int Height, float Radius, (int Top, int Bottom)[] Fills, int Rim);

    static readonly ButtonLook s_blue = new("blue", 256, 128, 0.3f, [(0x62AEEC, 0x1F67B0), (0x7FC0F2, 0x2F7FC8), (0x2A6DB0, 0x4A93D6)], 0x123A66);
    static readonly ButtonLook s_square = new("square", 256, 120, 0.08f, [(0xFFC45C, 0xD67F1C), (0xFFD27A, 0xE38E2A), (0xC9771E, 0xE9A23C)], 0x5A3210);

    /// <summary>A rounded button face in a cool blue, for the buttons that lead out of the game.</summary>
    public static Texture BlueButton(Face face = Face.Normal) => Button(s_blue, face);

    /// <summary>An amber face with small corners: the two picker buttons sit edge to edge under the picture.</summary>
    public static Texture SquareButton(Face face = Face.Normal) => Button(s_square, face);

    static Texture Button(ButtonLook look, Face face) => Deferred(look.Key + face, look.Width, look.Height, () =>
    {
        var (top, bottom) = look.Fills[(int)face];
        return ButtonFace(look.Width, look.Height, look.Radius, (Colors.Rgb(top), Colors.Rgb(bottom)), Colors.Rgb(look.Rim), face != Face.Pressed);
    });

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
            var shine = new Color(1f, 1f, 1f, 0.26f);
            var gmin = min + new Vector2(MathF.Max(r * 0.6f, border * 4), border * 1.5f);
            var gmax = new Vector2(width - gmin.X, min.Y + (max.Y - min.Y) * 0.48f);
            c.Fill(p => Soft(Shapes.RoundedBox(p, gmin, gmax, MathF.Min(r * 0.6f, (gmax.Y - gmin.Y) * 0.5f))),
                p => shine.WithAlpha(shine.a * (1f - Colors.SmoothStep(gmin.Y - (gmax.Y - gmin.Y) * 0.3f, gmax.Y, p.Y))));
        }
        return c.ToTexture();
    }

    /// <summary>
    /// A square check box with a clear tick when on. The box keeps a transparent margin inside its picture,
    /// so boxes laid out closer than their own size still read as separate boxes.
    /// </summary>
    public static Texture CheckBox(bool on, bool hover = false) => Deferred($"check{on}{hover}", 128, 128, () =>
    {
        const int n = 128;
        const float margin = 12f;
        var edge = Colors.Rgb(0x5A3518);
        var top = hover ? Colors.Rgb(0xFFF6DC) : Colors.Rgb(0xFFFCF2);
        var bottom = hover ? Colors.Rgb(0xF4DDAE) : Colors.Rgb(0xEDE3CC);
        var c = new Canvas(n, n, edge.WithAlpha(0f));
        var min = new Vector2(margin, margin);
        var max = new Vector2(n - margin, n - margin);
        float border = 6f, radius = 16f;
        // A soft drop shadow first, so the box sits on the board.
        var shadow = new Color(0f, 0f, 0f, 0.28f);
        c.Fill(p => Soft(Shapes.RoundedBox(p, min + new Vector2(0, 4), max + new Vector2(0, 4), radius)), shadow);
        c.Fill(p => Shapes.RoundedBox(p, min + new Vector2(border), max - new Vector2(border), radius - border),
            p => Color.Lerp(top, bottom, (p.Y - min.Y) / (max.Y - min.Y)), outline: border, outlineColor: edge);
        if (on)
        {
            var tick = Colors.Rgb(0x216114);
            var a = new Vector2(n * 0.28f, n * 0.53f);
            var b = new Vector2(n * 0.45f, n * 0.70f);
            var d = new Vector2(n * 0.75f, n * 0.32f);
            const float half = 7.5f;
            c.Fill(p => MathF.Min(Shapes.Segment(p, a, b), Shapes.Segment(p, b, d)) - half, tick);
        }
        return c.ToTexture();
    });

    // The canvas scales a paint's alpha by its coverage; deep inside a shape that would make a
    // translucent paint opaque, so translucent layers stop at full coverage.
    static float Soft(float distance) => MathF.Max(distance, -0.5f);

    /// <summary>The table wood washed towards cream: a calm ground for black text.</summary>
    public static Texture PaleWood() => Cached("palewood", () =>
    {
        var wood = Pictures.Wood();
        return Texture.Deferred(wood.width, wood.height, () => MakePaleWood(wood), repeat: true);
    });

    static Texture MakePaleWood(Texture wood)
    {
        var px = wood.GetPixels();
        var cream = new Color(0.98f, 0.93f, 0.83f, 1f);
        for (int i = 0; i < px.Length; i++) px[i] = Color.Lerp(px[i], cream, 0.62f).WithAlpha(1f);
        var t = new Texture(wood.width, wood.height);
        t.SetPixels(px);
        return t;
    }

    /// <summary>A veil of one colour for the layers laid over the board.</summary>
    public static Texture Veil(Color c) => Cached($"veil{c.r:0.000},{c.g:0.000},{c.b:0.000},{c.a:0.000}", () => Pictures.Translucent(c));
}

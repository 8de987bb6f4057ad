using System.Numerics;

namespace Kerlo.Platform.Ui;

/// <summary>What the GUI draws with; the window host draws, the headless host draws nothing.</summary>
/// <remarks>All coordinates are screen pixels with the origin top-left. The GUI calls these after both passes of a
/// frame, back to front, between <see cref="Begin"/> and <see cref="Finish"/>. Clips arrive already intersected.</remarks>
public interface IGuiPainter
{
    void Begin(int screenWidth, int screenHeight);

    /// <summary>Only what lies inside <paramref name="clip"/> is drawn from now on; null draws everywhere.</summary>
    void SetClip(Rect? clip);

    void FillRect(Rect rect, Color color);

    /// <summary>A rectangle with round corners and a vertical gradient (top == bottom for one colour).</summary>
    void FillRoundedRect(Rect rect, float radius, Color top, Color bottom);

    /// <summary>An outline drawn inside the rectangle's edge, <paramref name="thickness"/> pixels wide.</summary>
    void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color);

    void DrawLine(Vector2 start, Vector2 finish, float thickness, Color color);

    /// <summary>The whole picture stretched over the rectangle.</summary>
    void DrawTexture(Texture texture, Rect rect, Color tint);

    /// <summary>Characters [start, start + length) of one line of text, the glyph box's top-left at (x, y).</summary>
    /// <param name="outline">A thin outline behind the glyphs; alpha 0 for none.</param>
    void DrawText(string text, int start, int length, float x, float y, int pixelSize, bool bold, Color color, Color outline);

    void Finish();
}

/// <summary>Draw calls kept during the repaint pass, so windows can be drawn over everything after all components.</summary>
internal sealed class GuiCommandList
{
    internal enum Op : byte { Fill, Rounded, Stroke, Line, Texture, Text }

    internal struct Cmd
    {
        public Op op;
        public Rect rect;
        public Color c0, c1;
        public float f0, f1;
        public Vector2 p0, p1;
        public Texture? texture;
        public string? text;
        public int start, length, size;
        public bool bold;
        public bool hasClip;
        public Rect clip;
    }

    Cmd[] _cmds = new Cmd[256];
    public int count;

    public void Clear()
    {
        // Drop references so pictures and strings of old frames are not kept alive.
        Array.Clear(_cmds, 0, count);
        count = 0;
    }

    public ref Cmd Add(Op op, bool hasClip, Rect clip)
    {
        ref var c = ref Arrays.Append(ref _cmds, ref count);
        c.op = op;
        c.hasClip = hasClip;
        c.clip = clip;
        return ref c;
    }

    /// <summary>Mixes commands [from, to) into a digest: what they draw, not the objects they were made of (a text
    /// built anew each frame with the same letters draws the same).</summary>
    public ulong Digest(ulong h, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            ref var c = ref _cmds[i];
            h = Mix(h, (ulong)c.op | (c.bold ? 0x100UL : 0) | (c.hasClip ? 0x200UL : 0) | ((ulong)(uint)c.size << 32));
            h = Mix(h, Rect(c.rect));
            h = Mix(h, Rect(c.clip));
            h = Mix(h, Colour(c.c0));
            h = Mix(h, Colour(c.c1));
            h = Mix(h, Pair(c.f0, c.f1));
            h = Mix(h, Pair(c.p0.X, c.p0.Y));
            h = Mix(h, Pair(c.p1.X, c.p1.Y));
            if (c.texture != null)
                h = Mix(h, ((ulong)(uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c.texture) << 32) | (uint)c.texture.version);
            if (c.text != null)
            {
                int end = Math.Min(c.text.Length, c.start + c.length);
                for (int k = Math.Max(0, c.start); k < end; k++) h = Mix(h, c.text[k]);
                h = Mix(h, (ulong)(uint)c.length);
            }
        }
        return h;
    }

    /// <summary>The screen box command <paramref name="i"/> may paint in, within its clip; empty when it paints nothing.
    /// Generous round text (outline, glyph padding, accents and descenders): a box too big only redraws more.</summary>
    public Rect Box(int i)
    {
        ref var c = ref _cmds[i];
        Rect box;
        switch (c.op)
        {
            case Op.Line:
            {
                float m = c.f0 + 2;
                box = Span(MathF.Min(c.p0.X, c.p1.X) - m, MathF.Min(c.p0.Y, c.p1.Y) - m,
                    MathF.Max(c.p0.X, c.p1.X) + m, MathF.Max(c.p0.Y, c.p1.Y) + m);
                break;
            }
            case Op.Text:
            {
                float w = c.text == null ? 0 : Fonts.MeasureWidth(c.text, c.start, c.length, c.size, c.bold);
                float m = 4 + c.size * 0.3f + (c.c1.a > 0 ? MathF.Max(1f, MathF.Round(c.size / 22f)) : 0);
                box = Span(c.p0.X - m, c.p0.Y - m, c.p0.X + w + m, c.p0.Y + c.size * 1.4f + m);
                break;
            }
            default:
                box = c.rect;
                break;
        }
        if (!(box.width > 0 && box.height > 0)) return default;
        return c.hasClip ? box.Intersect(c.clip) : box;
    }

    static Rect Span(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    /// <summary>What command <paramref name="i"/> draws, as a digest: equal digests paint the same pixels.</summary>
    public ulong DigestOf(int i) => Digest(14695981039346656037UL, i, i + 1);

    static ulong Mix(ulong h, ulong v)
    {
        h ^= v;
        h *= 1099511628211UL;
        return h ^ (h >> 29);
    }

    static ulong Pair(float a, float b) => ((ulong)BitConverter.SingleToUInt32Bits(a) << 32) | BitConverter.SingleToUInt32Bits(b);

    static ulong Rect(Rect r) => Pair(r.x, r.y) * 31 + Pair(r.width, r.height);

    static ulong Colour(Color c) => Pair(c.r, c.g) * 31 + Pair(c.b, c.a);

    /// <summary>Replays commands [from, to) on the painter; <paramref name="clipState"/> tracks the painter's clip.</summary>
    public void Replay(IGuiPainter p, int from, int to, ref bool hasClip, ref Rect clip)
    {
        for (int i = from; i < to; i++)
        {
            ref var c = ref _cmds[i];
            if (c.hasClip != hasClip || (c.hasClip && c.clip != clip))
            {
                hasClip = c.hasClip;
                clip = c.clip;
                p.SetClip(hasClip ? clip : null);
            }
            switch (c.op)
            {
                case Op.Fill: p.FillRect(c.rect, c.c0); break;
                case Op.Rounded: p.FillRoundedRect(c.rect, c.f0, c.c0, c.c1); break;
                case Op.Stroke: p.StrokeRoundedRect(c.rect, c.f0, c.f1, c.c0); break;
                case Op.Line: p.DrawLine(c.p0, c.p1, c.f0, c.c0); break;
                case Op.Texture: p.DrawTexture(c.texture!, c.rect, c.c0); break;
                case Op.Text: p.DrawText(c.text!, c.start, c.length, c.p0.X, c.p0.Y, c.size, c.bold, c.c0, c.c1); break;
            }
        }
    }
}

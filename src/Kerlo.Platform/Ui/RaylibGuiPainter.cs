/*
 * Turns the GUI's draw calls into Raylib and rlgl calls. Begin stores the screen size and turns
 * culling off, the shape, picture and text calls follow, and Finish undoes the state; a call to
 * SetClip changes the scissor for what is drawn after it. Rounded shapes are built as points in
 * two reused buffers and sent as triangles, while text is drawn as one textured quad per glyph
 * from the font's atlas. When frameClip is set, each clip is cut to it as well.
 */
using System.Numerics;
using Raylib_cs;
using Color = Kerlo.Platform.Core.Color;

namespace Kerlo.Platform.Ui;

/// <summary>Draws the GUI with Raylib in the window host.</summary>
/// <remarks>One instance for the program's life: pass it to <see cref="Engine.RunFrame"/> between BeginDrawing and
/// EndDrawing, after the 3D scene. Call <see cref="Fonts.ReleaseGpu"/> before CloseWindow.</remarks>
internal sealed class RaylibGuiPainter : IGuiPainter
{
    const int Triangles = 4; // RL_TRIANGLES
    const int MaxCornerSegments = 16;

    /// <summary>
    /// Room for the largest outline: four corners of 16 segments have 17 points each, 68 in all.
    /// Contents last only until the next call to Outline on the same buffer.
    /// </summary>
    readonly Vector2[] _outer = new Vector2[4 * (MaxCornerSegments + 1)];
    readonly Vector2[] _inner = new Vector2[4 * (MaxCornerSegments + 1)];
    int _width, _height;
    /// <summary>
    /// True while a scissor is on, so that EndScissorMode is called only after a BeginScissorMode.
    /// </summary>
    bool _clipped;

    /// <summary>Only this part of the screen is painted (the rest of the window already shows this frame's GUI); null
    /// paints everywhere. Set by the host before the frame's paint.</summary>
    public Rect? frameClip;

    public void Begin(int screenWidth, int screenHeight)
    {
        _width = screenWidth;
        _height = screenHeight;
        _clipped = false;
        // The GUI's shapes are wound either way; culling would drop half of them.
        Rlgl.DrawRenderBatchActive();
        // The batch is flushed first because rlgl queues vertices: shapes queued earlier, such as
        // the 3D scene's, must be drawn with the culling they were queued under.
        Rlgl.DisableBackfaceCulling();
        // Needs _width and _height set above. Null here still becomes the frame's box, so drawing
        // is limited even if no command brings a clip.
        if (frameClip != null) SetClip(null);
    }

    public void Finish()
    {
        if (_clipped) Raylib.EndScissorMode();
        _clipped = false;
        // Flushes the GUI's queued triangles while culling is still off; after the next line,
        // those wound the other way would be dropped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void SetClip(Rect? clip)
    {
        if (frameClip is Rect frame) clip = clip is Rect c ? c.Intersect(frame) : frame;
        if (clip is not Rect r)
        {
            if (_clipped) Raylib.EndScissorMode();
            _clipped = false;
            return;
        }
        // Rounds outwards so partly covered pixels are kept: a clip from 10.4 to 20.2 becomes 10
        // to 21, 11 pixels wide. A clip wholly off screen ends up with zero size and hides
        // everything.
        int x0 = (int)MathF.Floor(Math.Max(0, r.x)), y0 = (int)MathF.Floor(Math.Max(0, r.y));
        int x1 = (int)MathF.Ceiling(Math.Min(_width, r.xMax)), y1 = (int)MathF.Ceiling(Math.Min(_height, r.yMax));
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clipped = true;
    }

    public void FillRect(Rect rect, Color color)
    {
        // Written as a negated test so that NaN sizes are rejected too.
        if (!(rect.width > 0 && rect.height > 0)) return;
        Raylib.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), Rl(color));
    }

    /// <summary>
    /// Draws a fan of triangles from the centre to each pair of neighbouring edge points, the last
    /// pair closing the loop. Colours are set per vertex by height and blended between, so the
    /// centre takes the halfway colour.
    /// </summary>
    public void FillRoundedRect(Rect r, float radius, Color top, Color bottom)
    {
        if (!(r.width > 0 && r.height > 0)) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.width, r.height) * 0.5f);
        int n = Outline(_outer, r, radius);
        var centre = r.center;
        var cc = Rl(Color.Lerp(top, bottom, 0.5f));
        Rlgl.CheckRenderBatchLimit(3 * n);
        Rlgl.Begin(Triangles);
        for (int i = 0; i < n; i++)
        {
            var a = _outer[i];
            var b = _outer[(i + 1) % n];
            Vertex(centre, cc);
            Vertex(a, Rl(Shade(r, top, bottom, a.Y)));
            Vertex(b, Rl(Shade(r, top, bottom, b.Y)));
        }
        Rlgl.End();
    }

    public void StrokeRoundedRect(Rect r, float radius, float thickness, Color color)
    {
        if (!(r.width > 0 && r.height > 0 && thickness > 0)) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.width, r.height) * 0.5f);
        // Capped at half the shorter side, so the inner rectangle can shrink to a line but never
        // turn inside out.
        thickness = MathF.Min(thickness, MathF.Min(r.width, r.height) * 0.5f);
        var inner = new Rect(r.x + thickness, r.y + thickness, r.width - 2 * thickness, r.height - 2 * thickness);
        // Both outlines share the outer radius's segment count because their points are paired by
        // index. With radius 10 and thickness 4, the inner radius 6 alone would give 4 segments
        // against the outer 6.
        int segments = Segments(radius);
        int n = Outline(_outer, r, radius, segments);
        Outline(_inner, inner, Math.Max(0, radius - thickness), segments);
        var c = Rl(color);
        Rlgl.CheckRenderBatchLimit(6 * n);
        Rlgl.Begin(Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vertex(_outer[i], c); Vertex(_outer[j], c); Vertex(_inner[j], c);
            Vertex(_outer[i], c); Vertex(_inner[j], c); Vertex(_inner[i], c);
        }
        Rlgl.End();
    }

    public void DrawLine(Vector2 start, Vector2 finish, float thickness, Color color) =>
        Raylib.DrawLineEx(start, finish, thickness, Rl(color));

    public void DrawTexture(Texture texture, Rect rect, Color tint)
    {
        // A negative size would draw the picture mirrored.
        if (!(rect.width > 0 && rect.height > 0)) return;
        var tex = GpuTextures.Get(texture);
        if (tex.Id == 0) return;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
            new Rectangle(rect.x, rect.y, rect.width, rect.height), Vector2.Zero, 0, Rl(tint));
    }

    public void DrawText(string text, int start, int length, float x, float y, int pixelSize, bool bold, Color color, Color outline)
    {
        var face = Fonts.GetFace(pixelSize, bold);
        Fonts.EnsureGpu(face);
        if (face.kind == Fonts.Kind.Estimate || face.font.Texture.Id == 0) return;
        // Whole pixels keep the bilinear-filtered glyphs crisp.
        x = MathF.Round(x);
        y = MathF.Round(y);
        if (outline.a > 0)
        {
            // One pixel at size 14, two at 44. GuiCommandList.Box uses the same formula for its
            // margin, so change both together or the redraw box may miss part of the outline.
            float o = MathF.Max(1f, MathF.Round(pixelSize / 22f));
            var oc = Rl(outline);
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if (dx != 0 || dy != 0) Run(face, text, start, length, x + dx * o, y + dy * o, oc);
        }
        Run(face, text, start, length, x, y, Rl(color));
    }

    static unsafe void Run(Fonts.Face face, string text, int start, int length, float x, float y, Raylib_cs.Color tint)
    {
        var font = face.font;
        float scale = face.scale;
        float pad = font.GlyphPadding;
        float pen = x;
        int end = Math.Min(text.Length, start + length);
        for (int i = start; i < end;)
        {
            int cp = Fonts.CodepointAt(text, i, out int units);
            i += units;
            // The same sum TextLayout uses for its widths, so drawn glyphs stay within the
            // measured runs. The pen moves on even when the glyph is blank or has no index.
            float advance = Fonts.Advance(face, cp) + face.spacing;
            if (cp != ' ' && cp != '\t')
            {
                int gi = Fonts.GlyphIndex(face, cp);
                if (gi >= 0 && gi < font.GlyphCount)
                {
                    var rec = font.Recs[gi];
                    var g = font.Glyphs[gi];
                    // Takes in the atlas padding round the glyph; the target is widened and
                    // shifted by the same padding, scaled. With scale 0.5, padding 4 and offset 2,
                    // a pen at 100 puts the left edge at 99.
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    var dst = new Rectangle(pen + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale,
                        (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                    Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, tint);
                }
            }
            pen += advance;
        }
    }

    /// <summary>
    /// Radius 0 gives 3 segments, 10 gives 6, and 35 or more gives 16, the most the buffers hold.
    /// </summary>
    static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f) + 2, 3, MaxCornerSegments);

    static int Outline(Vector2[] pts, Rect r, float radius) => Outline(pts, r, radius, Segments(radius));

    /// <summary>The rounded rectangle's edge, clockwise on screen from the top-left corner.</summary>
    static int Outline(Vector2[] pts, Rect r, float radius, int segments)
    {
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float cx = corner is 0 or 3 ? r.x + radius : r.xMax - radius;
            float cy = corner is 0 or 1 ? r.y + radius : r.yMax - radius;
            // Angles grow clockwise because y points down: the top-left corner runs from 180°
            // (left edge) to 270° (top edge). Both ends are included, so the straight sides come
            // from joining one corner's last point to the next one's first.
            float start = corner switch { 0 => 180f, 1 => 270f, 2 => 0f, _ => 90f } * Mathf.Deg2Rad;
            for (int i = 0; i <= segments; i++)
            {
                float a = start + MathF.PI * 0.5f * i / segments;
                pts[n++] = new Vector2(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
            }
        }
        return n;
    }

    /// <summary>
    /// Divides by the height, so callers must have ruled out empty rectangles.
    /// </summary>
    static Color Shade(Rect r, Color top, Color bottom, float y) => Color.Lerp(top, bottom, (y - r.y) / r.height);

    static void Vertex(Vector2 p, Raylib_cs.Color c)
    {
        // The colour must come first: rlgl gives each vertex the colour current at that moment.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static Raylib_cs.Color Rl(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    /// <summary>
    /// Values outside 0 to 1 are clamped rather than wrapped by the cast: 2.0 gives 510, then 255.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

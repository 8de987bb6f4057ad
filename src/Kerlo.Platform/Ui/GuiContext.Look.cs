/*
 * Turns the look of controls and their text into painter commands for the repaint pass. Callers
 * choose a background through DrawBackground or DrawLook, or hand over text, and the Add helpers
 * append fills, strokes, lines, textures and glyph runs to the base list or, inside a window, to
 * the window list. The order of the calls is the painting order within a list, so shadows come
 * first and edges last. Each command stores the clip in force when it was added, and Paint replays
 * the lists later. Nothing is recorded unless _painting is set.
 */
using System.Numerics;

namespace Kerlo.Platform.Ui;

// The built-in look and the text drawing, as commands for the painter.
internal sealed partial class GuiContext
{
    // Warm amber wood for buttons, cream for boxes and fields, dark brown edges.
    static readonly Color AmberTop = new(0.99f, 0.77f, 0.36f), AmberBottom = new(0.82f, 0.48f, 0.15f);
    static readonly Color AmberHoverTop = new(1f, 0.84f, 0.47f), AmberHoverBottom = new(0.89f, 0.56f, 0.20f);
    /// <summary>
    /// Darker at the top than at the bottom, the reverse of the resting pair, so that a held button
    /// reads as pushed in.
    /// </summary>
    static readonly Color AmberPressedTop = new(0.76f, 0.44f, 0.13f), AmberPressedBottom = new(0.91f, 0.62f, 0.25f);
    static readonly Color Edge = new(0.38f, 0.21f, 0.07f);
    static readonly Color Shadow = new(0f, 0f, 0f, 0.30f);
    static readonly Color CreamTop = new(1f, 0.99f, 0.95f), CreamBottom = new(0.93f, 0.89f, 0.80f);
    static readonly Color CreamHoverTop = new(1f, 0.97f, 0.86f), CreamHoverBottom = new(0.97f, 0.88f, 0.68f);
    static readonly Color Tick = new(0.13f, 0.38f, 0.08f);
    /// <summary>
    /// Also darker at the top, which makes a field look sunk where a button looks raised.
    /// </summary>
    static readonly Color FieldTop = new(0.93f, 0.91f, 0.87f), FieldBottom = new(1f, 1f, 0.98f);
    static readonly Color FieldEdge = new(0.45f, 0.35f, 0.25f), FieldFocus = new(0.93f, 0.56f, 0.12f);
    static readonly Color PanelTop = new(0.99f, 0.96f, 0.89f), PanelBottom = new(0.93f, 0.87f, 0.75f);

    /// <summary>
    /// The Add helpers store colours as they get them, so a caller has to tint once, before the
    /// call. A disabled control keeps its hue and loses half its alpha: the shadow's 0.30 becomes
    /// 0.15.
    /// </summary>
    Color Tint(Color c)
    {
        var t = c * _color;
        if (!_enabled) t.a *= 0.5f;
        return t;
    }

    // ---- commands

    GuiCommandList Cmds => _window.isNone ? _baseCmds : _winCmds;

    /// <summary>
    /// Rectangles that only touch the clip count as outside: with a clip ending at y 100, one
    /// starting at y 100 is dropped.
    /// </summary>
    bool Culled(Rect r) => _hasClip && !Overlaps(_clip, r);

    void AddFill(Rect r, Color c)
    {
        // Invisible commands are left out of the list, and so out of the digest that decides
        // whether the picture changed.
        if (!_painting || c.a <= 0 || Culled(r)) return;
        ref var cmd = ref Cmds.Add(GuiCommandList.Op.Fill, _hasClip, _clip);
        cmd.rect = r;
        cmd.c0 = c;
    }

    void AddRounded(Rect r, float radius, Color top, Color bottom)
    {
        // Skipped only when both ends are transparent, since a gradient with one visible end still
        // shows.
        if (!_painting || (top.a <= 0 && bottom.a <= 0) || Culled(r)) return;
        ref var cmd = ref Cmds.Add(GuiCommandList.Op.Rounded, _hasClip, _clip);
        cmd.rect = r;
        cmd.f0 = radius;
        cmd.c0 = top;
        cmd.c1 = bottom;
    }

    void AddStroke(Rect r, float radius, float thickness, Color c)
    {
        if (!_painting || c.a <= 0 || Culled(r)) return;
        ref var cmd = ref Cmds.Add(GuiCommandList.Op.Stroke, _hasClip, _clip);
        cmd.rect = r;
        cmd.f0 = radius;
        cmd.f1 = thickness;
        cmd.c0 = c;
    }

    /// <summary>
    /// Lines are not culled against the clip here; the command just carries it to the painter.
    /// </summary>
    void AddLine(Vector2 a, Vector2 b, float thickness, Color c)
    {
        if (!_painting || c.a <= 0) return;
        ref var cmd = ref Cmds.Add(GuiCommandList.Op.Line, _hasClip, _clip);
        cmd.p0 = a;
        cmd.p1 = b;
        cmd.f0 = thickness;
        cmd.c0 = c;
    }

    void AddTexture(Rect r, Texture t, Color tint)
    {
        if (!_painting || tint.a <= 0 || Culled(r)) return;
        ref var cmd = ref Cmds.Add(GuiCommandList.Op.Texture, _hasClip, _clip);
        cmd.rect = r;
        cmd.texture = t;
        cmd.c0 = tint;
    }

    /// <summary>
    /// Makes no checks of its own: the callers have tested _painting, and DrawLayout has dropped
    /// runs outside the clip. start and length index the whole layout text, so a run needs no
    /// substring.
    /// </summary>
    void AddText(string text, int start, int length, float x, float y, int size, bool bold, Color c, Color outline)
    {
        ref var cmd = ref Cmds.Add(GuiCommandList.Op.Text, _hasClip, _clip);
        cmd.text = text;
        cmd.start = start;
        cmd.length = length;
        cmd.p0 = new Vector2(x, y);
        cmd.size = size;
        cmd.bold = bold;
        cmd.c0 = c;
        cmd.c1 = outline;
    }

    // ---- backgrounds

    void DrawBackground(GuiStyle style, Rect r, bool hover, bool held, bool focused)
    {
        if (!_painting) return;
        // The active picture needs the pointer still over the control, so a press dragged off it
        // falls back to the normal one. A held control without an active picture uses the hover
        // picture if there is one.
        Texture? picture = held && hover && style.active.background != null ? style.active.background
            : hover && style.hover.background != null ? style.hover.background
            : style.normal.background;
        if (picture != null) AddTexture(r, picture, Tint(Color.white));
        else DrawLook(style.look, r, hover, held, focused);
    }

    void DrawLook(GuiLook look, Rect r, bool hover, bool held, bool focused)
    {
        if (!_painting || r.width <= 0 || r.height <= 0) return;
        switch (look)
        {
            case GuiLook.Button: LookButton(r, hover, held); break;
            // The box is drawn unticked from here; a tick appears only when LookToggle is called
            // directly with on set.
            case GuiLook.Toggle: LookToggle(r, false, hover, held); break;
            case GuiLook.TextField: LookTextField(r, hover, focused); break;
            case GuiLook.Box: LookBox(r); break;
            case GuiLook.Window: LookWindow(r); break;
            case GuiLook.Card: LookCard(r); break;
        }
    }

    /// <summary>
    /// Scales with the shorter side and never drops below one pixel: with per at 34, a 200 by 50
    /// button gets 1 and a 300 by 120 one gets 4.
    /// </summary>
    static float EdgeWidth(Rect r, float per) => MathF.Max(1f, MathF.Round(MathF.Min(r.width, r.height) / per));

    void LookButton(Rect r, bool hover, bool held)
    {
        float small = MathF.Min(r.width, r.height);
        float radius = MathF.Min(small * 0.24f, 28f);
        float edge = EdgeWidth(r, 34f);
        // A held button loses its shadow and its gloss, so it seems to lie flat on the surface.
        if (!held) AddRounded(r.Offset(0, MathF.Max(1f, small * 0.045f)), radius, Tint(Shadow), Tint(Shadow));
        var (top, bottom) = held ? (AmberPressedTop, AmberPressedBottom) : hover ? (AmberHoverTop, AmberHoverBottom) : (AmberTop, AmberBottom);
        AddRounded(r, radius, Tint(top), Tint(bottom));
        if (!held)
        {
            // A soft gloss on the upper half, as on varnished wood.
            var gloss = new Rect(r.x + edge * 2, r.y + edge * 1.5f, r.width - edge * 4, r.height * 0.46f);
            // A button no wider than four edges leaves no room for the gloss and would give it a
            // zero or negative width.
            if (gloss.width > 0 && gloss.height > 0)
                AddRounded(gloss, radius * 0.8f, Tint(new Color(1, 1, 1, 0.34f)), Tint(new Color(1, 1, 1, 0.04f)));
        }
        AddStroke(r, radius, edge, Tint(Edge));
    }

    /// <summary>
    /// All sizes, even the tick's vertical positions, derive from the width, so the box should be
    /// square. The _painting test is repeated because this can be reached without DrawLook.
    /// </summary>
    void LookToggle(Rect box, bool on, bool hover, bool held)
    {
        if (!_painting || box.width <= 0) return;
        float s = box.width;
        float radius = s * 0.16f;
        float edge = MathF.Max(1.5f, MathF.Round(s / 20f));
        AddRounded(box.Offset(0, MathF.Max(1f, s * 0.04f)), radius, Tint(Shadow), Tint(Shadow));
        var (top, bottom) = hover || held ? (CreamHoverTop, CreamHoverBottom) : (CreamTop, CreamBottom);
        AddRounded(box, radius, Tint(top), Tint(bottom));
        AddStroke(box, radius, edge, Tint(Edge));
        if (!on) return;
        // A bold tick: two strokes with a round joint so the corner has no notch.
        float t = MathF.Max(2f, s * 0.13f);
        // For a box 40 wide the tick runs from (8.8, 20.8) down to (16.8, 28.8) and up to (31.6,
        // 11.2), with a stroke 5.2 thick.
        var a = new Vector2(box.x + s * 0.22f, box.y + s * 0.52f);
        var b = new Vector2(box.x + s * 0.42f, box.y + s * 0.72f);
        var c = new Vector2(box.x + s * 0.79f, box.y + s * 0.28f);
        var tick = Tint(Tick);
        AddLine(a, b, t, tick);
        AddLine(b, c, t, tick);
        // A square of side t with radius t/2 is a disc as wide as the stroke; the next two round
        // off the free ends in the same way.
        AddRounded(new Rect(b.X - t * 0.5f, b.Y - t * 0.5f, t, t), t * 0.5f, tick, tick);
        AddRounded(new Rect(a.X - t * 0.5f, a.Y - t * 0.5f, t, t), t * 0.5f, tick, tick);
        AddRounded(new Rect(c.X - t * 0.5f, c.Y - t * 0.5f, t, t), t * 0.5f, tick, tick);
    }

    void LookTextField(Rect r, bool hover, bool focused)
    {
        float radius = MathF.Min(r.height * 0.18f, 10f);
        float edge = EdgeWidth(r, 28f);
        AddRounded(r, radius, Tint(FieldTop), Tint(FieldBottom));
        // Focus wins over hover and doubles the edge, so the field being typed in stands out
        // wherever the pointer is.
        if (focused) AddStroke(r, radius, edge * 2, Tint(FieldFocus));
        else AddStroke(r, radius, edge, Tint(hover ? Edge : FieldEdge));
    }

    void LookBox(Rect r)
    {
        float radius = MathF.Min(MathF.Min(r.width, r.height) * 0.12f, 14f);
        AddRounded(r, radius, Tint(new Color(0.12f, 0.08f, 0.05f, 0.62f)), Tint(new Color(0.08f, 0.05f, 0.03f, 0.72f)));
        AddStroke(r, radius, EdgeWidth(r, 60f), Tint(new Color(1f, 0.9f, 0.7f, 0.35f)));
    }

    void LookCard(Rect r)
    {
        float radius = MathF.Min(MathF.Min(r.width, r.height) * 0.12f, 16f);
        AddRounded(r, radius, Tint(Color.white), Tint(new Color(0.93f, 0.93f, 0.93f, 1f)));
        AddStroke(r, radius, EdgeWidth(r, 80f), Tint(new Color(0.25f, 0.16f, 0.08f, 0.45f)));
    }

    void LookWindow(Rect r)
    {
        float small = MathF.Min(r.width, r.height);
        float radius = MathF.Min(small * 0.05f, 24f);
        float edge = MathF.Max(2f, MathF.Round(small / 160f));
        float drop = MathF.Max(3f, small * 0.012f);
        // The farther, fainter shadow goes first. Where both overlap they add up to about 0.36
        // alpha, which softens towards the lower rim.
        AddRounded(r.Offset(0, drop * 2), radius, Tint(new Color(0, 0, 0, 0.18f)), Tint(new Color(0, 0, 0, 0.18f)));
        AddRounded(r.Offset(0, drop), radius, Tint(new Color(0, 0, 0, 0.22f)), Tint(new Color(0, 0, 0, 0.22f)));
        AddRounded(r, radius, Tint(PanelTop), Tint(PanelBottom));
        AddStroke(r, radius, edge, Tint(Edge));
        // The inner line's radius shrinks by the inset to keep the corners concentric. With a
        // shorter side of 500 the edge is 3, the inset 9, and the radius goes from 24 to 15.
        float inset = edge + MathF.Max(2f, small * 0.012f);
        var inner = new Rect(r.x + inset, r.y + inset, r.width - inset * 2, r.height - inset * 2);
        if (inner.width > 0 && inner.height > 0)
            AddStroke(inner, MathF.Max(0, radius - inset), 1f, Tint(new Color(0.80f, 0.58f, 0.30f, 0.55f)));
    }

    /// <summary>
    /// max is the largest scroll offset, so view plus max is the content's size. scroll is not
    /// clamped here: outside 0 to max, the thumb would leave its track.
    /// </summary>
    void LookScrollBars(Rect view, Vector2 scroll, Vector2 max)
    {
        if (!_painting) return;
        float w = MathF.Max(4f, MathF.Min(8f, MathF.Min(view.width, view.height) * 0.02f));
        var track = Tint(new Color(0.2f, 0.13f, 0.07f, 0.14f));
        var thumb = Tint(new Color(0.30f, 0.18f, 0.08f, 0.60f));
        if (max.Y > 0)
        {
            var bar = new Rect(view.xMax - w - 2, view.y + 2, w, view.height - 4);
            // A view 300 high with max 600 shows a third of its content, so a 296 track gets a
            // thumb of about 99. The lower bound of twice the bar's width keeps it visible in very
            // long content.
            float len = MathF.Max(w * 2, bar.height * view.height / (view.height + max.Y));
            float y = bar.y + (bar.height - len) * (scroll.Y / max.Y);
            AddRounded(bar, w * 0.5f, track, track);
            AddRounded(new Rect(bar.x, y, w, len), w * 0.5f, thumb, thumb);
        }
        if (max.X > 0)
        {
            // Shortened by the vertical bar's width and gap when both are shown, so they do not
            // cross in the corner.
            var bar = new Rect(view.x + 2, view.yMax - w - 2, view.width - 4 - (max.Y > 0 ? w + 2 : 0), w);
            float len = MathF.Max(w * 2, bar.width * view.width / (view.width + max.X));
            float x = bar.x + (bar.width - len) * (scroll.X / max.X);
            AddRounded(bar, w * 0.5f, track, track);
            AddRounded(new Rect(x, bar.y, len, w), w * 0.5f, thumb, thumb);
        }
    }

    /// <summary>The largest rectangle with the picture's shape that fits, centred.</summary>
    static Rect Fit(Rect area, Texture t)
    {
        float s = MathF.Min(area.width / t.width, area.height / t.height);
        // Written as a negation so that NaN, from an empty area and an empty picture, ends here
        // too.
        if (!(s > 0)) return new Rect(area.x, area.y, 0, 0);
        float w = t.width * s, h = t.height * s;
        return new Rect(area.x + (area.width - w) * 0.5f, area.y + (area.height - h) * 0.5f, w, h);
    }

    // ---- text

    /// <summary>An outline that contrasts with the text: dark behind light text, light behind dark text.</summary>
    static Color OutlineFor(Color text)
    {
        // Green counts most: pure green gives 0.587 and a dark outline, pure red 0.299 and a light
        // one. The outline's alpha follows the text's, so both fade together.
        float lum = 0.299f * text.r + 0.587f * text.g + 0.114f * text.b;
        return lum > 0.5f ? new Color(0.16f, 0.08f, 0.02f, 0.75f * text.a) : new Color(1f, 1f, 1f, 0.45f * text.a);
    }

    /// <summary>
    /// The part of a text that can show in this area or anywhere on the screen (text may overflow its area): no
    /// glyph is narrower than a tenth of the size, no line lower than half of it. A text far longer (a name of
    /// millions of characters) is cut there before anything measures it, so drawing it costs what it shows.
    /// </summary>
    internal static string ShownPart(string text, float width, float height, int size, bool keepEnd = false, bool oneLine = false)
    {
        // Short texts, nearly all of them, are shown whole on any screen.
        if (text.Length <= 256) return text;
        int max = MaxShown(width, height, size, oneLine);
        if (text.Length <= max) return text;
        // Keeping the end of 5000 characters with max 1000 starts at 4000, or at 4001 with 999
        // characters if that would split a pair.
        int start = keepEnd ? text.Length - max : 0;
        // Never half of a surrogate pair.
        if (keepEnd && char.IsLowSurrogate(text[start])) { start++; max--; }
        else if (!keepEnd && char.IsHighSurrogate(text[max - 1])) max--;
        return text.Substring(start, max);
    }

    internal static int MaxShown(float width, float height, int size, bool oneLine = false)
    {
        var screen = EngineContext.CurrentOrNull?.screen;
        // Takes the larger of area and screen, because text may overflow its area; without a
        // screen it assumes a generous 16384 pixels.
        float w = MathF.Max(width, screen?.width ?? 16384), h = MathF.Max(height, screen?.height ?? 16384);
        float s = MathF.Max(1, size);
        // Size 20 on a 1920 by 1080 screen gives 968 characters a line and 110 lines, about
        // 106,000 in all. The caps keep the product within int range for tiny sizes or huge areas.
        double perLine = Math.Min(1 << 16, w / (s * 0.1f)) + 8, lines = oneLine ? 1 : Math.Min(1 << 14, h / (s * 0.5f)) + 2;
        return (int)Math.Min(1 << 22, perLine * lines);
    }

    void DrawStyledText(GuiStyle style, Rect area, string text, Color color)
    {
        if (!_painting || text.Length == 0 || color.a <= 0) return;
        int size = style.pixelSize;
        text = ShownPart(text, area.width, area.height, size);
        var layout = TextLayoutCache.Get(text, size, style.bold, style.richText, style.wordWrap, area.width);
        // The alignment is read as a grid of three columns by three rows: 5 gives h 2, right, and
        // v 1, middle.
        int h = (int)style.alignment % 3, v = (int)style.alignment / 3;
        // A layout taller than its area gets a middle start above it: 50 in 20 begins 15 pixels
        // higher and overflows equally both ways.
        float y0 = v == 0 ? area.y : v == 1 ? area.y + (area.height - layout.height) * 0.5f : area.yMax - layout.height;
        bool clipped = style.clipping;
        bool savedHas = _hasClip;
        Rect savedClip = _clip;
        if (clipped) IntersectClip(area);
        // NaN as the fixed x makes DrawLayout align each line by its own width.
        DrawLayout(layout, area, h, y0, color, style.outline ? OutlineFor(color) : Color.clear, float.NaN);
        _hasClip = savedHas;
        _clip = savedClip;
    }

    void DrawLayout(TextLayout layout, Rect area, int hAlign, float y0, Color color, Color outline, float fixedX)
    {
        float lh = layout.lineHeight;
        float glyphTop = (lh - layout.pixelSize) * 0.5f;
        for (int li = 0; li < layout.lineCount; li++)
        {
            float top = y0 + li * lh;
            // Lines wholly outside the clip are skipped before their runs are visited, so a long
            // scrolled text costs little more than its visible lines.
            if (_hasClip && (top >= _clip.yMax || top + lh <= _clip.y)) continue;
            ref var line = ref layout.lines[li];
            float x = !float.IsNaN(fixedX) ? fixedX
                : hAlign == 0 ? area.x : hAlign == 1 ? area.x + (area.width - line.width) * 0.5f : area.xMax - line.width;
            foreach (var run in layout.LineRuns(li))
            {
                if (_hasClip && (x + run.x >= _clip.xMax || x + run.x + run.width <= _clip.x)) continue;
                AddText(layout.text, run.start, run.length, x + run.x, top + glyphTop, layout.pixelSize, run.bold, color, outline);
            }
        }
    }

    /// <summary>A text field's text: one line, cut at the field, the end kept in view while typing, with a caret.</summary>
    void DrawFieldText(GuiStyle style, Rect area, string text, bool focused)
    {
        if (!_painting) return;
        var color = Tint(style.normal.textColor);
        int size = style.pixelSize;
        // One line: what fits across the screen, its end while typing.
        text = ShownPart(text, area.width, 0, size, keepEnd: focused, oneLine: true);
        // Rich text and wrapping are off, so the field shows the characters as typed.
        var layout = TextLayoutCache.Get(text, size, style.bold, false, false, 0);
        float caretW = MathF.Max(1.5f, MathF.Round(size / 14f));
        float lineW = layout.lineCount > 0 ? layout.lines[layout.lineCount - 1].width : 0;
        int h = (int)style.alignment % 3, v = (int)style.alignment / 3;
        float lh = layout.lineHeight;
        float y0 = v == 0 ? area.y : v == 1 ? area.y + (area.height - layout.height) * 0.5f : area.yMax - layout.height;
        float x = h == 0 ? area.x : h == 1 ? area.x + (area.width - lineW) * 0.5f : area.xMax - lineW;
        // Puts the caret's right end on the area's right edge and lets the text run out to the
        // left. With a width of 100, a line of 150 and a caret of 2, the text starts 153 before
        // that edge.
        if (focused && lineW + caretW + 1 > area.width) x = area.xMax - caretW - 1 - lineW;

        bool savedHas = _hasClip;
        Rect savedClip = _clip;
        // Widened by the caret and its gap on both sides: after right-aligned text that fits, the
        // caret stands just beyond the area and would otherwise be cut off.
        IntersectClip(new Rect(area.x - caretW - 1, area.y, area.width + 2 * caretW + 2, area.height));
        DrawLayout(layout, area, h, y0, color, style.outline ? OutlineFor(color) : Color.clear, x);
        // The caret shows for 0.6 of every 1.06 seconds. Each switch changes the commands, and
        // with them the digest, so the blink gets repainted.
        if (focused && (Time.realtimeSinceStartup % 1.06) < 0.6)
        {
            float cy = y0 + (layout.lineCount - 1) * lh + (lh - size * 1.05f) * 0.5f;
            AddFill(new Rect(MathF.Round(x + lineW + 1), MathF.Round(cy), caretW, MathF.Round(size * 1.05f)), color);
        }
        // The clip has to be put back, or the controls drawn next would be cut to this field.
        _hasClip = savedHas;
        _clip = savedClip;
    }
}

using Kerlo.Platform.Rendering;
using Kerlo.Platform.Ui;
using Raylib_cs;

namespace Kerlo.Platform.Hosts;

/// <summary>
/// The finished frame, kept in an off-screen picture of the window's size: a frame whose 3D scene looks as before
/// and whose GUI changed in one place is drawn only there (the rest comes from this picture), and a frame with
/// nothing new is this picture shown again. A software driver otherwise fills the whole screen with the GUI's
/// pictures and captions every drawn frame (the main menu's wood, a hover on one button). Screenshots between
/// frames read it too.
/// </summary>
internal static class ShownFrame
{
    /// <summary>Above this share of the screen the whole frame is drawn: the copies would cost more than they save.</summary>
    const float MaxPartialShare = 0.6f;

    static RenderTarget? s_target;
    static bool s_valid;
    static bool s_failed;

    /// <summary>Drawn frames painted only in part, and frames shown again from the kept picture (tests, benchmarks).</summary>
    public static int partialFrames { get; private set; }
    public static int repeatedFrames { get; private set; }

    /// <summary>The kept frame's picture (bottom-up), or null when there is none that shows the last frame.</summary>
    public static RenderTarget? picture => s_valid ? s_target : null;

    /// <summary>
    /// Where this frame must be drawn: null for everywhere, an empty box for nowhere (the kept frame is shown again),
    /// else a box of whole pixels. Only the GUI may have changed, and only while the kept frame is this size.
    /// </summary>
    public static Rect? PartialArea(EngineContext c, bool allowed)
    {
        int w = c.screen.width, h = c.screen.height;
        if (!allowed || !s_valid || s_target == null || s_target.width != w || s_target.height != h) return null;
        if (c.sceneChanged || c.scenes.activeScene == null) return null;
        if (c.gui.changedArea is not Rect r) return null;
        if (!(r.width > 0 && r.height > 0))
        {
            repeatedFrames++;
            return default(Rect);
        }
        // Whole pixels, and one more round the edge for what smoothing and filtering touch.
        int x0 = Math.Max(0, (int)MathF.Floor(r.x) - 1), y0 = Math.Max(0, (int)MathF.Floor(r.y) - 1);
        int x1 = Math.Min(w, (int)MathF.Ceiling(r.xMax) + 1), y1 = Math.Min(h, (int)MathF.Ceiling(r.yMax) + 1);
        if (x1 <= x0 || y1 <= y0)
        {
            repeatedFrames++;
            return default(Rect);
        }
        if ((x1 - x0) * (float)(y1 - y0) > MaxPartialShare * w * h) return null;
        partialFrames++;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Puts the kept frame on the window everywhere outside <paramref name="area"/> (all of it when empty).</summary>
    public static void RestoreOutside(Rect area)
    {
        var t = s_target!;
        int w = t.width, h = t.height;
        if (!(area.width > 0 && area.height > 0))
        {
            t.CopyToWindow(RenderTarget.ColorBit);
            return;
        }
        // In framebuffer rows from the bottom: the bands below and above the box, then left and right of it.
        int x0 = (int)area.x, x1 = (int)area.xMax;
        int top = h - (int)area.y, bottom = h - (int)area.yMax;
        Band(t, 0, 0, w, bottom);
        Band(t, 0, top, w, h - top);
        Band(t, 0, bottom, x0, top - bottom);
        Band(t, x1, bottom, w - x1, top - bottom);
    }

    /// <summary>Window rows [y, y + h) from the bottom, from the picture, which keeps them upside down.</summary>
    static void Band(RenderTarget t, int x, int y, int w, int h)
    {
        if (w > 0 && h > 0) RenderTarget.CopyFlipped(t.fbo, 0, x, t.height - y - h, w, h, t.height, RenderTarget.ColorBit);
    }

    /// <summary>
    /// Keeps what the window shows now, the frame just drawn: all of it (<paramref name="area"/> null) or the box drawn.
    /// A whole frame is kept only when <paramref name="wanted"/>: while the 3D scene keeps changing the copy would
    /// be thrown away, so the kept frame is given up instead.
    /// </summary>
    public static void Keep(int width, int height, Rect? area, bool wanted)
    {
        if (area is Rect a)
        {
            if (s_valid && a.width > 0 && a.height > 0)
                RenderTarget.CopyFlipped(0, s_target!.fbo, (int)a.x, height - (int)a.yMax, (int)a.width, (int)a.height, height, RenderTarget.ColorBit);
            return;
        }
        s_valid = false;
        if (!wanted || s_failed) return;
        if (s_target == null || s_target.width != width || s_target.height != height)
        {
            s_target?.Dispose();
            // Upside down and blue first, as the window's memory is: the copies both ways are plain memory copies.
            s_target = RenderTarget.Create(width, height, withDepth: false, windowOrder: true);
            if (s_target == null)
            {
                // Frames are then drawn whole, as without it.
                s_failed = true;
                Log.WarnOnce("the shown frame cannot be kept off-screen; every frame is drawn whole");
                return;
            }
        }
        // A GPU copy (resolving multisampling) costs far less than reading pixels back.
        RenderTarget.CopyFlipped(0, s_target.fbo, 0, 0, width, height, height, RenderTarget.ColorBit);
        s_valid = true;
    }

    /// <summary>Frees the picture (the window is closing, or nothing can be known of the screen).</summary>
    public static void Release()
    {
        s_target?.Dispose();
        s_target = null;
        s_valid = false;
        s_failed = false;
    }
}

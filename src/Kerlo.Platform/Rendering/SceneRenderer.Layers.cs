using System.Numerics;
using Raylib_cs;
using Color = Kerlo.Platform.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Kerlo.Platform.Rendering;

/// <summary>
/// The layered way of drawing: things that have not changed for a while (the table, the board, figures at
/// rest, the see-through lane pads) are drawn once, at twice the resolution, into a kept picture; its depth is
/// kept at that resolution, its colour scaled down. Each frame copies the kept picture and draws only what
/// moves, again at twice the resolution and only round it. Both are drawn piece by piece through one small
/// picture, the projection cropped to the piece, so no colour of the whole screen at twice its size is held.
/// Scaling down averages four samples a pixel, which smooths edges as multisampling does, at a fraction of
/// its cost where the driver rasterises on the CPU.
/// </summary>
public sealed partial class RaylibSceneRenderer
{
    /// <summary>Frames a renderer must stay unchanged before it goes into the kept picture.</summary>
    public const int SettleFrames = 30;

    /// <summary>Above this many screen pixels the pictures are drawn at the screen's own resolution (no smoothing).</summary>
    const int MaxSupersampledPixels = 2560 * 1600;

    /// <summary>Draw through kept pictures; off draws every renderer each frame straight to the window.</summary>
    public bool layered { get; set; }

    /// <summary>How edges are smoothed, for the frame-rate window.</summary>
    public string smoothingName => !layered ? "off"
        : _layersFailed ? "off (no off-screen pictures)"
        : _scale > 1 ? "MSAA off, 4x supersampled" : "off";

    /// <summary>Times the kept picture was drawn anew (benchmarks, tests).</summary>
    public int rebuilds { get; private set; }

    /// <summary>Renderers drawn from the kept picture in the last frame.</summary>
    public int keptLastFrame { get; private set; }

    // Depth of the kept picture at the drawing scale; its colour scaled down (upside down and blue first, as the
    // window's memory is: copying it each frame is then a plain memory copy); a piece at the drawing scale,
    // which pictures are drawn into one screen box at a time.
    RenderTarget? _keptDepth, _kept, _piece;
    int _scale = 2;
    bool _layersFailed;
    // Frames until freed heap memory is handed back after the pictures were replaced (0: nothing pending).
    int _trimIn;
    int _frameNumber;
    int _keptCount;
    ViewState _view;
    bool _keptValid;
    // Whether the last Sort saw anything look otherwise than the frame before.
    bool _looksChanged;
    int _lastRendererCount = -1;

    readonly List<MeshRenderer> _moving = new();
    readonly List<MeshRenderer> _still = new();
    readonly List<MeshRenderer> _movingCasters = new();
    readonly List<MeshRenderer> _stillCasters = new();
    // See-through renderers, far to near like _transparent.
    readonly List<(MeshRenderer r, float depth)> _movingTransparent = new();
    readonly List<(MeshRenderer r, float depth)> _stillTransparent = new();
    readonly List<Rect> _rects = new();
    // Where the kept picture must be drawn anew (world boxes of things that entered or left it), unless all of it must.
    readonly List<(Vector3 min, Vector3 max)> _dirty = new();
    readonly List<Rect> _dirtyRects = new();
    bool _rebuildAll;
    readonly List<MeshRenderer> _partSolid = new(), _partCasters = new();
    readonly List<(MeshRenderer r, float depth)> _partSeeThrough = new();

    /// <summary>Times parts of the kept picture were drawn anew instead of all of it (benchmarks, tests).</summary>
    public int partRebuilds { get; private set; }

    /// <summary>What a renderer looked like in the last frame.</summary>
    internal sealed class RenderState
    {
        public Look look;
        public int unchanged;
        public int seenFrame;
        public bool kept;
        // The look it has in the kept picture.
        public Look keptLook;
    }

    /// <summary>Everything that decides a renderer's pixels.</summary>
    internal record struct Look(
        Matrix4x4 model, Mesh mesh, int meshVersion, Material? material, Color color, Texture? texture, int textureVersion,
        Vector2 uvScale, float gloss, int flags, BlobShadow shadow);

    record struct ViewState(Scene scene, Matrix4x4 view, Matrix4x4 projection, int width, int height,
        Color background, Color ambient, Color light, Vector3 lightDirection);

    /// <summary>Takes the screen's size for the off-screen pictures; they are made when first needed (<see cref="KeptTargets"/>,
    /// <see cref="PieceTarget"/>), so a scene with nothing kept or nothing moving does not hold pictures of the whole screen.</summary>
    bool EnsureLayers(int width, int height)
    {
        if (_layersFailed) return false;
        if (_layersW == width && _layersH == height)
        {
            // A few frames after a replacement the driver has let go of the old pictures too.
            if (_trimIn > 0 && --_trimIn == 0) _ = HeapTrim.Now();
            return true;
        }
        if (_keptDepth != null || _piece != null) _trimIn = 3;
        DisposeTargets();
        (_layersW, _layersH) = (width, height);
        _scale = (long)width * height <= MaxSupersampledPixels ? 2 : 1;
        _keptValid = false;
        return true;
    }

    int _layersW, _layersH;

    /// <summary>The kept depth at the drawing scale and the kept colour scaled down, made on first use; false when the driver would not.</summary>
    bool KeptTargets()
    {
        if (_keptDepth != null && _kept != null) return true;
        _keptDepth ??= RenderTarget.Create(_layersW * _scale, _layersH * _scale, withDepth: true, withColor: false);
        _kept ??= RenderTarget.Create(_layersW, _layersH, withDepth: false, windowOrder: true);
        return _keptDepth != null && _kept != null || FailLayers("off-screen pictures are not available");
    }

    /// <summary>Screen pixels a side of the piece pictures are drawn through: a whole screen's colour and depth at twice
    /// its size cost tens of megabytes each, for the few boxes that move or mend.</summary>
    const int PieceSide = 256;

    int pieceWidth => Math.Min(PieceSide, _layersW);
    int pieceHeight => Math.Min(PieceSide, _layersH);

    /// <summary>The piece the kept picture and what moves are drawn through, made on first use.</summary>
    bool PieceTarget()
    {
        _piece ??= RenderTarget.Create(pieceWidth * _scale, pieceHeight * _scale, withDepth: true);
        return _piece != null || FailLayers("off-screen pictures are not available");
    }

    /// <summary>Frees the kept picture when nothing is kept (the main menu covers the table with its own wood).</summary>
    void DropKeptTargets()
    {
        if (_keptDepth == null && _kept == null) return;
        _keptDepth?.Dispose();
        _kept?.Dispose();
        _keptDepth = _kept = null;
        _trimIn = 3;
    }

    /// <summary>The GL names of the off-screen pictures now in use: framebuffers and their textures (tests).</summary>
    internal IEnumerable<(uint framebuffer, uint color, uint depth)> targets
    {
        get
        {
            foreach (var t in new[] { _keptDepth, _piece, _kept })
                if (t != null) yield return (t.fbo, t.color, t.depth);
        }
    }

    bool FailLayers(string why)
    {
        Log.WarnOnce(why + "; the scene is drawn straight to the window");
        _layersFailed = true;
        DisposeTargets();
        return false;
    }

    void DisposeTargets()
    {
        _keptDepth?.Dispose();
        _piece?.Dispose();
        _kept?.Dispose();
        _keptDepth = _piece = _kept = null;
        _keptValid = false;
        _layersW = _layersH = 0;
    }

    void DisposeLayers() => DisposeTargets();

    /// <summary>Draws the scene the layered way; false when it cannot (then nothing was drawn).</summary>
    bool RenderLayered(Scene scene, Camera cam, bool prepared)
    {
        int w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0 || !EnsureLayers(w, h)) return false;
        var view = cam.worldToCameraMatrix;
        if (!prepared)
        {
            _frameNumber++;
            Collect(scene, view);
            _rebuildPending |= Sort(scene, cam, view, w, h);
        }
        if (!_keptValid || _rebuildPending && _rebuildAll)
        {
            if (!Rebuild(scene, cam, view, w, h)) return false;
        }
        else if (_rebuildPending && !RebuildParts(scene, cam, view, w, h)) return false;
        _rebuildPending = _rebuildAll = false;
        _dirty.Clear();

        // The still part of the frame; with nothing kept, only the background (a clear costs less than a copy).
        if (_keptCount > 0) _kept!.CopyToWindow(RenderTarget.ColorBit);
        else Raylib.ClearBackground(ToRl(scene.backgroundColor));
        keptLastFrame = _keptCount;
        drawnLastFrame = _keptCount;
        CollectRects(cam, scene, w, h);
        if (_rects.Count == 0) return true;

        // What moves, over the kept picture, only round itself.
        if (!PieceTarget()) return false;
        Pieces(_rects, _pieces, pieceWidth, pieceHeight);
        var piece = _piece!;
        var drawn = _drawnMoving;
        drawn.Clear();
        foreach (var r in _pieces)
        {
            var g = Gl(r, h);
            int pw = g.w * _scale, ph = g.h * _scale;
            if (_keptDepth != null)
            {
                // Under what moves, the kept colour at its drawing scale is its scaled-down picture stretched back:
                // a moving edge's pixel blends with the mean of the samples it covers instead of each of them.
                RenderTarget.CopyScaled(_kept!.fbo, piece.fbo, g.x, h - g.y, g.x + g.w, h - g.y - g.h, pw, ph, RenderTarget.ColorBit);
                RenderTarget.Copy(_keptDepth.fbo, piece.fbo, g.x * _scale, g.y * _scale, 0, 0, pw, ph, RenderTarget.DepthBit);
            }
            Rlgl.EnableFramebuffer(piece.fbo);
            Rlgl.Viewport(0, 0, pw, ph);
            // Nothing kept: the background under what moves.
            if (_keptDepth == null) ClearPiece(pw, ph, ToRl(scene.backgroundColor));
            _partSolid.Clear();
            _partCasters.Clear();
            _partSeeThrough.Clear();
            for (int i = 0; i < _moving.Count; i++)
                if (Overlaps(_movingBoxes[i], r)) _partSolid.Add(_moving[i]);
            for (int i = 0; i < _movingCasters.Count; i++)
                if (Overlaps(_casterBoxes[i], r)) _partCasters.Add(_movingCasters[i]);
            for (int i = 0; i < _movingTransparent.Count; i++)
                if (Overlaps(_seeThroughBoxes[i], r)) _partSeeThrough.Add(_movingTransparent[i]);
            _crop = Crop(g, w, h);
            DrawPass(scene, cam, view, _partSolid, _partCasters, _partSeeThrough);
            _crop = null;
            foreach (var m in _partSolid) drawn.Add(m);
            foreach (var (m, _) in _partSeeThrough) drawn.Add(m);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, w, h);
            ScaleDownPiece(piece, r, _scale);
        }
        drawnLastFrame += drawn.Count;
        return true;
    }

    readonly List<Rect> _pieces = new();
    readonly HashSet<MeshRenderer> _drawnMoving = new();
    readonly List<Rect> _movingBoxes = new(), _casterBoxes = new(), _seeThroughBoxes = new();

    static bool Overlaps(Rect a, Rect b)
    {
        var i = a.Intersect(b);
        return i.width > 0 && i.height > 0;
    }

    /// <summary>
    /// Boxes that overlap become one (their pixels would otherwise be drawn twice), and each box is cut into pieces
    /// no larger than the piece picture.
    /// </summary>
    internal static void Pieces(List<Rect> boxes, List<Rect> pieces, int pieceWidth, int pieceHeight)
    {
        pieces.Clear();
        var merged = new List<Rect>(boxes);
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int i = 0; i < merged.Count && !joined; i++)
                for (int j = i + 1; j < merged.Count; j++)
                {
                    if (!Overlaps(merged[i], merged[j])) continue;
                    var a = merged[i];
                    var b = merged[j];
                    float x0 = Math.Min(a.x, b.x), y0 = Math.Min(a.y, b.y);
                    float x1 = Math.Max(a.x + a.width, b.x + b.width), y1 = Math.Max(a.y + a.height, b.y + b.height);
                    merged[i] = new Rect(x0, y0, x1 - x0, y1 - y0);
                    merged.RemoveAt(j);
                    joined = true;
                    break;
                }
        }
        foreach (var m in merged)
        {
            // Even cuts: a box a little wider than a piece becomes two halves rather than a piece and a sliver.
            int nx = (int)Math.Ceiling(m.width / pieceWidth), ny = (int)Math.Ceiling(m.height / pieceHeight);
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < ny; j++)
                {
                    float x0 = m.x + MathF.Floor(m.width * i / nx), x1 = m.x + MathF.Floor(m.width * (i + 1) / nx);
                    float y0 = m.y + MathF.Floor(m.height * j / ny), y1 = m.y + MathF.Floor(m.height * (j + 1) / ny);
                    if (x1 > x0 && y1 > y0) pieces.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
                }
        }
    }

    /// <summary>Clip space of the whole window to clip space of one block of it (bottom-left corner, whole pixels), row-vector form.</summary>
    internal static Matrix4x4 Crop((int x, int y, int w, int h) g, int screenWidth, int screenHeight)
    {
        float sx = screenWidth / (float)g.w, sy = screenHeight / (float)g.h;
        float tx = (screenWidth - 2f * g.x - g.w) / g.w, ty = (screenHeight - 2f * g.y - g.h) / g.h;
        return new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, 1, 0,
            tx, ty, 0, 1);
    }

    /// <summary>Clears the corner of the bound piece that a box uses (colour and depth) to the background.</summary>
    static void ClearPiece(int width, int height, RlColor background)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, width, height);
        Raylib.ClearBackground(background);
        Rlgl.DisableScissorTest();
    }

    /// <summary>Draws a box's piece (its corner of the piece picture) scaled down into its place on the bound framebuffer,
    /// each pixel the mean of its samples; with <paramref name="upsideDown"/> (the target's height) into a picture kept
    /// upside down, its first row the top one.</summary>
    static void ScaleDownPiece(RenderTarget piece, Rect r, int scale, int upsideDown = 0)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Bottom-up, as every picture: a negative source height turns it the right way. Half way between
        // samples, bilinear filtering is the exact mean of four.
        var src = new Rectangle(0, 0, r.width * scale, (upsideDown > 0 ? 1 : -1) * r.height * scale);
        var dst = new Rectangle(r.x, upsideDown > 0 ? upsideDown - r.y - r.height : r.y, r.width, r.height);
        Raylib.DrawTexturePro(piece.colorTexture, src, dst, Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A screen rectangle (top-left origin) as whole framebuffer pixels from the bottom-left.</summary>
    static (int x, int y, int w, int h) Gl(Rect r, int screenHeight)
    {
        int x = (int)r.x, y = screenHeight - (int)(r.y + r.height);
        return (x, y, (int)r.width, (int)r.height);
    }

    /// <summary>Splits this frame's renderers into still and moving; true when the kept picture must be drawn anew.</summary>
    bool Sort(Scene scene, Camera cam, Matrix4x4 view, int w, int h)
    {
        _moving.Clear();
        _still.Clear();
        _movingCasters.Clear();
        _stillCasters.Clear();
        _movingTransparent.Clear();
        _stillTransparent.Clear();
        bool rebuild = false;
        _looksChanged = _opaque.Count + _transparent.Count != _lastRendererCount;
        _lastRendererCount = _opaque.Count + _transparent.Count;
        var vs = new ViewState(scene, view, cam.projectionMatrix, w, h, scene.backgroundColor, scene.ambientLight,
            scene.lightColor, scene.lightDirection);
        if (vs != _view)
        {
            _view = vs;
            rebuild = _rebuildAll = true;
            _looksChanged = true;
        }
        int keptSeen = 0;
        foreach (var r in _opaque)
        {
            bool still = Settle(r, scene, ref keptSeen, ref rebuild);
            (still ? _still : _moving).Add(r);
            if (r.castBlobShadow) (still ? _stillCasters : _movingCasters).Add(r);
        }
        // Settled see-through things (the six-seat board's lane pads) go into the picture too, after the solid
        // ones and their shadows, as each frame draws them: otherwise they cost a third of the screen at 2x
        // every frame. A moving shadow then falls over a kept pad rather than under it, as light would.
        foreach (var (r, depth) in _transparent)
        {
            bool still = Settle(r, scene, ref keptSeen, ref rebuild);
            (still ? _stillTransparent : _movingTransparent).Add((r, depth));
            if (r.castBlobShadow) (still ? _stillCasters : _movingCasters).Add(r);
        }
        // A kept renderer switched off or gone leaves a stale picture behind.
        if (keptSeen != _keptCount)
        {
            rebuild = _rebuildAll = true;
            _looksChanged = true;
        }
        return rebuild;
    }

    /// <summary>Follows one renderer's look; true when it has settled. Marks a rebuild when it enters or leaves the kept picture.</summary>
    bool Settle(MeshRenderer r, Scene scene, ref int keptSeen, ref bool rebuild)
    {
        bool fresh = r.renderState == null;
        var st = State(r);
        var look = LookOf(r, scene);
        // New things count as settled: a scene's first frame is one kept picture, not everything
        // drawn at twice the size for a while. What then moves leaves it in the next frame.
        if (fresh)
        {
            (st.look, st.unchanged) = (look, SettleFrames);
            _looksChanged = true;
        }
        else if (look == st.look && st.seenFrame == _frameNumber - 1) st.unchanged++;
        else
        {
            st.look = look;
            st.unchanged = 0;
            _looksChanged = true;
        }
        st.seenFrame = _frameNumber;
        bool still = st.unchanged >= SettleFrames;
        if (st.kept)
        {
            keptSeen++;
            if (!still)
            {
                // It changed: draw the picture without it where it was.
                rebuild = true;
                AddDirty(st.keptLook);
            }
        }
        else if (still)
        {
            // It has settled: into the picture where it is.
            rebuild = true;
            AddDirty(look);
        }
        return still;
    }

    /// <summary>Where a look puts pixels: its box and its shadow's.</summary>
    void AddDirty(in Look look)
    {
        AddDirty(RenderMath.WorldBounds(look.mesh.bounds, look.model));
        var s = look.shadow;
        if (s.alpha > 0.001f && s.radius > 0)
        {
            var ext = new Vector3(s.radius, 0, s.radius);
            AddDirty((s.centre - ext, s.centre + ext));
        }
    }

    // Frames not drawn pile up their boxes until the next drawn one: a thing that settled then comes each frame.
    void AddDirty((Vector3 min, Vector3 max) box)
    {
        if (!_dirty.Contains(box)) _dirty.Add(box);
    }

    static RenderState State(MeshRenderer r) =>
        r.renderState as RenderState ?? (RenderState)(r.renderState = new RenderState { seenFrame = -10 });

    Look LookOf(MeshRenderer r, Scene scene)
    {
        var m = r.material;
        var model = r.transform.localToWorldMatrix;
        int flags = (m is { unlit: true } ? 1 : 0) | (m is { doubleSided: true } ? 2 : 0) | (r.castBlobShadow ? 4 : 0);
        var shadow = r.castBlobShadow ? ShadowOf(r, scene.lightDirection) : default;
        return new Look(model, r.mesh!, r.mesh!.version, m, m?.color ?? Color.white, m?.mainTexture, m?.mainTexture?.version ?? 0,
            m?.textureScale ?? Vector2.One, m?.glossiness ?? 0, flags, shadow);
    }

    /// <summary>Marks what the kept picture holds from now on: this frame's still renderers, each in its look now.</summary>
    void MarkKept()
    {
        foreach (var r in _opaque) State(r).kept = false;
        foreach (var (r, _) in _transparent) State(r).kept = false;
        foreach (var r in _still) Keep(State(r));
        foreach (var (r, _) in _stillTransparent) Keep(State(r));
        _keptCount = _still.Count + _stillTransparent.Count;

        static void Keep(RenderState st)
        {
            st.kept = true;
            st.keptLook = st.look;
        }
    }

    /// <summary>
    /// Draws the kept picture anew only round what entered or left it: each part is cleared and every still thing
    /// that reaches into it drawn again in the usual order, so the part comes out as the whole picture would.
    /// A figure coming to rest costs its own few pixels instead of the whole board at twice the size.
    /// </summary>
    bool RebuildParts(Scene scene, Camera cam, Matrix4x4 view, int w, int h)
    {
        // With nothing kept before there is no picture to mend.
        if (_keptDepth == null || _kept == null) return Rebuild(scene, cam, view, w, h);
        _dirtyRects.Clear();
        float area = 0;
        foreach (var box in _dirty) AddRect(_dirtyRects, cam, box, w, h, ref area);
        if (area > 0.5f * w * h) return Rebuild(scene, cam, view, w, h);
        partRebuilds++;
        MarkKept();
        if (_keptCount == 0)
        {
            DropKeptTargets();
            return true;
        }
        if (_dirtyRects.Count == 0) return true;
        return DrawKept(scene, cam, view, _dirtyRects, w, h);
    }

    /// <summary>Draws boxes of the kept picture: each piece cleared, every still thing that reaches into it drawn in the
    /// usual order, its depth kept and its colour scaled down into the kept picture.</summary>
    bool DrawKept(Scene scene, Camera cam, Matrix4x4 view, List<Rect> boxes, int w, int h)
    {
        if (!PieceTarget()) return false;
        var piece = _piece!;
        Pieces(boxes, _pieces, pieceWidth, pieceHeight);
        foreach (var rect in _pieces)
        {
            var g = Gl(rect, h);
            int pw = g.w * _scale, ph = g.h * _scale;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(piece.fbo);
            Rlgl.Viewport(0, 0, pw, ph);
            ClearPiece(pw, ph, ToRl(scene.backgroundColor));
            _partSolid.Clear();
            _partCasters.Clear();
            _partSeeThrough.Clear();
            foreach (var r in _still)
                if (Reaches(cam, RenderMath.WorldBounds(r.mesh!.bounds, r.transform.localToWorldMatrix), rect, w, h)) _partSolid.Add(r);
            foreach (var r in _stillCasters)
                if (ShadowReaches(cam, scene, r, rect, w, h)) _partCasters.Add(r);
            foreach (var item in _stillTransparent)
                if (Reaches(cam, RenderMath.WorldBounds(item.r.mesh!.bounds, item.r.transform.localToWorldMatrix), rect, w, h)) _partSeeThrough.Add(item);
            _crop = Crop(g, w, h);
            DrawPass(scene, cam, view, _partSolid, _partCasters, _partSeeThrough);
            _crop = null;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            RenderTarget.Copy(piece.fbo, _keptDepth!.fbo, 0, 0, g.x * _scale, g.y * _scale, pw, ph, RenderTarget.DepthBit);
            Rlgl.EnableFramebuffer(_kept!.fbo);
            Rlgl.Viewport(0, 0, w, h);
            ScaleDownPiece(piece, rect, _scale, upsideDown: h);
            Rlgl.DisableFramebuffer();
        }
        Rlgl.Viewport(0, 0, w, h);
        return true;
    }

    readonly List<Rect> _probe = new();

    bool Reaches(Camera cam, (Vector3 min, Vector3 max) box, Rect rect, int w, int h)
    {
        _probe.Clear();
        float area = 0;
        AddRect(_probe, cam, box, w, h, ref area);
        if (_probe.Count == 0) return false;
        var i = _probe[0].Intersect(rect);
        return i.width > 0 && i.height > 0;
    }

    bool ShadowReaches(Camera cam, Scene scene, MeshRenderer r, Rect rect, int w, int h)
    {
        var s = ShadowOf(r, scene.lightDirection);
        if (s.alpha <= 0.001f || s.radius <= 0) return false;
        var ext = new Vector3(s.radius, 0, s.radius);
        return Reaches(cam, (s.centre - ext, s.centre + ext), rect, w, h);
    }

    /// <summary>Draws the kept picture anew; false when its off-screen pictures cannot be made.</summary>
    bool Rebuild(Scene scene, Camera cam, Matrix4x4 view, int w, int h)
    {
        rebuilds++;
        MarkKept();
        _keptValid = true;
        if (_keptCount == 0)
        {
            DropKeptTargets();
            return true;
        }
        if (!KeptTargets()) return false;
        _rects.Clear();
        _rects.Add(new Rect(0, 0, w, h));
        return DrawKept(scene, cam, view, _rects, w, h);
    }

    /// <summary>Solid renderers, then shadows, then the see-through ones far to near, into the bound framebuffer.</summary>
    int DrawPass(Scene scene, Camera cam, Matrix4x4 view, List<MeshRenderer> solid, List<MeshRenderer> casters,
        List<(MeshRenderer r, float depth)> seeThrough)
    {
        Begin3D(scene, cam, view);
        int drawn = 0;
        foreach (var r in solid)
            if (Draw(r.mesh!, r.material, r.transform.localToWorldMatrix)) drawn++;
        Rlgl.DisableDepthMask();
        foreach (var r in casters) DrawBlobShadow(r, scene.lightDirection);
        foreach (var (r, _) in seeThrough)
            if (Draw(r.mesh!, r.material, r.transform.localToWorldMatrix)) drawn++;
        End3D();
        return drawn;
    }

    /// <summary>Screen boxes round everything drawn this frame over the kept picture: moving things, their shadows, see-through things.</summary>
    void CollectRects(Camera cam, Scene scene, int w, int h)
    {
        _rects.Clear();
        _movingBoxes.Clear();
        _casterBoxes.Clear();
        _seeThroughBoxes.Clear();
        float area = 0;
        foreach (var r in _moving)
            _movingBoxes.Add(Box(cam, RenderMath.WorldBounds(r.mesh!.bounds, r.transform.localToWorldMatrix), w, h, ref area));
        foreach (var (r, _) in _movingTransparent)
            _seeThroughBoxes.Add(Box(cam, RenderMath.WorldBounds(r.mesh!.bounds, r.transform.localToWorldMatrix), w, h, ref area));
        foreach (var r in _movingCasters)
        {
            var s = ShadowOf(r, scene.lightDirection);
            var ext = new Vector3(s.radius, 0, s.radius);
            _casterBoxes.Add(s.alpha <= 0.001f || s.radius <= 0 ? default : Box(cam, (s.centre - ext, s.centre + ext), w, h, ref area));
        }
        // Much of the screen: one block costs less than many overlapping ones.
        if (area > 0.5f * w * h)
        {
            _rects.Clear();
            _rects.Add(new Rect(0, 0, w, h));
        }
    }

    /// <summary>A thing's screen box, added to this frame's boxes; empty when it is off the screen.</summary>
    Rect Box(Camera cam, (Vector3 min, Vector3 max) b, int w, int h, ref float area)
    {
        int n = _rects.Count;
        AddRect(_rects, cam, b, w, h, ref area);
        return _rects.Count > n ? _rects[n] : default;
    }

    static void AddRect(List<Rect> rects, Camera cam, (Vector3 min, Vector3 max) b, int w, int h, ref float area)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
            var sp = cam.WorldToScreenPoint(c);
            x0 = Math.Min(x0, sp.X); x1 = Math.Max(x1, sp.X);
            y0 = Math.Min(y0, h - sp.Y); y1 = Math.Max(y1, h - sp.Y);
        }
        // A pixel of margin for the edge that rounding and filtering touch.
        x0 = MathF.Floor(Math.Max(0, x0 - 2)); y0 = MathF.Floor(Math.Max(0, y0 - 2));
        x1 = MathF.Ceiling(Math.Min(w, x1 + 2)); y1 = MathF.Ceiling(Math.Min(h, y1 + 2));
        if (x1 <= x0 || y1 <= y0) return;
        rects.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
        area += (x1 - x0) * (y1 - y0);
    }
}

/*
 * Turns the scene's components into draw calls: meshes and their soft round shadows first, labels
 * over them. A frame is either Render alone, or Prepare, which tells the caller whether a redraw
 * would differ, and then Render, which uses the lists Prepare left. Collect fills the shared lists
 * and has to run before anything asks ShadowOf, since that reads the receivers. The meshes go
 * through RenderLayered or, when that is off or cannot work, through Draw3D. Labels are drawn
 * last, at window resolution, letter by letter until their look has held for a few frames and then
 * from a cached picture.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Color = Kerlo.Platform.Core.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Kerlo.Platform.Rendering;

/// <summary>
/// Draws a scene with raylib: every enabled mesh renderer through our lit shader, blob shadows,
/// transparent things far to near, then the world-anchored texts. Needs an open window.
/// </summary>
public sealed partial class RaylibSceneRenderer : ISceneRenderer, IDisposable
{
    /// <summary>
    /// These are rlgl's own numbers for SetCullFace, not OpenGL's enum values.
    /// </summary>
    const int CullGlFront = 0, CullGlBack = 1;

    Shader _shader;
    /// <summary>
    /// One raylib material serves each draw; Draw overwrites its albedo map just before the mesh
    /// goes out.
    /// </summary>
    RlMaterial _material;
    /// <summary>
    /// Both are false until the first EnsureReady. A failure sticks, so a shader that does not
    /// compile is not tried again each frame.
    /// </summary>
    bool _ready, _failed;
    int _locTint, _locUvScale, _locAmbient, _locLightColor, _locToLight, _locToViewer, _locGloss, _locUnlit, _locMirrored;
    Texture2D _white;
    Mesh? _shadowMesh;
    Texture? _shadowTexture;
    Material? _shadowMaterial;
    double _lastSweep;
    /// <summary>
    /// Counts Render calls. It also stamps labels and their pictures, so "drawn this frame" means a
    /// stamp equal to this number.
    /// </summary>
    int _framesRendered;

    readonly List<MeshRenderer> _opaque = new();
    readonly List<(MeshRenderer r, float depth)> _transparent = new();
    /// <summary>
    /// Read only by the straight path in Draw3D; the layered path sorts casters into still and
    /// moving lists of its own.
    /// </summary>
    readonly List<MeshRenderer> _casters = new();
    /// <summary>
    /// World boxes that shadows can fall on, refilled by Collect. ShadowOf gives results for
    /// whichever frame filled this list last.
    /// </summary>
    readonly List<(Vector3 min, Vector3 max)> _receivers = new();
    readonly List<SceneText> _texts = new();

    /// <summary>Renderers drawn in the last frame (shadows not counted).</summary>
    public int drawnLastFrame { get; private set; }

    /// <summary>
    /// Runs at the first Prepare or Render rather than in a constructor, because loading a shader
    /// needs the window's GL context.
    /// </summary>
    void EnsureReady()
    {
        if (_ready || _failed) return;
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // On a compile error raylib hands back its default shader, which counts as valid, so the
        // id has to be compared as well.
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            _failed = true;
            Log.WarnOnce("the scene shader did not compile; the 3D scene is not drawn");
            return;
        }
        _locTint = Raylib.GetShaderLocation(_shader, "tint");
        _locUvScale = Raylib.GetShaderLocation(_shader, "uvScale");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locToLight = Raylib.GetShaderLocation(_shader, "toLight");
        _locToViewer = Raylib.GetShaderLocation(_shader, "toViewer");
        _locGloss = Raylib.GetShaderLocation(_shader, "gloss");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locMirrored = Raylib.GetShaderLocation(_shader, "mirrored");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // Borrows raylib's built-in white texture for meshes without one of their own. It belongs
        // to raylib, so Dispose does not unload it.
        _white = new Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        _shadowMesh = Meshes.Plane(1, 1);
        _shadowTexture = MakeShadowTexture(64);
        // One material for the shadows; DrawBlobShadow sets its alpha anew before each draw.
        _shadowMaterial = new Material("blob shadow", new Color(0.06f, 0.04f, 0.03f, 1)) { unlit = true, transparent = true };
        _ready = true;
    }

    /// <summary>A round soft spot: opaque in the middle, fading smoothly to nothing at the rim.</summary>
    static Texture MakeShadowTexture(int size)
    {
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Pixel centres are mapped to -1..1. At size 64 the first column lies at -0.984
                // and the last at +0.984, so the spot is symmetric.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Full strength up to distance 0.15, nothing from 1 on, which also clears the
                // corners. Half way, at 0.575, the value is 0.5.
                float a = 1 - Math.Clamp((d - 0.15f) / 0.85f, 0, 1);
                // Smoothstep flattens both ends of the ramp so that no ring shows: 0.5 stays 0.5,
                // while 0.25 drops to 0.156.
                a = a * a * (3 - 2 * a);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The handover from Prepare to Render: whether Prepare ran, and whether it also collected and
    /// sorted for the layered path.
    /// </summary>
    bool _prepared, _preparedLayered;

    /// <summary>
    /// Looks at what the scene would draw now, before it is drawn: true when the picture differs from the last
    /// prepared one (or cannot be told apart cheaply), false when drawing it again would show the same.
    /// <see cref="Render"/> then draws what was prepared.
    /// </summary>
    public bool Prepare(Scene scene)
    {
        EnsureReady();
        _prepared = true;
        var cam = Camera.main;
        // Background and texts are compared before the early return below, so their remembered
        // values stay current while the layered path is off.
        bool changed = Remember(ref _lastBackground, scene.backgroundColor);
        changed |= TextsChanged(scene, cam);
        // Mirrors the conditions under which Render tries the layered path. Before the first
        // Render nothing is sorted ahead, since that frame is drawn straight.
        _preparedLayered = cam != null && _ready && layered && _framesRendered > 0 && !_layersFailed;
        // Without Sort there is no record of how the renderers looked, so the answer has to be
        // "changed".
        if (!_preparedLayered) return true;
        var view = cam!.worldToCameraMatrix;
        // Each step of this number needs a Sort with it. Settle wants a renderer seen in the
        // number just before, so a step without one would make settled things count as moving
        // again.
        _frameNumber++;
        Collect(scene, view);
        // Or-ed, not assigned: Prepare may run several times before a Render, and a rebuild asked
        // for by an earlier call must survive until the kept picture is redrawn.
        _rebuildPending |= Sort(scene, cam, view, Screen.width, Screen.height);
        changed |= _looksChanged;
        // Has to follow Collect, because it walks the transparent list and places shadows on the
        // receivers found there.
        changed |= TransparentChanged(scene);
        return changed;
    }

    Color _lastBackground;
    bool _rebuildPending;

    /// <summary>
    /// Stores the new value only when it differs, and says whether it did. The first call compares
    /// against the type's default.
    /// </summary>
    static bool Remember<T>(ref T last, T now) where T : IEquatable<T>
    {
        if (last.Equals(now)) return false;
        last = now;
        return true;
    }

    /// <summary>
    /// What decides a label's pixels apart from the camera, which TextsChanged compares separately.
    /// Being a record struct, it is compared field by field.
    /// </summary>
    record struct TextLook(SceneText text, string value, Matrix4x4 place, float size, Color color, TextAnchor anchor, bool bold, bool outline);

    readonly List<TextLook> _textLooks = new();
    readonly List<Look> _transparentLooks = new();
    Matrix4x4 _textView, _textProjection;

    /// <summary>
    /// Compares this call's visible texts with the last call's by position in scene order, so a
    /// text that appears in the middle shifts the later ones and reports a change.
    /// </summary>
    bool TextsChanged(Scene scene, Camera? cam)
    {
        bool changed = false;
        int n = 0;
        if (cam != null)
        {
            // A single | on purpose: with || a changed view would skip storing the projection,
            // which would then be reported as a second change at the next call.
            changed |= Remember(ref _textView, cam.worldToCameraMatrix) | Remember(ref _textProjection, cam.projectionMatrix);
            var components = scene.components;
            for (int i = 0; i < components.Count; i++)
            {
                // The same test as in DrawTexts. If the two drift apart, a text could be drawn
                // whose changes go unnoticed here.
                if (components[i] is not SceneText t || !t.enabled || string.IsNullOrEmpty(t.text) || !t.sceneObject.activeInHierarchy) continue;
                var look = new TextLook(t, t.text, t.transform.localToWorldMatrix, t.characterSize, t.color, t.anchor, t.bold, t.outline);
                if (n < _textLooks.Count)
                {
                    var was = _textLooks[n];
                    // Strings compare by their letters: a text built anew each frame draws the same.
                    if (was != look) changed = true;
                    _textLooks[n] = look;
                }
                else
                {
                    _textLooks.Add(look);
                    changed = true;
                }
                n++;
            }
        }
        // Fewer texts than last time: with five remembered and three visible, the last two entries
        // go. Without a camera n is 0 and the list empties.
        if (n != _textLooks.Count)
        {
            _textLooks.RemoveRange(n, _textLooks.Count - n);
            changed = true;
        }
        return changed;
    }

    /// <summary>
    /// Compares looks slot by slot in drawing order, far to near, so two see-through things trading
    /// places count as a change even if neither looks different itself.
    /// </summary>
    bool TransparentChanged(Scene scene)
    {
        bool changed = _transparent.Count != _transparentLooks.Count;
        for (int i = 0; i < _transparent.Count; i++)
        {
            var look = LookOf(_transparent[i].r, scene);
            if (i < _transparentLooks.Count)
            {
                if (_transparentLooks[i] != look) changed = true;
                _transparentLooks[i] = look;
            }
            else _transparentLooks.Add(look);
        }
        if (_transparentLooks.Count > _transparent.Count) _transparentLooks.RemoveRange(_transparent.Count, _transparentLooks.Count - _transparent.Count);
        return changed;
    }

    public void Render(Scene scene)
    {
        EnsureReady();
        var cam = Camera.main;
        // Only a Prepare that also sorted lets RenderLayered skip collecting and sorting.
        bool prepared = _prepared && _preparedLayered;
        // The preparation is good for one frame; a second Render without a new Prepare collects
        // for itself.
        _prepared = false;
        // The very first frame is drawn straight, so it shows before the off-screen pictures are made.
        bool first = _framesRendered++ == 0;
        // RenderLayered comes last because it draws. The cheap tests must rule it out first, and
        // when it returns false the frame starts over from a clear window.
        if (cam == null || !_ready || !layered || first || !RenderLayered(scene, cam, prepared))
        {
            Raylib.ClearBackground(ToRl(scene.backgroundColor));
            // Without a camera the frame is only the background; the texts and the sweep below are
            // skipped too.
            if (cam == null) return;
            if (_ready) Draw3D(scene, cam);
        }
        // Labels go straight to the window after the 3D, so they are not part of the kept picture
        // and a changed label does not force a rebuild.
        DrawTexts(scene, cam);
        // At most about every two seconds the mesh, texture and font caches get to clean up;
        // GetTime counts in seconds.
        if (Raylib.GetTime() - _lastSweep > 2)
        {
            _lastSweep = Raylib.GetTime();
            GpuMeshes.Sweep();
            GpuTextures.Sweep();
            Fonts.Trim();
        }
    }

    /// <summary>
    /// Refills the four lists from the scene's components. One renderer can be in several: a
    /// see-through one may also cast and receive shadows.
    /// </summary>
    void Collect(Scene scene, Matrix4x4 worldToCamera)
    {
        _opaque.Clear();
        _transparent.Clear();
        _casters.Clear();
        _receivers.Clear();
        var components = scene.components;
        for (int i = 0; i < components.Count; i++)
        {
            // Dropping renderers without a mesh here is what lets later code write r.mesh! on the
            // collected ones.
            if (components[i] is not MeshRenderer r || !r.enabled || r.mesh == null || !r.sceneObject.activeInHierarchy) continue;
            if (r.receivesBlobShadows) _receivers.Add(RenderMath.WorldBounds(r.mesh.bounds, r.transform.localToWorldMatrix));
            if (r.castBlobShadow) _casters.Add(r);
            if (r.material is { transparent: true })
            {
                var b = RenderMath.WorldBounds(r.mesh.bounds, r.transform.localToWorldMatrix);
                // Sorted by the centre of the world box, one depth for the whole mesh, so
                // see-through meshes that cross each other are not ordered pixel by pixel.
                _transparent.Add((r, RenderMath.ViewDepth(worldToCamera, (b.min + b.max) * 0.5f)));
            }
            else _opaque.Add(r);
        }
        // Far to near; equal depths keep their scene order.
        _transparent.Sort(static (a, b) => b.depth.CompareTo(a.depth));
    }

    /// <summary>
    /// The straight path: everything collected, drawn directly into the window. Collect must come
    /// first, as DrawPass places shadows using its receivers.
    /// </summary>
    void Draw3D(Scene scene, Camera cam)
    {
        var view = cam.worldToCameraMatrix;
        Collect(scene, view);
        drawnLastFrame = DrawPass(scene, cam, view, _opaque, _casters, _transparent);
    }

    /// <summary>
    /// Room for one saved pair, so Begin3D and End3D must come in pairs and cannot be nested.
    /// </summary>
    Matrix4x4 _savedProjection, _savedModelView;

    void Begin3D(Scene scene, Camera cam, Matrix4x4 view)
    {
        // raylib collects 2D drawing in a batch. What is pending has to go out now, or it would be
        // drawn with the scene's matrices.
        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RenderMath.ToRaylib(cam.projectionMatrix));
        Rlgl.SetMatrixModelView(RenderMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        SetSceneUniforms(scene, cam);
    }

    void End3D()
    {
        // DrawPass switches depth writing off for shadows and see-through things. Left off, the
        // next depth clear would do nothing and old depths would hide new meshes.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Draw may have left culling off or turned to the front faces; the 2D drawing that follows
        // expects raylib's usual back-face culling.
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
    }

    /// <summary>
    /// Sets what is the same for the whole pass; what differs from mesh to mesh is set in Draw.
    /// </summary>
    void SetSceneUniforms(Scene scene, Camera cam)
    {
        var ambient = new Vector3(scene.ambientLight.r, scene.ambientLight.g, scene.ambientLight.b);
        var light = new Vector3(scene.lightColor.r, scene.lightColor.g, scene.lightColor.b);
        // Normalising a zero vector would give NaN and spoil the lighting, so a missing direction
        // becomes straight down.
        var dir = scene.lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(scene.lightDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locToLight, -dir, ShaderUniformDataType.Vec3);
        // One direction for the whole scene, taken from where the camera faces and not from each
        // point's position.
        Raylib.SetShaderValue(_shader, _locToViewer, -Vector3.Normalize(cam.transform.forward), ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Draws one mesh at once with the shared material. A null material means white, lit, without
    /// gloss or texture. False means the mesh has no GPU copy, and callers leave it out of their
    /// count.
    /// </summary>
    bool Draw(Mesh mesh, Material? material, Matrix4x4 model)
    {
        if (!GpuMeshes.TryGet(mesh, out var gpu)) return false;
        var color = material?.color ?? Color.white;
        var tint = new Vector4(color.r, color.g, color.b, color.a);
        var uvScale = material?.textureScale ?? Vector2.One;
        Raylib.SetShaderValue(_shader, _locTint, tint, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locUvScale, uvScale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locGloss, Math.Clamp(material?.glossiness ?? 0f, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locUnlit, material is { unlit: true } ? 1 : 0, ShaderUniformDataType.Int);
        // A negative determinant means an odd number of flipped axes, which reverses the
        // triangles' winding. Scale (-1, 1, 1) gives -1 and is mirrored; (-1, 1, -1) gives 1, a
        // plain half turn.
        bool mirrored = model.GetDeterminant() < 0;
        Raylib.SetShaderValue(_shader, _locMirrored, mirrored ? 1 : 0, ShaderUniformDataType.Int);
        if (material is { doubleSided: true }) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // Clockwise front faces look counter-clockwise from behind: cull what GL calls front.
            Rlgl.SetCullFace(mirrored ? CullGlBack : CullGlFront);
        }
        unsafe
        {
            // The white fallback is needed as well as right for plain meshes: the material is
            // shared, so the previous mesh's texture would otherwise stay bound.
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = material?.mainTexture != null ? GpuTextures.Get(material.mainTexture) : _white;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
        }
        Raylib.DrawMesh(gpu, _material, RenderMath.ToRaylib(model));
        return true;
    }

    /// <summary>
    /// Drawing, look comparison and screen boxes take their shadow from here, so they agree on
    /// where it lies.
    /// </summary>
    BlobShadow ShadowOf(MeshRenderer r, Vector3 lightDirection)
    {
        var bounds = RenderMath.WorldBounds(r.mesh!.bounds, r.transform.localToWorldMatrix);
        var scale = r.transform.lossyScale;
        // The larger of the two ground scales keeps the spot round; height plays no part. Radius
        // 0.5 under scale (2, 1, -3) gives 1.5.
        float radius = r.blobShadowRadius * Math.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        return RenderMath.PlaceBlobShadow(bounds, radius, r.blobShadowStrength, lightDirection, _receivers);
    }

    void DrawBlobShadow(MeshRenderer r, Vector3 lightDirection)
    {
        var s = ShadowOf(r, lightDirection);
        // The same limits as where shadow boxes are collected. Change them together, or a shadow
        // could be drawn where no box was reserved.
        if (s.alpha <= 0.001f || s.radius <= 0) return;
        _shadowMaterial!.color = _shadowMaterial.color.WithAlpha(s.alpha);
        _shadowMaterial.mainTexture = _shadowTexture;
        // Row vectors: scale first, then move. The unit plane grows to the shadow's diameter, so
        // radius 1.5 makes it 3 wide.
        var model = Matrix4x4.CreateScale(2 * s.radius, 1, 2 * s.radius) * Matrix4x4.CreateTranslation(s.centre);
        Draw(_shadowMesh!, _shadowMaterial, model);
    }

    void DrawTexts(Scene scene, Camera cam)
    {
        _texts.Clear();
        var components = scene.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is SceneText t && t.enabled && !string.IsNullOrEmpty(t.text) && t.sceneObject.activeInHierarchy)
                _texts.Add(t);
        if (_texts.Count == 0)
        {
            // Also called when nothing is drawn, so pictures of labels that have just vanished are
            // freed.
            ReleaseLabelPictures(all: false);
            return;
        }
        float ppu = RenderMath.PixelsPerUnit(cam.orthographicSize, Screen.height);
        if (ppu <= 0)
        {
            ReleaseLabelPictures(all: false);
            return;
        }
        foreach (var t in _texts)
        {
            var sp = cam.WorldToScreenPoint(t.transform.position);
            if (sp.Z < cam.nearClipPlane || sp.Z > cam.farClipPlane) continue;
            // Pixel size in two steps: character size 0.3 at 100 pixels a unit gives 30, and a
            // vertical scale of 1.5 makes it 45. What rounds to 0 before scaling is not drawn.
            int px = (int)MathF.Round(t.characterSize * ppu);
            if (px < 1) continue;
            var scale = t.transform.lossyScale;
            px = Math.Clamp((int)MathF.Round(px * Math.Max(0.01f, MathF.Abs(scale.Y))), 1, 1024);
            // Screen points count upwards from the bottom, raylib's 2D drawing downwards from the
            // top, hence the flipped Y.
            DrawLabel(t, new Vector2(sp.X, Screen.height - sp.Y), px);
        }
        // The last label may have left the premultiplied blend mode open; it must end before
        // anyone else draws.
        EndPremultiplied();
        ReleaseLabelPictures(all: false);
    }

    /// <summary>A label's lines as UTF-8 and their widths, kept until its text, size or font changes.</summary>
    sealed class LabelCache
    {
        public string? text;
        public int px;
        public uint fontId;
        public int fontBase;
        public byte[][] lines = Array.Empty<byte[]>();
        public float[] widths = Array.Empty<float>();
        public float width;
        public float spacing;
        public Vector2[] at = Array.Empty<Vector2>();
        // Pictures of the label in the looks it has settled in lately (a pulsing name goes through a few sizes).
        public readonly List<LabelPicture> pictures = new();
        /// <summary>
        /// The look at the last draw, and for how many draws in a row it has held.
        /// </summary>
        public LabelKey lastKey;
        public int steady, drawnFrame;
    }

    /// <summary>
    /// Weak keys: the cache does not keep a text alive and goes away with it.
    /// </summary>
    readonly ConditionalWeakTable<SceneText, LabelCache> _labels = new();

    unsafe LabelCache Layout(SceneText t, int px, Font font)
    {
        var cache = _labels.GetOrCreateValue(t);
        // Comparing references is cheap. An equal text in a new string is only measured again, and
        // its picture is still found because LabelKey compares letters.
        if (ReferenceEquals(cache.text, t.text) && cache.px == px && cache.fontId == font.Texture.Id && cache.fontBase == font.BaseSize)
            return cache;
        cache.text = t.text;
        cache.px = px;
        cache.fontId = font.Texture.Id;
        cache.fontBase = font.BaseSize;
        // raylib's built-in font is drawn with its own letter spacing; TrueType fonts need none.
        cache.spacing = font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? px / 10f : 0f;
        var parts = t.text.Split('\n');
        cache.lines = new byte[parts.Length][];
        cache.widths = new float[parts.Length];
        cache.width = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            var line = parts[i].TrimEnd('\r');
            // The extra byte stays zero and ends the string for raylib's C functions. An empty
            // line is thus one byte long, which DrawLabelLines skips.
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(line) + 1];
            System.Text.Encoding.UTF8.GetBytes(line, 0, line.Length, bytes, 0);
            cache.lines[i] = bytes;
            fixed (byte* b = bytes) cache.widths[i] = Raylib.MeasureTextEx(font, (sbyte*)b, px, cache.spacing).X;
            cache.width = Math.Max(cache.width, cache.widths[i]);
        }
        return cache;
    }

    unsafe void DrawLabel(SceneText t, Vector2 anchorPoint, int px)
    {
        var font = Fonts.Get(px, t.bold);
        var layout = Layout(t, px, font);
        float lineHeight = px * 1.15f;
        // The last line adds its letter size, not a full line step: three lines at 20 pixels make
        // 2 * 23 + 20 = 66.
        float height = lineHeight * (layout.lines.Length - 1) + px;
        var f = RenderMath.AnchorFraction(t.anchor);
        var topLeft = anchorPoint - new Vector2(layout.width * f.X, height * f.Y);
        // Each line keeps the anchor's horizontal alignment; lines sit on whole pixels.
        var at = layout.at.Length == layout.lines.Length ? layout.at : layout.at = new Vector2[layout.lines.Length];
        // A line narrower than the label is pushed in by the anchor's share of the gap: 60 wide in
        // 100, centred, starts 20 further right.
        for (int i = 0; i < at.Length; i++)
            at[i] = new Vector2(MathF.Round(topLeft.X + (layout.width - layout.widths[i]) * f.X), MathF.Round(topLeft.Y + i * lineHeight));
        if (at.Length == 0) return;
        if (DrawLabelPicture(t, layout, font, px, height)) return;
        DrawLabelLines(t, layout, font, px, Vector2.Zero);
    }

    /// <summary>
    /// Draws at the positions DrawLabel stored in the layout, moved by the shift: zero for the
    /// window, minus the picture's corner when painting a picture.
    /// </summary>
    unsafe void DrawLabelLines(SceneText t, LabelCache layout, Font font, int px, Vector2 shift)
    {
        var color = ToRl(t.color);
        var shade = ToRl(new Color(0.05f, 0.04f, 0.03f, t.color.a * 0.85f));
        float o = OutlineOffset(px);
        for (int i = 0; i < layout.lines.Length; i++)
        {
            if (layout.lines[i].Length <= 1) continue;
            var at = layout.at[i] + shift;
            fixed (byte* b = layout.lines[i])
            {
                var text = (sbyte*)b;
                if (t.outline)
                {
                    // Eight dark copies round the letter position go down first, so the coloured
                    // letters end up on top.
                    for (int dx = -1; dx <= 1; dx++)
                        for (int dy = -1; dy <= 1; dy++)
                            if (dx != 0 || dy != 0)
                                Raylib.DrawTextEx(font, text, at + new Vector2(dx * o, dy * o), px, layout.spacing, shade);
                }
                Raylib.DrawTextEx(font, text, at, px, layout.spacing, color);
            }
        }
    }

    /// <summary>
    /// A sixteenth of the size but at least one pixel: 48 gives 3, and below 24 it stays 1.
    /// </summary>
    static float OutlineOffset(int px) => Math.Max(1f, MathF.Round(px / 16f));

    /// <summary>Frames a label must look the same before it is drawn from a picture of its own.</summary>
    const int LabelSettleFrames = 3;

    /// <summary>
    /// Draws a label that has kept its look for a few frames from a picture of it made once: one quad instead of
    /// nine passes over every letter (its outline), which on a software driver cost more than the moving 3D.
    /// The picture holds the label as it is laid over the scene (colours times coverage, and the coverage), so it
    /// lands on the scene as the letters themselves would. False when the label is to be drawn letter by letter.
    /// </summary>
    bool DrawLabelPicture(SceneText t, LabelCache layout, Font font, int px, float height)
    {
        // The key leaves out the label's position, so one that only moves keeps using its picture.
        var key = new LabelKey(layout.text!, px, font.Texture.Id, t.color, t.bold, t.outline, LineShape(layout));
        // Stamped before any return, so a label drawn letter by letter this frame also keeps the
        // pictures it has.
        layout.drawnFrame = _framesRendered;
        if (key != layout.lastKey)
        {
            layout.lastKey = key;
            layout.steady = 0;
        }
        layout.steady++;
        // At 32 pixels the margin is 2 for the outline, 16 for half the size and 2 more, 20 in
        // all.
        int pad = (int)OutlineOffset(px) + px / 2 + 2;
        var origin = layout.at[0] - new Vector2(pad, pad);
        LabelPicture? pic = null;
        foreach (var candidate in layout.pictures)
            if (candidate.key == key) pic = candidate;
        if (pic == null)
        {
            EndPremultiplied();
            // A new look is drawn by letters twice and gets its picture at the third draw. A look
            // that still has a picture is found above and does not wait.
            if (layout.steady < LabelSettleFrames || _failed) return false;
            int w = (int)MathF.Ceiling(layout.width) + 2 * pad, h = (int)MathF.Ceiling(height) + 2 * pad;
            if (layout.pictures.Count >= PicturesPerLabel)
            {
                // The one drawn longest ago makes room.
                pic = layout.pictures.MinBy(q => q.usedFrame)!;
                // A picture of the right size is painted over, which saves making a new target;
                // any other size is freed.
                if (pic.target.width != w || pic.target.height != h)
                {
                    pic.target.Dispose();
                    layout.pictures.Remove(pic);
                    pic = null;
                }
            }
            if (pic == null)
            {
                var target = RenderTarget.Create(w, h, withDepth: false);
                // No picture to be had: the letters are drawn instead, and the next draw tries
                // again.
                if (target == null) return false;
                // Drawn on whole pixels at its own size: the nearest sample is the exact one.
                Rlgl.TextureParameters(target.color, TextureMinFilter, Nearest);
                Rlgl.TextureParameters(target.color, TextureMagFilter, Nearest);
                pic = new LabelPicture { target = target };
                layout.pictures.Add(pic);
                if (!_labelPictures.Contains(layout)) _labelPictures.Add(layout);
            }
            pic.key = key;
            PaintLabelPicture(t, layout, font, px, pic.target, -origin);
        }
        pic.usedFrame = _framesRendered;
        var p = pic.target;
        // Pictures one after another share the blend mode (a change of it costs a flush of the batch).
        if (!_premultiplied)
        {
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            _premultiplied = true;
        }
        // The picture runs bottom-up: a negative source height turns it the right way.
        Raylib.DrawTexturePro(p.colorTexture, new Rectangle(0, 0, p.width, -p.height), new Rectangle(origin.X, origin.Y, p.width, p.height),
            Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
        return true;
    }

    const int PicturesPerLabel = 6;

    /// <summary>
    /// True while the blend mode is open across labels; only DrawLabelPicture opens it and only
    /// EndPremultiplied closes it.
    /// </summary>
    bool _premultiplied;

    void EndPremultiplied()
    {
        if (!_premultiplied) return;
        Raylib.EndBlendMode();
        _premultiplied = false;
    }

    sealed class LabelPicture
    {
        public RenderTarget target = null!;
        public LabelKey key;
        public int usedFrame;
    }

    void PaintLabelPicture(SceneText t, LabelCache layout, Font font, int px, RenderTarget p, Vector2 shift)
    {
        // Sends out quads already waiting. They belong to the window, and one may still show the
        // old content of a picture about to be painted over.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(p.fbo);
        Rlgl.Viewport(0, 0, p.width, p.height);
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        // Bottom is the height and top is 0, so Y runs downwards as in the window and the letter
        // positions need only the shift.
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, p.width, p.height, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // Colours are laid on as usual; the coverage adds up as it does over the scene.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        // The factors above take effect here. Half coverage over half gives 0.5 + 0.5 * 0.5 =
        // 0.75; ordinary alpha blending would store 0.5 and the label would come out too thin.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawLabelLines(t, layout, font, px, shift);
        // The letters are only batched so far; they must go out while the picture, its matrices
        // and the blend mode are still set.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.DisableFramebuffer();
        // Unbinding a framebuffer does not restore the viewport, so the window's size is set
        // again.
        Rlgl.Viewport(0, 0, Screen.width, Screen.height);
    }

    /// <summary>Where each line starts against the first: rounding to whole pixels can shift it by one.</summary>
    static long LineShape(LabelCache layout)
    {
        long h = layout.at.Length;
        for (int i = 1; i < layout.at.Length; i++)
            h = h * 1000003 + (long)(layout.at[i].X - layout.at[0].X) * 7919 + (long)(layout.at[i].Y - layout.at[0].Y);
        return h;
    }

    readonly record struct LabelKey(string text, int px, uint font, Color color, bool bold, bool outline, long lines);

    // Labels that have a picture, to free the pictures of labels no longer drawn.
    readonly List<LabelCache> _labelPictures = new();

    void ReleaseLabelPictures(bool all)
    {
        // Backwards, because RemoveAt moves the later entries down.
        for (int i = _labelPictures.Count - 1; i >= 0; i--)
        {
            var l = _labelPictures[i];
            if (!all && l.drawnFrame == _framesRendered) continue;
            foreach (var pic in l.pictures) pic.target.Dispose();
            l.pictures.Clear();
            // A label that comes back has to settle again before it gets a new picture, even if it
            // looks as before.
            l.steady = 0;
            _labelPictures.RemoveAt(i);
        }
    }

    const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, Nearest = 0x2600;
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    static RlColor ToRl(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    /// <summary>
    /// Values outside 0..1 are clamped instead of wrapping round: 1.2 becomes 306 and then 255, and
    /// a negative one 0.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Pictures are freed even if the shader never loaded, as they do not depend on it. Clearing
    /// _ready keeps a second call from unloading the shader twice.
    /// </summary>
    public void Dispose()
    {
        DisposeLayers();
        ReleaseLabelPictures(all: true);
        if (!_ready) return;
        _ready = false;
        // Not UnloadMaterial: it would also free the textures last bound to it, which GpuTextures owns.
        Raylib.UnloadShader(_shader);
    }
}

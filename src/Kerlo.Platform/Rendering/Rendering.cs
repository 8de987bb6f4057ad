using System.Numerics;

namespace Kerlo.Platform.Rendering;

/// <summary>Triangles made in code. Normals point outwards.</summary>
public sealed class Mesh
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();
    /// <summary>Set by the window host once uploaded.</summary>
    internal object? gpu;
    internal int version;

    int _boundsVersion = -1;
    Vector3 _min, _max;

    /// <summary>Call after changing the arrays so the GPU copy is renewed.</summary>
    public void MarkChanged() => version++;

    /// <summary>Smallest and largest corner of the vertices in local space (zero for an empty mesh).</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (_boundsVersion != version || _boundsVersion < 0)
            {
                if (vertices.Length == 0) { _min = _max = Vector3.Zero; }
                else
                {
                    _min = new Vector3(float.MaxValue);
                    _max = new Vector3(float.MinValue);
                    foreach (var v in vertices)
                    {
                        _min = Vector3.Min(_min, v);
                        _max = Vector3.Max(_max, v);
                    }
                }
                _boundsVersion = version;
            }
            return (_min, _max);
        }
    }

    /// <summary>Smooth normals from the triangles (faces weighted by area), for meshes built by hand.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue;
            // Front faces wind clockwise seen from outside: this cross product points outwards.
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        MarkChanged();
    }
}

/// <summary>A colour (and optional picture) shared by every renderer that uses it.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    public Texture? mainTexture;
    /// <summary>How often the texture repeats across the mesh's uv range.</summary>
    public Vector2 textureScale = Vector2.One;
    /// <summary>0 for a matte surface, up to 1 for a shiny highlight.</summary>
    public float glossiness = 0.3f;
    /// <summary>Unlit materials ignore the light (marks, overlays).</summary>
    public bool unlit;
    /// <summary>Blended with what is behind it and drawn after every solid thing, far to near.</summary>
    public bool transparent;
    /// <summary>Both sides are drawn (flat cards seen from behind); closed shapes leave it off.</summary>
    public bool doubleSided;

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? material;
    /// <summary>Draw a soft round shadow on the ground under the object.</summary>
    public bool castBlobShadow;
    public float blobShadowRadius = 0.4f;
    /// <summary>Darkness of the shadow's centre, 0 to 1.</summary>
    public float blobShadowStrength = 0.5f;
    /// <summary>Blob shadows of other objects fall on top of this one (table, board, fields);
    /// without any receiver under it a shadow lies at y = 0.</summary>
    public bool receivesBlobShadows;
    /// <summary>The window renderer's memory of how this looked in the last frame.</summary>
    internal object? renderState;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label anchored in the world, drawn on screen at its object's position.</summary>
public sealed class SceneText : Component
{
    public string text = "";
    public Color color = Color.white;
    /// <summary>Height of a line in world units.</summary>
    public float characterSize = 0.5f;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public bool bold = true;
    /// <summary>Dark outline so the text reads on any background.</summary>
    public bool outline = true;
}

/// <summary>A picture with pixels on the CPU side; the window host makes a GPU copy lazily.</summary>
public sealed class Texture
{
    public readonly int width, height;
    /// <summary>Row-major from the bottom row up; null until a deferred picture is made.</summary>
    volatile Color[]? _pixels;
    // Kept after the pixels are made: they can be dropped once on the GPU and made again if somebody reads them.
    Func<Texture>? _make;
    // Pixels set by hand exist nowhere else and are never dropped.
    bool _written;
    readonly object _sync = new();
    internal object? gpu;
    internal int version;
    public bool filterPoint;
    public bool repeat;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        _pixels = new Color[width * height];
    }

    Texture(int width, int height, Func<Texture> make)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        _make = make;
    }

    /// <summary>
    /// A picture of this size whose pixels come from <paramref name="make"/> the first time anybody needs them,
    /// on whatever thread that is: a scene can hold a picture nobody has drawn yet, and a headless run never
    /// makes the ones it does not read. <see cref="filterPoint"/> and <see cref="repeat"/> are this picture's own.
    /// </summary>
    public static Texture Deferred(int width, int height, Func<Texture> make, bool repeat = false, bool filterPoint = false) =>
        new(width, height, make) { repeat = repeat, filterPoint = filterPoint };

    /// <summary>False while a deferred picture's pixels are not held: not made yet, or let go once on the GPU.</summary>
    public bool isMade => _pixels != null;

    Color[] Pixels => _pixels ?? Make();

    Color[] Make()
    {
        lock (_sync)
        {
            if (_pixels is { } done) return done;
            var t = _make!();
            if (t.width != width || t.height != height)
                throw new InvalidOperationException($"a deferred {width}x{height} picture was made {t.width}x{t.height}");
            return _pixels = t.Pixels;
        }
    }

    /// <summary>Pixel (x, y) counted from the bottom-left; outside coordinates are clamped to the edge.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return Pixels[y * width + x];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        _written = true;
        Pixels[y * width + x] = c;
    }

    public Color[] GetPixels() => (Color[])Pixels.Clone();

    public void SetPixels(Color[] pixels)
    {
        var own = Pixels;
        if (pixels.Length != own.Length) throw new ArgumentException("Pixel count differs.", nameof(pixels));
        _written = true;
        pixels.CopyTo(own, 0);
    }

    /// <summary>Marks the pixels as changed so the GPU copy is renewed.</summary>
    public void Apply() => version++;

    byte[]? _rgba;
    int _rgbaVersion = -1, _rgbaLevels;

    /// <summary>
    /// The pixels as the GPU takes them: bytes, top row first, then (unless point-filtered) every smaller
    /// level down to one pixel, each the mean of four. Kept per version, so they can be made ahead on another
    /// thread; the upload in the frame then only copies them (a software driver makes mipmaps slowly).
    /// </summary>
    internal (byte[] data, int levels) UploadData()
    {
        lock (_sync)
        {
            if (_rgba != null && _rgbaVersion == version) return (_rgba, _rgbaLevels);
            // Only now: bytes made ahead need no pixels (a deferred picture may have let go of them).
            var pixels = Pixels;
            int levels = filterPoint ? 1 : MipLevels(width, height);
            long total = 0;
            for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                total += (long)w * h * 4;
            var bytes = _rgba is { } old && old.Length == total ? old : new byte[total];
            for (int y = 0; y < height; y++)
            {
                int src = (height - 1 - y) * width;
                int dst = y * width * 4;
                for (int x = 0; x < width; x++)
                {
                    var c = pixels[src + x];
                    bytes[dst + x * 4 + 0] = ToByte(c.r);
                    bytes[dst + x * 4 + 1] = ToByte(c.g);
                    bytes[dst + x * 4 + 2] = ToByte(c.b);
                    bytes[dst + x * 4 + 3] = ToByte(c.a);
                }
            }
            int offset = 0;
            for (int i = 1, w = width, h = height; i < levels; i++)
            {
                int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
                int next = offset + w * h * 4;
                HalveLevel(bytes, offset, w, h, next, nw, nh);
                offset = next;
                w = nw;
                h = nh;
            }
            _rgba = bytes;
            _rgbaVersion = version;
            _rgbaLevels = levels;
            return (bytes, levels);
        }
    }

    static int MipLevels(int w, int h)
    {
        int n = 1;
        while (w > 1 || h > 1) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); n++; }
        return n;
    }

    /// <summary>One level down: each pixel the mean of the (up to) four above it.</summary>
    static void HalveLevel(byte[] b, int from, int w, int h, int to, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(w - 1, x * 2), x1 = Math.Min(w - 1, x * 2 + 1);
                int a = from + (y0 * w + x0) * 4, bb = from + (y0 * w + x1) * 4, c = from + (y1 * w + x0) * 4, d = from + (y1 * w + x1) * 4;
                int o = to + (y * nw + x) * 4;
                for (int k = 0; k < 4; k++) b[o + k] = (byte)((b[a + k] + b[bb + k] + b[c + k] + b[d + k] + 2) >> 2);
            }
        }
    }

    /// <summary>
    /// Lets go of what only the upload needed, once the GPU holds the picture: the upload bytes always, and the pixels
    /// of a deferred picture nobody has written to (they are made again, the same, if somebody reads them).
    /// </summary>
    internal void ReleaseCpuCopy()
    {
        lock (_sync)
        {
            _rgba = null;
            _rgbaVersion = -1;
            if (_make != null && !_written) _pixels = null;
        }
    }

    /// <summary>Makes <see cref="UploadData"/> ahead, off the frame. A deferred picture then holds only those bytes
    /// (a quarter of its pixels' size) until it is uploaded: its pixels are made again if somebody reads them.</summary>
    public void PrepareUpload()
    {
        _ = UploadData();
        lock (_sync)
            if (_make != null && !_written) _pixels = null;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

using System.Numerics;

namespace Kerlo.Platform.Rendering;

/// <summary>One mesh placed into a merged mesh: where it goes and the colour its vertices take.</summary>
public readonly record struct MeshPart(Mesh mesh, Matrix4x4 transform, Color color)
{
    public MeshPart(Mesh mesh) : this(mesh, Matrix4x4.Identity, Color.white) { }
    public MeshPart(Mesh mesh, Matrix4x4 transform) : this(mesh, transform, Color.white) { }
}

/// <summary>
/// Meshes made in code. Front faces wind clockwise seen from outside, so for every triangle
/// (a, b, c) the product cross(b - a, c - a) points along the outward normal, as in common
/// left-handed editors. Shapes are centred on the origin unless a method says otherwise.
/// </summary>
public static class Meshes
{
    /// <summary>A box of this size; roundness &gt; 0 rounds every edge and corner with that radius.</summary>
    public static Mesh Box(Vector3 size, float roundness = 0f, int roundSegments = 4)
    {
        var half = size * 0.5f;
        float r = Math.Clamp(roundness, 0f, Math.Min(half.X, Math.Min(half.Y, half.Z)));
        int k = r > 0 ? Math.Max(1, roundSegments) : 0;
        var b = new MeshBuilder();
        var inner = half - new Vector3(r);
        // Each face: its normal and two in-plane axes with cross(u, v) = n.
        Span<(Vector3 n, Vector3 u, Vector3 v)> faces = stackalloc (Vector3, Vector3, Vector3)[]
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        foreach (var (n, u, v) in faces)
        {
            float hu = Vector3.Dot(Abs(u), half), hv = Vector3.Dot(Abs(v), half), hn = Vector3.Dot(Abs(n), half);
            var su = EdgeSamples(hu, r, k);
            var sv = EdgeSamples(hv, r, k);
            b.Grid(su.Length - 1, sv.Length - 1, (i, j) =>
            {
                var p = n * hn + u * su[i] + v * sv[j];
                var normal = n;
                if (r > 0)
                {
                    var c = Vector3.Clamp(p, -inner, inner);
                    var d = p - c;
                    normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    p = c + normal * r;
                }
                var uv = new Vector2((su[i] + hu) / (2 * hu), (sv[j] + hv) / (2 * hv));
                return new Vertex(p, normal, uv);
            });
        }
        return b.ToMesh();
    }

    public static Mesh Box(float size = 1f, float roundness = 0f) => Box(new Vector3(size), roundness);

    /// <summary>Sample positions along one face axis: fine steps over the rounded edges, one step across the flat middle.</summary>
    static float[] EdgeSamples(float h, float r, int k)
    {
        if (k == 0 || r <= 0) return new[] { -h, h };
        var list = new List<float>(2 * k + 2);
        // Spread over the arc by angle: the face covers 45 degrees of each rounded edge.
        for (int j = 0; j <= k; j++)
            list.Add(-h + r + r * MathF.Tan(MathF.PI / 4 * (j / (float)k - 1)));
        for (int j = 0; j <= k; j++)
        {
            float s = h - r + r * MathF.Tan(MathF.PI / 4 * (j / (float)k));
            if (s > list[^1] + 1e-6f) list.Add(s);
        }
        return list.ToArray();
    }

    /// <summary>A cylinder around the y axis with caps, from -height/2 to height/2.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 32) =>
        Lathe(new[] { new Vector2(0, -height / 2), new Vector2(radius, -height / 2), new Vector2(radius, height / 2), new Vector2(0, height / 2) }, segments);

    /// <summary>A cone around the y axis: base at -height/2, tip at height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 32) =>
        Lathe(new[] { new Vector2(0, -height / 2), new Vector2(radius, -height / 2), new Vector2(0, height / 2) }, segments);

    /// <summary>A UV sphere: segments round the y axis, rings from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        b.Grid(segments, rings, (i, j) =>
        {
            float theta = 2 * MathF.PI * i / segments;
            float phi = MathF.PI * (j / (float)rings - 0.5f);
            var n = new Vector3(MathF.Cos(phi) * MathF.Sin(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(theta));
            if (j == 0) n = -Vector3.UnitY;
            else if (j == rings) n = Vector3.UnitY;
            return new Vertex(n * radius, n, new Vector2(i / (float)segments, j / (float)rings));
        });
        return b.ToMesh();
    }

    /// <summary>A flat disc in the XZ plane facing +y.</summary>
    public static Mesh Disc(float radius = 0.5f, int segments = 32)
    {
        var b = new MeshBuilder();
        b.Disc(Vector3.Zero, radius, segments, up: true);
        return b.ToMesh();
    }

    /// <summary>A flat annulus in the XZ plane facing +y (marks, rims).</summary>
    public static Mesh Ring(float innerRadius, float outerRadius, int segments = 48)
    {
        if (innerRadius < 0 || outerRadius <= innerRadius) throw new ArgumentException("Need 0 <= inner < outer radius.");
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        // j runs from the outer to the inner edge so the grid faces +y.
        b.Grid(segments, 1, (i, j) =>
        {
            float theta = 2 * MathF.PI * i / segments;
            float rad = j == 0 ? outerRadius : innerRadius;
            var p = new Vector3(rad * MathF.Sin(theta), 0, rad * MathF.Cos(theta));
            var uv = new Vector2(0.5f + p.X / (2 * outerRadius), 0.5f + p.Z / (2 * outerRadius));
            return new Vertex(p, Vector3.UnitY, uv);
        });
        return b.ToMesh();
    }

    /// <summary>A 1 x 1 square in the local XY plane facing -z; rotated by (90, 0, 0) it lies flat facing +y.</summary>
    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        b.Grid(1, 1, (i, j) =>
        {
            var p = new Vector3(j - 0.5f, i - 0.5f, 0);
            return new Vertex(p, -Vector3.UnitZ, new Vector2(j, i));
        });
        return b.ToMesh();
    }

    /// <summary>A flat rectangle in the XZ plane facing +y; uv (0,0) at the -x,-z corner.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        int n = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        b.Grid(n, n, (i, j) =>
        {
            float u = j / (float)n, v = i / (float)n;
            return new Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
        });
        return b.ToMesh();
    }

    /// <summary>
    /// Revolves a profile round the y axis. Points are (radius, height) from the bottom to the top.
    /// Where the profile bends more than <paramref name="creaseAngle"/> degrees the shading is sharp;
    /// open ends (radius &gt; 0) get flat caps.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 32, float creaseAngle = 50f)
    {
        if (profile.Count < 2) throw new ArgumentException("A profile needs at least two points.", nameof(profile));
        segments = Math.Max(3, segments);
        // Drop repeated points: they have no direction.
        var pts = new List<Vector2> { new(Math.Max(0, profile[0].X), profile[0].Y) };
        for (int i = 1; i < profile.Count; i++)
        {
            var p = new Vector2(Math.Max(0, profile[i].X), profile[i].Y);
            if (Vector2.DistanceSquared(p, pts[^1]) > 1e-12f) pts.Add(p);
        }
        if (pts.Count < 2) throw new ArgumentException("The profile has no length.", nameof(profile));

        int segs = pts.Count - 1;
        var segNormal = new Vector2[segs];
        for (int s = 0; s < segs; s++)
        {
            var d = pts[s + 1] - pts[s];
            segNormal[s] = Vector2.Normalize(new Vector2(d.Y, -d.X));
        }
        float cosCrease = MathF.Cos(creaseAngle * Mathf.Deg2Rad);
        var b = new MeshBuilder();
        float total = 0;
        for (int s = 0; s < segs; s++) total += Vector2.Distance(pts[s], pts[s + 1]);

        // Split the profile into smooth runs; each run is one grid with shared normals.
        int start = 0;
        float lengthAtStart = 0;
        while (start < segs)
        {
            int end = start + 1; // run covers points start..end
            while (end < segs && Vector2.Dot(segNormal[end - 1], segNormal[end]) >= cosCrease) end++;
            var runNormals = new Vector2[end - start + 1];
            var runV = new float[end - start + 1];
            float acc = lengthAtStart;
            for (int p = start; p <= end; p++)
            {
                Vector2 n;
                if (p == start) n = segNormal[start];
                else if (p == end) n = segNormal[end - 1];
                else n = Vector2.Normalize(segNormal[p - 1] + segNormal[p]);
                if (p > start) acc += Vector2.Distance(pts[p - 1], pts[p]);
                runNormals[p - start] = n;
                runV[p - start] = total > 0 ? acc / total : 0;
            }
            int s0 = start;
            b.Grid(segments, end - start, (i, j) =>
            {
                float theta = 2 * MathF.PI * i / segments;
                float sin = MathF.Sin(theta), cos = MathF.Cos(theta);
                var pt = pts[s0 + j];
                var n2 = runNormals[j];
                return new Vertex(new Vector3(pt.X * sin, pt.Y, pt.X * cos), new Vector3(n2.X * sin, n2.Y, n2.X * cos),
                    new Vector2(i / (float)segments, runV[j]));
            });
            lengthAtStart = acc;
            start = end;
        }
        if (pts[0].X > 1e-6f) b.Disc(new Vector3(0, pts[0].Y, 0), pts[0].X, segments, up: false);
        if (pts[^1].X > 1e-6f) b.Disc(new Vector3(0, pts[^1].Y, 0), pts[^1].X, segments, up: true);
        return b.ToMesh();
    }

    /// <summary>A flat arrow in the XZ plane facing +y, pointing along +z and centred on the origin.</summary>
    public static Mesh Arrow(float length = 1f, float shaftWidth = 0.3f, float headWidth = 0.7f, float headLength = 0.45f)
    {
        headLength = Math.Clamp(headLength, 0.01f, length);
        float z0 = -length / 2, zs = length / 2 - headLength, z1 = length / 2;
        float sw = shaftWidth / 2, hw = headWidth / 2;
        var b = new MeshBuilder();
        Vector2[] outline =
        {
            new(-sw, z0), new(sw, z0), new(sw, zs), new(hw, zs), new(0, z1), new(-hw, zs), new(-sw, zs),
        };
        int baseIndex = b.vertexCount;
        foreach (var o in outline)
            b.Add(new Vertex(new Vector3(o.X, 0, o.Y), Vector3.UnitY,
                new Vector2(0.5f + o.X / Math.Max(headWidth, shaftWidth), (o.Y - z0) / length)));
        // Shaft, then head.
        b.TriangleFacing(baseIndex + 0, baseIndex + 1, baseIndex + 2, Vector3.UnitY);
        b.TriangleFacing(baseIndex + 0, baseIndex + 2, baseIndex + 6, Vector3.UnitY);
        b.TriangleFacing(baseIndex + 3, baseIndex + 4, baseIndex + 5, Vector3.UnitY);
        return b.ToMesh();
    }

    /// <summary>
    /// Joins meshes into one, each moved by its transform (row-vector form) and its vertex colours
    /// multiplied by the part's colour. A mirroring transform keeps the faces pointing outwards.
    /// </summary>
    public static Mesh Merge(IEnumerable<MeshPart> parts)
    {
        var b = new MeshBuilder();
        foreach (var part in parts)
        {
            var m = part.mesh;
            var t = part.transform;
            Matrix4x4.Invert(t, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = t.GetDeterminant() < 0;
            int offset = b.vertexCount;
            for (int i = 0; i < m.vertices.Length; i++)
            {
                var n = i < m.normals.Length ? Vector3.TransformNormal(m.normals[i], normalMatrix) : Vector3.UnitY;
                if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(n);
                var c = (i < m.colors.Length ? m.colors[i] : Color.white) * part.color;
                b.Add(new Vertex(Vector3.Transform(m.vertices[i], t), n, i < m.uv.Length ? m.uv[i] : Vector2.Zero, c));
            }
            var tris = m.triangles;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if (mirrored) b.Triangle(offset + tris[i], offset + tris[i + 2], offset + tris[i + 1]);
                else b.Triangle(offset + tris[i], offset + tris[i + 1], offset + tris[i + 2]);
            }
        }
        return b.ToMesh(withColors: true);
    }

    public static Mesh Merge(params MeshPart[] parts) => Merge((IEnumerable<MeshPart>)parts);

    /// <summary>Pip positions of a die face in units of the pip spacing.</summary>
    public static IReadOnlyList<Vector2> PipLayout(int number) => number switch
    {
        1 => new Vector2[] { new(0, 0) },
        2 => new Vector2[] { new(-1, -1), new(1, 1) },
        3 => new Vector2[] { new(-1, -1), new(0, 0), new(1, 1) },
        4 => new Vector2[] { new(-1, -1), new(1, -1), new(-1, 1), new(1, 1) },
        5 => new Vector2[] { new(-1, -1), new(1, -1), new(0, 0), new(-1, 1), new(1, 1) },
        6 => new Vector2[] { new(-1, -1), new(-1, 0), new(-1, 1), new(1, -1), new(1, 0), new(1, 1) },
        _ => throw new ArgumentOutOfRangeException(nameof(number), "A die face shows 1 to 6."),
    };

    /// <summary>Face directions in the order <see cref="Die"/> reads its face numbers: +x, -x, +y, -y, +z, -z.</summary>
    public static readonly Vector3[] DieFaceNormals =
    {
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    };

    /// <summary>
    /// A rounded die cube with pips as geometry in per-vertex colours.
    /// <paramref name="faceNumbers"/> gives the number on +x, -x, +y, -y, +z, -z (default 2, 5, 1, 6, 3, 4).
    /// </summary>
    public static Mesh Die(float size = 1f, Color? body = null, Color? pips = null, IReadOnlyList<int>? faceNumbers = null,
        float roundness = 0.12f)
    {
        faceNumbers ??= new[] { 2, 5, 1, 6, 3, 4 };
        if (faceNumbers.Count != 6) throw new ArgumentException("Six face numbers are needed.", nameof(faceNumbers));
        var parts = new List<MeshPart> { new(Box(new Vector3(size), roundness * size, 4), Matrix4x4.Identity, body ?? Color.white) };
        var pip = Disc(0.085f * size, 20);
        float spacing = 0.25f * size;
        var pipColor = pips ?? new Color(0.08f, 0.07f, 0.07f);
        for (int f = 0; f < 6; f++)
        {
            var n = DieFaceNormals[f];
            // Axes across the face; the disc's +y turns to the face normal.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            var basis = new Matrix4x4(u.X, u.Y, u.Z, 0, n.X, n.Y, n.Z, 0, v.X, v.Y, v.Z, 0, 0, 0, 0, 1);
            foreach (var q in PipLayout(faceNumbers[f]))
            {
                var centre = n * (size * 0.5f + 0.002f * size) + u * (q.X * spacing) + v * (q.Y * spacing);
                parts.Add(new MeshPart(pip, basis * Matrix4x4.CreateTranslation(centre), pipColor));
            }
        }
        return Merge(parts);
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

internal readonly record struct Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
{
    public Vertex(Vector3 position, Vector3 normal, Vector2 uv) : this(position, normal, uv, Color.white) { }
}

/// <summary>Collects vertices and triangles: the one place meshes are made, by the engine's shapes and the game's.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _pos = new();
    readonly List<Vector3> _nrm = new();
    readonly List<Vector2> _uv = new();
    readonly List<Color> _col = new();
    readonly List<int> _tri = new();

    public int vertexCount => _pos.Count;

    internal int Add(Vertex v)
    {
        _pos.Add(v.position);
        _nrm.Add(v.normal);
        _uv.Add(v.uv);
        _col.Add(v.color);
        return _pos.Count - 1;
    }

    /// <summary>Adds a vertex; the normal is made unit length.</summary>
    public int Add(Vector3 position, Vector3 normal, Color color, Vector2 uv = default) =>
        Add(new Vertex(position, Vector3.Normalize(normal), uv, color));

    public void Triangle(int a, int b, int c)
    {
        _tri.Add(a); _tri.Add(b); _tri.Add(c);
    }

    /// <summary>Adds a triangle wound so that it faces the way its vertices' normals do; one with no area
    /// (at a pole) is left out.</summary>
    public void TriangleByNormals(int a, int b, int c)
    {
        var cross = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        if (cross.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cross, _nrm[a] + _nrm[b] + _nrm[c]) < 0) (b, c) = (c, b);
        Triangle(a, b, c);
    }

    /// <summary>Two triangles a-b-c and a-c-d, each wound by its normals.</summary>
    public void QuadByNormals(int a, int b, int c, int d)
    {
        TriangleByNormals(a, b, c);
        TriangleByNormals(a, c, d);
    }

    /// <summary>Adds a flat triangle wound so that it faces along the normal.</summary>
    public void TriangleFacing(int a, int b, int c, Vector3 normal)
    {
        var cross = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        if (Vector3.Dot(cross, normal) >= 0) Triangle(a, b, c); else Triangle(a, c, b);
    }

    /// <summary>
    /// A grid of (nu + 1) x (nv + 1) vertices. The surface faces along cross(dP/di, dP/dj);
    /// triangles that collapse to a point or a line (at poles) are left out.
    /// </summary>
    internal void Grid(int nu, int nv, Func<int, int, Vertex> vertex)
    {
        int start = _pos.Count;
        for (int i = 0; i <= nu; i++)
            for (int j = 0; j <= nv; j++)
                Add(vertex(i, j));
        int Index(int i, int j) => start + i * (nv + 1) + j;
        for (int i = 0; i < nu; i++)
            for (int j = 0; j < nv; j++)
            {
                int a = Index(i, j), b = Index(i + 1, j), c = Index(i + 1, j + 1), d = Index(i, j + 1);
                AddIfNotDegenerate(a, c, d);
                AddIfNotDegenerate(a, b, c);
            }
    }

    void AddIfNotDegenerate(int a, int b, int c)
    {
        var cross = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        if (cross.LengthSquared() < 1e-14f) return;
        Triangle(a, b, c);
    }

    /// <summary>A flat disc round a centre, facing +y or -y.</summary>
    public void Disc(Vector3 centre, float radius, int segments, bool up)
    {
        segments = Math.Max(3, segments);
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = Add(new Vertex(centre, n, new Vector2(0.5f, 0.5f)));
        int first = _pos.Count;
        for (int i = 0; i <= segments; i++)
        {
            float theta = 2 * MathF.PI * i / segments;
            float s = MathF.Sin(theta), co = MathF.Cos(theta);
            Add(new Vertex(centre + new Vector3(radius * s, 0, radius * co), n, new Vector2(0.5f + 0.5f * s, 0.5f + 0.5f * co)));
        }
        for (int i = 0; i < segments; i++)
        {
            if (up) Triangle(c, first + i, first + i + 1);
            else Triangle(c, first + i + 1, first + i);
        }
    }

    public Mesh ToMesh(bool withColors = false)
    {
        var m = new Mesh
        {
            vertices = _pos.ToArray(),
            normals = _nrm.ToArray(),
            uv = _uv.ToArray(),
            triangles = _tri.ToArray(),
        };
        if (withColors) m.colors = _col.ToArray();
        return m;
    }
}

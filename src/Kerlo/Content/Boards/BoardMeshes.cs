using System.Numerics;
using Kerlo.Platform;

namespace Kerlo.Content;

/// <summary>
/// The meshes of the board, made in code. Normals point outwards, and every triangle is wound so that
/// Vector3.Cross(b - a, c - a) points along its normal (clockwise seen from the front, as in most
/// left-handed engines). Per-vertex colours multiply the material colour, so a white centre takes the
/// seat colour and a dark rim stays dark.
/// </summary>
public static class BoardMeshes
{
    /// <summary>Colour of rims, outlines and pips.</summary>
    public static readonly Color Dark = new(0.16f, 0.12f, 0.10f, 1f);

    /// <summary>Collects vertices and triangles; fixes each triangle's winding from its vertex normals.</summary>
    sealed class Builder
    {
        readonly List<Vector3> _v = new(), _n = new();
        readonly List<Vector2> _uv = new();
        readonly List<Color> _c = new();
        readonly List<int> _t = new();

        public int Add(Vector3 p, Vector3 n, Color c, Vector2 uv = default)
        {
            _v.Add(p);
            _n.Add(Vector3.Normalize(n));
            _c.Add(c);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            var geo = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (geo.LengthSquared() < 1e-14f) return; // degenerate (a pole); nothing to draw
            if (Vector3.Dot(geo, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh ToMesh(bool colours = true)
        {
            var m = new Mesh
            {
                vertices = _v.ToArray(),
                normals = _n.ToArray(),
                uv = _uv.ToArray(),
                triangles = _t.ToArray(),
            };
            if (colours) m.colors = _c.ToArray();
            m.MarkChanged();
            return m;
        }
    }

    /// <summary>A turned solid: profile points (radius, height) from the bottom up, turned round the y axis.
    /// The bottom is closed with a flat face; a last point of radius 0 closes the top.</summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 28)
    {
        if (profile.Count < 2) throw new ArgumentException("A profile needs two points.", nameof(profile));
        var b = new Builder();
        int n = profile.Count;
        // Profile normals: average of the neighbouring segments' outward normals.
        var pn = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var acc = Vector2.Zero;
            if (i > 0) acc += SegNormal(profile[i - 1], profile[i]);
            if (i < n - 1) acc += SegNormal(profile[i], profile[i + 1]);
            pn[i] = acc.LengthSquared() > 0 ? Vector2.Normalize(acc) : new Vector2(1, 0);
        }
        var rings = new int[n, segments + 1];
        for (int i = 0; i < n; i++)
            for (int j = 0; j <= segments; j++)
            {
                float a = j * MathF.Tau / segments;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                var p = profile[i];
                rings[i, j] = b.Add(new Vector3(p.X * ca, p.Y, p.X * sa), new Vector3(pn[i].X * ca, pn[i].Y, pn[i].X * sa),
                    Color.white, new Vector2(j / (float)segments, p.Y));
            }
        for (int i = 0; i < n - 1; i++)
            for (int j = 0; j < segments; j++)
                b.Quad(rings[i, j], rings[i + 1, j], rings[i + 1, j + 1], rings[i, j + 1]);

        // Flat bottom.
        var first = profile[0];
        if (first.X > 0)
        {
            int centre = b.Add(new Vector3(0, first.Y, 0), -Vector3.UnitY, Color.white);
            var edge = new int[segments + 1];
            for (int j = 0; j <= segments; j++)
            {
                float a = j * MathF.Tau / segments;
                edge[j] = b.Add(new Vector3(first.X * MathF.Cos(a), first.Y, first.X * MathF.Sin(a)), -Vector3.UnitY, Color.white);
            }
            for (int j = 0; j < segments; j++) b.Tri(centre, edge[j], edge[j + 1]);
        }
        return b.ToMesh(colours: false);

        static Vector2 SegNormal(Vector2 p, Vector2 q)
        {
            var d = q - p;
            var nrm = new Vector2(d.Y, -d.X);
            return nrm.LengthSquared() > 0 ? Vector2.Normalize(nrm) : Vector2.Zero;
        }
    }

    /// <summary>The profile of a turned pawn: wide foot, narrow waist, collar, round head.</summary>
    public static Vector2[] PawnProfile(float height = BoardGeometry.PawnHeight)
    {
        float k = height / 0.8f;
        var pts = new List<Vector2>
        {
            new(0.300f, 0.000f), new(0.306f, 0.018f), new(0.302f, 0.045f), new(0.280f, 0.075f),
            new(0.235f, 0.105f), new(0.190f, 0.140f), new(0.158f, 0.190f), new(0.136f, 0.260f),
            new(0.120f, 0.340f), new(0.112f, 0.420f), new(0.118f, 0.465f), new(0.165f, 0.490f),
            new(0.172f, 0.510f), new(0.160f, 0.530f), new(0.100f, 0.548f),
        };
        // Head: a ball of radius 0.135 on top, from under its equator to the pole.
        const float hr = 0.135f, hy = 0.665f;
        for (int i = 0; i <= 10; i++)
        {
            float a = (-52f + i * 14.2f) * Mathf.Deg2Rad;
            pts.Add(new Vector2(hr * MathF.Cos(a), hy + hr * MathF.Sin(a)));
        }
        pts[^1] = new Vector2(0, hy + hr);
        return pts.Select(p => p * k).ToArray();
    }

    /// <summary>A turned pawn with its foot on y = 0.</summary>
    public static Mesh Pawn(float height = BoardGeometry.PawnHeight) => Lathe(PawnProfile(height));

    /// <summary>A flat disc at height y with a dark rim of the given width and a short dark side down to y = 0.</summary>
    public static Mesh Disc(float radius, float rimWidth, float y = 0.01f, int segments = 40)
    {
        var b = new Builder();
        var up = Vector3.UnitY;
        int centre = b.Add(new Vector3(0, y, 0), up, Color.white);
        float inner = Math.Max(0, radius - rimWidth);
        var inW = new int[segments + 1];
        var inD = new int[segments + 1];
        var outD = new int[segments + 1];
        var sideTop = new int[segments + 1];
        var sideBottom = new int[segments + 1];
        for (int j = 0; j <= segments; j++)
        {
            float a = j * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            inW[j] = b.Add(dir * inner + up * y, up, Color.white);
            inD[j] = b.Add(dir * inner + up * y, up, Dark);
            outD[j] = b.Add(dir * radius + up * y, up, Dark);
            sideTop[j] = b.Add(dir * radius + up * y, dir, Dark);
            sideBottom[j] = b.Add(dir * radius, dir, Dark);
        }
        for (int j = 0; j < segments; j++)
        {
            b.Tri(centre, inW[j], inW[j + 1]);
            if (rimWidth > 0) b.Quad(inD[j], outD[j], outD[j + 1], inD[j + 1]);
            if (y > 0) b.Quad(sideTop[j], sideBottom[j], sideBottom[j + 1], sideTop[j + 1]);
        }
        return b.ToMesh();
    }

    /// <summary>Flat strips of the given width joining each point to the next (closed: the last to the first),
    /// with round caps so the joints do not gap. Facing up at height y.</summary>
    public static Mesh Path(IReadOnlyList<Vector3> points, float width, bool closed, float y = 0.004f, int capSegments = 10)
    {
        var b = new Builder();
        var up = Vector3.UnitY;
        float r = width / 2;
        int n = points.Count, segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = points[i] with { Y = y };
            var c = points[(i + 1) % n] with { Y = y };
            var d = c - a;
            if (d.LengthSquared() < 1e-8f) continue;
            var side = Vector3.Normalize(Vector3.Cross(up, d)) * r;
            b.Quad(b.Add(a + side, up, Color.white), b.Add(c + side, up, Color.white), b.Add(c - side, up, Color.white), b.Add(a - side, up, Color.white));
        }
        // Round caps at every point.
        for (int i = 0; i < n; i++)
        {
            var p = points[i] with { Y = y };
            int centre = b.Add(p, up, Color.white);
            int prev = -1;
            for (int j = 0; j <= capSegments; j++)
            {
                float t = j * MathF.Tau / capSegments;
                int v = b.Add(p + new Vector3(MathF.Cos(t), 0, MathF.Sin(t)) * r, up, Color.white);
                if (prev >= 0) b.Tri(centre, v, prev);
                prev = v;
            }
        }
        return b.ToMesh(colours: false);
    }

    /// <summary>A flat ring facing up at height y.</summary>
    public static Mesh Ring(float innerRadius, float outerRadius, float y = 0.015f, int segments = 40)
    {
        if (innerRadius < 0 || outerRadius <= innerRadius) throw new ArgumentOutOfRangeException(nameof(outerRadius));
        var b = new Builder();
        var ins = new int[segments + 1];
        var outs = new int[segments + 1];
        for (int j = 0; j <= segments; j++)
        {
            float a = j * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            ins[j] = b.Add(dir * innerRadius + Vector3.UnitY * y, Vector3.UnitY, Color.white, new Vector2(j / (float)segments, 0));
            outs[j] = b.Add(dir * outerRadius + Vector3.UnitY * y, Vector3.UnitY, Color.white, new Vector2(j / (float)segments, 1));
        }
        for (int j = 0; j < segments; j++) b.Quad(ins[j], outs[j], outs[j + 1], ins[j + 1]);
        return b.ToMesh(colours: false);
    }

    /// <summary>A box centred on the origin whose edges and corners are rounded with the given radius.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int roundSteps = 4) =>
        RoundedBoxInto(new Builder(), size, radius, roundSteps, Color.white).ToMesh();

    static Builder RoundedBoxInto(Builder b, Vector3 size, float radius, int roundSteps, Color colour)
    {
        var h = size / 2;
        radius = Math.Clamp(radius, 0, Math.Min(h.X, Math.Min(h.Y, h.Z)));
        var inner = h - new Vector3(radius);
        // Grid coordinates along one face axis: flat middle, then the curve spaced by equal angles.
        float[] Coords(float half, float innerHalf)
        {
            var list = new List<float>();
            for (int k = roundSteps; k >= 1; k--) list.Add(-(innerHalf + radius * MathF.Tan(k * MathF.PI / 4 / roundSteps)));
            list.Add(-innerHalf);
            list.Add(innerHalf);
            for (int k = 1; k <= roundSteps; k++) list.Add(innerHalf + radius * MathF.Tan(k * MathF.PI / 4 / roundSteps));
            return radius > 0 ? list.ToArray() : new[] { -half, half };
        }
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var nrm = Axis(axis) * sign;
                int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                var us = Coords(Get(h, ua), Get(inner, ua));
                var vs = Coords(Get(h, va), Get(inner, va));
                var idx = new int[us.Length, vs.Length];
                for (int i = 0; i < us.Length; i++)
                    for (int j = 0; j < vs.Length; j++)
                    {
                        var p = nrm * Get(h, axis) + Axis(ua) * us[i] + Axis(va) * vs[j];
                        var q = Vector3.Clamp(p, -inner, inner);
                        var d = p - q;
                        var n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : nrm;
                        var pos = radius > 0 ? q + n * radius : p;
                        idx[i, j] = b.Add(pos, n, colour, new Vector2(i / (float)(us.Length - 1), j / (float)(vs.Length - 1)));
                    }
                for (int i = 0; i < us.Length - 1; i++)
                    for (int j = 0; j < vs.Length - 1; j++)
                        b.Quad(idx[i, j], idx[i + 1, j], idx[i + 1, j + 1], idx[i, j + 1]);
            }
        return b;
    }

    /// <summary>Numbers on the die's faces: +Y 1, -Y 6, +X 4, -X 3, +Z 5, -Z 2 (opposite faces sum to 7).</summary>
    public static int DieFaceNumber(Vector3 localNormal)
    {
        var a = Vector3.Abs(localNormal);
        if (a.X >= a.Y && a.X >= a.Z) return localNormal.X > 0 ? 4 : 3;
        if (a.Y >= a.Z) return localNormal.Y > 0 ? 1 : 6;
        return localNormal.Z > 0 ? 5 : 2;
    }

    /// <summary>Pip centres of a face, in face coordinates (u, v) of -1..1 across the pip area.</summary>
    public static Vector2[] PipLayout(int number) => number switch
    {
        1 => new Vector2[] { new(0, 0) },
        2 => new Vector2[] { new(-1, -1), new(1, 1) },
        3 => new Vector2[] { new(-1, -1), new(0, 0), new(1, 1) },
        4 => new Vector2[] { new(-1, -1), new(1, -1), new(-1, 1), new(1, 1) },
        5 => new Vector2[] { new(-1, -1), new(1, -1), new(0, 0), new(-1, 1), new(1, 1) },
        6 => new Vector2[] { new(-1, -1), new(-1, 0), new(-1, 1), new(1, -1), new(1, 0), new(1, 1) },
        _ => throw new ArgumentOutOfRangeException(nameof(number)),
    };

    /// <summary>A white die with rounded edges and dark pip discs, laid out as <see cref="DieFaceNumber"/>.</summary>
    public static Mesh Die(float side = BoardGeometry.DieSize, Color? pipColour = null)
    {
        var pip = pipColour ?? Dark;
        float h = side / 2;
        var b = RoundedBoxInto(new Builder(), new Vector3(side), side * 0.12f, 4, Color.white);
        float spread = side * 0.26f, pipRadius = side * 0.085f;
        const int seg = 14;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var nrm = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                foreach (var pt in PipLayout(DieFaceNumber(nrm)))
                {
                    var c = nrm * (h + 0.002f) + u * (pt.X * spread) + v * (pt.Y * spread);
                    int centre = b.Add(c, nrm, pip);
                    var ring = new int[seg + 1];
                    for (int j = 0; j <= seg; j++)
                    {
                        float a = j * MathF.Tau / seg;
                        ring[j] = b.Add(c + (u * MathF.Cos(a) + v * MathF.Sin(a)) * pipRadius, nrm, pip);
                    }
                    for (int j = 0; j < seg; j++) b.Tri(centre, ring[j], ring[j + 1]);
                }
            }
        return b.ToMesh();
    }

    /// <summary>A flat arrow pointing along +z, centred on the origin, with a dark outline just below it.</summary>
    public static Mesh Arrow(float length, float width, float y = 0.012f)
    {
        var b = new Builder();
        float outline = width * 0.14f;
        AddArrow(b, length, width, 0, y - 0.003f, Dark);
        AddArrow(b, length, width, -outline, y, Color.white);
        return b.ToMesh();

        static void AddArrow(Builder b, float length, float width, float inset, float y, Color c)
        {
            // inset < 0 shrinks: the white arrow sits inside the dark one.
            float half = length / 2, head = length * 0.45f;
            float shaft = width * 0.22f + inset, headHalf = width / 2 + inset * 1.6f;
            float tail = -half - inset, tip = half + inset * 2.2f, baseZ = half - head - inset * 0.5f;
            var up = Vector3.UnitY;
            int s0 = b.Add(new Vector3(-shaft, y, tail), up, c);
            int s1 = b.Add(new Vector3(shaft, y, tail), up, c);
            int s2 = b.Add(new Vector3(shaft, y, baseZ), up, c);
            int s3 = b.Add(new Vector3(-shaft, y, baseZ), up, c);
            b.Quad(s0, s1, s2, s3);
            int h0 = b.Add(new Vector3(-headHalf, y, baseZ), up, c);
            int h1 = b.Add(new Vector3(headHalf, y, baseZ), up, c);
            int h2 = b.Add(new Vector3(0, y, tip), up, c);
            b.Tri(h0, h1, h2);
        }
    }

    /// <summary>A 1 x 1 quad in the local XY plane facing -z; turned by (90, 0, 0) it lies flat facing up.</summary>
    public static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int a = b.Add(new Vector3(-0.5f, -0.5f, 0), n, Color.white, new Vector2(0, 0));
        int c = b.Add(new Vector3(0.5f, -0.5f, 0), n, Color.white, new Vector2(1, 0));
        int d = b.Add(new Vector3(0.5f, 0.5f, 0), n, Color.white, new Vector2(1, 1));
        int e = b.Add(new Vector3(-0.5f, 0.5f, 0), n, Color.white, new Vector2(0, 1));
        b.Quad(a, c, d, e);
        return b.ToMesh(colours: false);
    }

    /// <summary>Outline of a rectangle with rounded corners, counter-clockwise seen from above.</summary>
    public static Vector2[] RoundedRectOutline(float halfX, float halfZ, float cornerRadius, int stepsPerCorner = 8)
    {
        cornerRadius = Math.Clamp(cornerRadius, 0, Math.Min(halfX, halfZ));
        var pts = new List<Vector2>();
        var centres = new[]
        {
            new Vector2(halfX - cornerRadius, halfZ - cornerRadius), new Vector2(-halfX + cornerRadius, halfZ - cornerRadius),
            new Vector2(-halfX + cornerRadius, -halfZ + cornerRadius), new Vector2(halfX - cornerRadius, -halfZ + cornerRadius),
        };
        for (int c = 0; c < 4; c++)
            for (int k = 0; k <= stepsPerCorner; k++)
            {
                float a = (c * 90f + k * 90f / stepsPerCorner) * Mathf.Deg2Rad;
                var p = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * cornerRadius;
                if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-10f) pts.Add(p);
            }
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) < 1e-10f) pts.RemoveAt(pts.Count - 1);
        return pts.ToArray();
    }

    public static Vector2[] CircleOutline(float radius, int segments = 96)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    /// <summary>A flat slab: the convex outline (x, z) filled at height top, with sides down to bottom.</summary>
    public static Mesh Slab(IReadOnlyList<Vector2> outline, float top, float bottom)
    {
        if (outline.Count < 3) throw new ArgumentException("An outline needs three points.", nameof(outline));
        var b = new Builder();
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= outline.Count;
        int n = outline.Count;
        int mid = b.Add(new Vector3(centre.X, top, centre.Y), Vector3.UnitY, Color.white, new Vector2(0.5f, 0.5f));
        var topIdx = new int[n];
        for (int i = 0; i < n; i++)
            topIdx[i] = b.Add(new Vector3(outline[i].X, top, outline[i].Y), Vector3.UnitY, Color.white);
        for (int i = 0; i < n; i++) b.Tri(mid, topIdx[i], topIdx[(i + 1) % n]);
        // Side normals: averaged across a gentle bend (round corners), the face's own across a sharp one.
        var faceOut = new Vector2[n];
        for (int i = 0; i < n; i++) faceOut[i] = OutwardOf(outline[i], outline[(i + 1) % n], centre);
        Vector3 CornerNormal(int i, Vector2 face)
        {
            var before = faceOut[(i + n - 1) % n];
            var after = faceOut[i];
            var o = Vector2.Dot(before, after) > 0.9f ? Vector2.Normalize(before + after) : face;
            return new Vector3(o.X, 0, o.Y);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var cur = outline[i];
            var next = outline[j];
            var na = CornerNormal(i, faceOut[i]);
            var nb = CornerNormal(j, faceOut[i]);
            int a0 = b.Add(new Vector3(cur.X, top, cur.Y), na, Color.white);
            int a1 = b.Add(new Vector3(cur.X, bottom, cur.Y), na, Color.white);
            int b0 = b.Add(new Vector3(next.X, top, next.Y), nb, Color.white);
            int b1 = b.Add(new Vector3(next.X, bottom, next.Y), nb, Color.white);
            b.Quad(a0, a1, b1, b0);
        }
        return b.ToMesh(colours: false);

        static Vector2 OutwardOf(Vector2 p, Vector2 q, Vector2 centre)
        {
            var d = q - p;
            var nrm = Vector2.Normalize(new Vector2(d.Y, -d.X));
            return Vector2.Dot(nrm, (p + q) / 2 - centre) < 0 ? -nrm : nrm;
        }
    }

    static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
    static float Get(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}

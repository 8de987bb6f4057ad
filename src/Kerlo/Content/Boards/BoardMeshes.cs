using System.Numerics;

namespace Kerlo.Content.Boards;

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

    /// <summary>A turned pawn with its foot on y = 0, shaded smooth all over (no creases).</summary>
    public static Mesh Pawn(float height = BoardGeometry.PawnHeight) => Meshes.Lathe(PawnProfile(height), 28, creaseAngle: 180f);

    /// <summary>A flat disc at height y with a dark rim of the given width and a short dark side down to y = 0.</summary>
    public static Mesh Disc(float radius, float rimWidth, float y = 0.01f, int segments = 40)
    {
        var b = new MeshBuilder();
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
            b.TriangleByNormals(centre, inW[j], inW[j + 1]);
            if (rimWidth > 0) b.QuadByNormals(inD[j], outD[j], outD[j + 1], inD[j + 1]);
            if (y > 0) b.QuadByNormals(sideTop[j], sideBottom[j], sideBottom[j + 1], sideTop[j + 1]);
        }
        return b.ToMesh(withColors: true);
    }

    /// <summary>Flat strips of the given width joining each point to the next (closed: the last to the first),
    /// with round caps so the joints do not gap. Facing up at height y.</summary>
    public static Mesh Path(IReadOnlyList<Vector3> points, float width, bool closed, float y = 0.004f, int capSegments = 10)
    {
        var b = new MeshBuilder();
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
            b.QuadByNormals(b.Add(a + side, up, Color.white), b.Add(c + side, up, Color.white), b.Add(c - side, up, Color.white), b.Add(a - side, up, Color.white));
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
                if (prev >= 0) b.TriangleByNormals(centre, v, prev);
                prev = v;
            }
        }
        return b.ToMesh();
    }

    /// <summary>A flat ring facing up at height y.</summary>
    public static Mesh Ring(float innerRadius, float outerRadius, float y = 0.015f, int segments = 40)
    {
        if (innerRadius < 0 || outerRadius <= innerRadius) throw new ArgumentOutOfRangeException(nameof(outerRadius));
        var b = new MeshBuilder();
        var ins = new int[segments + 1];
        var outs = new int[segments + 1];
        for (int j = 0; j <= segments; j++)
        {
            float a = j * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            ins[j] = b.Add(dir * innerRadius + Vector3.UnitY * y, Vector3.UnitY, Color.white, new Vector2(j / (float)segments, 0));
            outs[j] = b.Add(dir * outerRadius + Vector3.UnitY * y, Vector3.UnitY, Color.white, new Vector2(j / (float)segments, 1));
        }
        for (int j = 0; j < segments; j++) b.QuadByNormals(ins[j], outs[j], outs[j + 1], ins[j + 1]);
        return b.ToMesh();
    }

    /// <summary>A box centred on the origin whose edges and corners are rounded with the given radius.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int roundSteps = 4) =>
        RoundedBoxInto(new MeshBuilder(), size, radius, roundSteps, Color.white).ToMesh(withColors: true);

    static MeshBuilder RoundedBoxInto(MeshBuilder b, Vector3 size, float radius, int roundSteps, Color colour)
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
                        b.QuadByNormals(idx[i, j], idx[i + 1, j], idx[i + 1, j + 1], idx[i, j + 1]);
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

    /// <summary>A white die with rounded edges and dark pip discs, laid out as <see cref="DieFaceNumber"/>.</summary>
    public static Mesh Die(float side = BoardGeometry.DieSize, Color? pipColour = null)
    {
        var pip = pipColour ?? Dark;
        float h = side / 2;
        var b = RoundedBoxInto(new MeshBuilder(), new Vector3(side), side * 0.12f, 4, Color.white);
        float spread = side * 0.26f, pipRadius = side * 0.085f;
        const int seg = 14;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var nrm = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                foreach (var pt in Meshes.PipLayout(DieFaceNumber(nrm)))
                {
                    var c = nrm * (h + 0.002f) + u * (pt.X * spread) + v * (pt.Y * spread);
                    int centre = b.Add(c, nrm, pip);
                    var ring = new int[seg + 1];
                    for (int j = 0; j <= seg; j++)
                    {
                        float a = j * MathF.Tau / seg;
                        ring[j] = b.Add(c + (u * MathF.Cos(a) + v * MathF.Sin(a)) * pipRadius, nrm, pip);
                    }
                    for (int j = 0; j < seg; j++) b.TriangleByNormals(centre, ring[j], ring[j + 1]);
                }
            }
        return b.ToMesh(withColors: true);
    }

    /// <summary>A flat arrow pointing along +z, centred on the origin, with a dark outline just below it.</summary>
    public static Mesh Arrow(float length, float width, float y = 0.012f)
    {
        var b = new MeshBuilder();
        float outline = width * 0.14f;
        AddArrow(b, length, width, 0, y - 0.003f, Dark);
        AddArrow(b, length, width, -outline, y, Color.white);
        return b.ToMesh(withColors: true);

        static void AddArrow(MeshBuilder b, float length, float width, float inset, float y, Color c)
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
            b.QuadByNormals(s0, s1, s2, s3);
            int h0 = b.Add(new Vector3(-headHalf, y, baseZ), up, c);
            int h1 = b.Add(new Vector3(headHalf, y, baseZ), up, c);
            int h2 = b.Add(new Vector3(0, y, tip), up, c);
            b.TriangleByNormals(h0, h1, h2);
        }
    }

    /// <summary>A 1 x 1 quad in the local XY plane facing -z; turned by (90, 0, 0) it lies flat facing up.</summary>
    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        int a = b.Add(new Vector3(-0.5f, -0.5f, 0), n, Color.white, new Vector2(0, 0));
        int c = b.Add(new Vector3(0.5f, -0.5f, 0), n, Color.white, new Vector2(1, 0));
        int d = b.Add(new Vector3(0.5f, 0.5f, 0), n, Color.white, new Vector2(1, 1));
        int e = b.Add(new Vector3(-0.5f, 0.5f, 0), n, Color.white, new Vector2(0, 1));
        b.QuadByNormals(a, c, d, e);
        return b.ToMesh();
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
        var b = new MeshBuilder();
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= outline.Count;
        int n = outline.Count;
        int mid = b.Add(new Vector3(centre.X, top, centre.Y), Vector3.UnitY, Color.white, new Vector2(0.5f, 0.5f));
        var topIdx = new int[n];
        for (int i = 0; i < n; i++)
            topIdx[i] = b.Add(new Vector3(outline[i].X, top, outline[i].Y), Vector3.UnitY, Color.white);
        for (int i = 0; i < n; i++) b.TriangleByNormals(mid, topIdx[i], topIdx[(i + 1) % n]);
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
            b.QuadByNormals(a0, a1, b1, b0);
        }
        return b.ToMesh();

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

/*
 * Checks the meshes that `BoardMeshes` generates and the wood picture from `BoardPictures` by
 * reading their vertices, normals, colours and pixels, with no rendering. Tests that apply to
 * several shapes take a name and let `Make` build the mesh, while tests of one shape's proportions
 * call its builder directly. `CountPips` counts the dark marks on one side of a die from the mesh
 * alone.
 */
using System.Numerics;
using Kerlo.Content;
using Kerlo.Content.Boards;

namespace Kerlo.Tests;

public class BoardMeshesTests
{
    /// <summary>
    /// Each name here needs an arm in `Make`. A new shape has to be added in both places to be
    /// covered by the general mesh test.
    /// </summary>
    public static TheoryData<string> MeshNames => new() { "pawn", "disc", "ring", "roundedBox", "die", "arrow", "quad", "squareSlab", "roundSlab" };

    /// <summary>
    /// Maps a test name to a mesh of fixed dimensions. An unknown name throws, so a misspelt one
    /// fails its test.
    /// </summary>
    static Mesh Make(string name) => name switch
    {
        "pawn" => BoardMeshes.Pawn(),
        "disc" => BoardMeshes.Disc(0.4f, 0.05f),
        "ring" => BoardMeshes.Ring(0.34f, 0.46f),
        "roundedBox" => BoardMeshes.RoundedBox(new Vector3(1, 0.5f, 2), 0.1f),
        "die" => BoardMeshes.Die(),
        "arrow" => BoardMeshes.Arrow(0.6f, 0.34f),
        "quad" => BoardMeshes.Quad(),
        "squareSlab" => BoardMeshes.Slab(BoardMeshes.RoundedRectOutline(5.85f, 5.85f, 0.35f), 0, -0.2f),
        "roundSlab" => BoardMeshes.Slab(BoardMeshes.CircleOutline(5.75f), 0, -0.2f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void MeshesAreWellFormedAndWoundAlongTheirNormals(string name)
    {
        var m = Make(name);
        int n = m.vertices.Length;
        Assert.True(n > 0);
        Assert.Equal(n, m.normals.Length);
        Assert.Equal(n, m.uv.Length);
        // Vertex colours are optional, but if there are any, each vertex needs one.
        Assert.True(m.colors.Length == 0 || m.colors.Length == n);
        Assert.True(m.triangles.Length > 0 && m.triangles.Length % 3 == 0);
        Assert.All(m.triangles, i => Assert.InRange(i, 0, n - 1));
        Assert.All(m.normals, v => Assert.True(MathF.Abs(v.Length() - 1) < 1e-3f, $"normal {v} is not unit"));
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
            // The cross product stands at right angles to the triangle and its length is twice the
            // area, so zero means the corners lie on one line. Its direction depends on corner
            // order: (0,0,0), (0,0,1), (1,0,0) gives (0,1,0), a triangle facing up.
            var geo = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            Assert.True(geo.LengthSquared() > 0, $"{name}: degenerate triangle {t / 3}");
            // The three corner normals are added because smooth shading may tilt each of them away
            // from the flat face. A positive dot product is enough to show that the winding and
            // the normals agree on the outer side.
            Assert.True(Vector3.Dot(geo, m.normals[a] + m.normals[b] + m.normals[c]) > 0, $"{name}: triangle {t / 3} is wound inwards");
        }
    }

    [Theory]
    [InlineData("roundedBox")]
    [InlineData("die")]
    [InlineData("roundSlab")]
    public void NormalsOfConvexShapesPointAwayFromTheirMiddle(string name)
    {
        var m = Make(name);
        var lo = m.vertices.Aggregate(Vector3.Min);
        var hi = m.vertices.Aggregate(Vector3.Max);
        // The middle of the bounding box lies inside a convex body, so an outward normal has a
        // positive dot product with the direction from the middle to its vertex. A hollowed shape
        // could break this with correct normals.
        var mid = (lo + hi) / 2;
        int outward = m.vertices.Zip(m.normals).Count(x => Vector3.Dot(x.First - mid, x.Second) > 0);
        // Allow the few flat-bottom or pip-centre vertices lying on the middle's plane.
        Assert.True(outward >= 0.97 * m.vertices.Length, $"{name}: only {outward} of {m.vertices.Length} normals point out");
    }

    [Fact]
    public void PawnNormalsPointAwayFromItsAxisOrDownUnderItsFoot()
    {
        var m = BoardMeshes.Pawn();
        for (int i = 0; i < m.vertices.Length; i++)
        {
            var v = m.vertices[i];
            var n = m.normals[i];
            if (v.Y == 0 && n.Y < -0.99f) continue; // the flat bottom
            // Compares the horizontal parts only, which for a shape turned about the Y axis means
            // outward from that axis. Normals pointing straight up and vertices on the axis give
            // 0, and the small negative limit lets them through despite rounding.
            Assert.True(v.X * n.X + v.Z * n.Z >= -1e-4f, $"normal {n} at {v} points into the pawn");
        }
        // The top of the head faces up.
        int top = Array.IndexOf(m.vertices, m.vertices.OrderByDescending(v => v.Y).First());
        // Should several vertices share the top position, the first of them in the array is the
        // one examined.
        Assert.True(m.normals[top].Y > 0.99f);
    }

    [Fact]
    public void PawnIsAboutEightTenthsHighWithAWideFootAndANarrowWaist()
    {
        var m = BoardMeshes.Pawn();
        Assert.Equal(0f, m.vertices.Min(v => v.Y), 5);
        Assert.InRange(m.vertices.Max(v => v.Y), 0.78f, 0.82f);
        // Gives the widest distance from the Y axis among vertices between two heights. `Max`
        // throws on an empty sequence, so each band asked for must contain at least one ring of
        // vertices.
        float RadiusAt(float y0, float y1) => m.vertices.Where(v => v.Y >= y0 && v.Y <= y1).Max(v => new Vector2(v.X, v.Z).Length());
        float foot = RadiusAt(0, 0.05f), waist = RadiusAt(0.35f, 0.45f), head = RadiusAt(0.6f, 0.72f);
        Assert.InRange(foot, 0.28f, 0.32f);
        // With a foot radius of 0.28 to 0.32 the waist must stay below 0.14 to 0.16.
        Assert.True(waist < foot / 2, $"waist {waist} is not narrow");
        Assert.True(head > waist, "the head is not rounder than the waist");
        // The profile built with 0.4 must have its highest point at 0.4, half the pawn's height,
        // to three decimals.
        Assert.Equal(0.8f, BoardMeshes.PawnProfile(0.4f).Max(p => p.Y) * 2, 3);
    }

    [Fact]
    public void DieFitsItsColliderWithRoundedCorners()
    {
        var m = BoardMeshes.Die();
        float h = BoardGeometry.DieSize / 2;
        // The vertices may stand up to 0.003 outside the cube of the die's size.
        Assert.All(m.vertices, v => Assert.True(MathF.Abs(v.X) <= h + 0.003f && MathF.Abs(v.Y) <= h + 0.003f && MathF.Abs(v.Z) <= h + 0.003f));
        // Rounded: no vertex sits in a sharp corner.
        Assert.All(m.vertices, v => Assert.True(v.Length() < h * MathF.Sqrt(3) * 0.97f));
        // Pips and body are told apart by vertex colour, so both a dark and a pure white vertex
        // must exist.
        Assert.Contains(m.colors, c => c.r < 0.3f);
        Assert.Contains(m.colors, c => c == Color.white);
    }

    [Fact]
    public void OppositeDieFacesSumToSeven()
    {
        // Three axes and their opposites cover the six faces.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Assert.Equal(7, BoardMeshes.DieFaceNumber(axis) + BoardMeshes.DieFaceNumber(-axis));
    }

    [Fact]
    public void DiscHasADarkRimAndAWhiteCentre()
    {
        var m = BoardMeshes.Disc(0.4f, 0.05f, 0.01f);
        // Keeps the vertices whose normal points up, which leaves out any that belong to a side.
        var top = m.vertices.Select((v, i) => (v, c: m.colors[i], n: m.normals[i])).Where(x => x.n.Y > 0.99f).ToList();
        Assert.All(top, x => Assert.Equal(0.01f, x.v.Y, 5));
        // The rim is 0.05 wide on a radius of 0.4, so the colour changes at about 0.35. Points
        // between 0.34 and 0.399 are left unchecked, which leaves room for the transition.
        Assert.All(top.Where(x => new Vector2(x.v.X, x.v.Z).Length() < 0.34f), x => Assert.Equal(Color.white, x.c));
        Assert.All(top.Where(x => new Vector2(x.v.X, x.v.Z).Length() > 0.399f), x => Assert.Equal(BoardMeshes.Dark, x.c));
        Assert.InRange(m.vertices.Max(v => v.X), 0.399f, 0.401f);
    }

    [Fact]
    public void ArrowPointsAlongPlusZ()
    {
        var m = BoardMeshes.Arrow(0.6f, 0.34f);
        // A length of 0.6 centred on the origin runs from -0.3 to 0.3 along Z.
        Assert.InRange(m.vertices.Max(v => v.Z), 0.29f, 0.31f);
        Assert.InRange(m.vertices.Min(v => v.Z), -0.31f, -0.29f);
        // The widest part is the head, in front of the middle.
        var widest = m.vertices.OrderByDescending(v => MathF.Abs(v.X)).First();
        Assert.True(widest.Z > 0);
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void QuadLiesInXYFacingMinusZ()
    {
        var m = BoardMeshes.Quad();
        Assert.All(m.vertices, v => Assert.Equal(0f, v.Z));
        Assert.All(m.normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal(1f, m.vertices.Max(v => v.X) - m.vertices.Min(v => v.X), 5);
        Assert.Equal(1f, m.vertices.Max(v => v.Y) - m.vertices.Min(v => v.Y), 5);
        Assert.Contains(new Vector2(0, 0), m.uv);
        Assert.Contains(new Vector2(1, 1), m.uv);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(5f)]
    public void RoundedRectOutlineStaysInItsBoxForAnyRadius(float radius)
    {
        // The half sizes are 2 and 1, so a radius of 5 cannot fit and has to be cut down, while 0
        // must still leave the four corners.
        var pts = BoardMeshes.RoundedRectOutline(2, 1, radius);
        Assert.True(pts.Length >= 4);
        Assert.All(pts, p => Assert.True(MathF.Abs(p.X) <= 2.0001f && MathF.Abs(p.Y) <= 1.0001f));
        // The last point is compared with the first as well, because the outline is closed. Two
        // equal neighbours would make an edge of no length, and normalising its direction gives
        // NaN, which the slab check below looks for.
        for (int i = 0; i < pts.Length; i++)
            Assert.True(Vector2.Distance(pts[i], pts[(i + 1) % pts.Length]) > 1e-5f, "repeated outline point");
        var slab = BoardMeshes.Slab(pts, 0, -0.1f);
        Assert.All(slab.normals, n => Assert.False(float.IsNaN(n.X)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void BadShapesAreRefused(int which)
    {
        // `Assert.Throws` wants the exact exception type, so the two cases are kept apart. The
        // first ring has its radii the wrong way round; the second outline has two points and
        // encloses no area.
        if (which == 1) Assert.Throws<ArgumentOutOfRangeException>(() => BoardMeshes.Ring(0.5f, 0.4f));
        else Assert.Throws<ArgumentException>(() => BoardMeshes.Slab(new[] { Vector2.Zero, Vector2.One }, 0, -1));
    }

    [Fact]
    public void WoodPictureTilesAndHasTwoTonesOfBrown()
    {
        var tex = BoardPictures.Wood(128, 64, 4);
        Assert.True(tex.repeat);
        var px = tex.GetPixels();
        Assert.All(px, c => Assert.True(c.r > c.g && c.g > c.b && c.a == 1, $"{c} is not brown"));
        float lo = px.Min(c => c.r), hi = px.Max(c => c.r);
        Assert.True(hi - lo > 0.15f, "no grain to see");
        // Seamless across the left/right edge: the jump there is no bigger than between neighbours inside.
        float EdgeJump(int x0, int x1) => Enumerable.Range(0, tex.height).Average(y => MathF.Abs(tex.GetPixel(x0, y).r - tex.GetPixel(x1, y).r));
        // Averages the red jump between neighbouring columns over the pairs 1-2 up to 126-127, as
        // a measure of normal grain.
        float inside = Enumerable.Range(1, tex.width - 2).Average(x => EdgeJump(x, x + 1));
        // The last column meets the first when the picture repeats. An inner average of 0.01 would
        // allow a jump below 0.04 there; the fixed 0.01 keeps a very smooth picture from failing
        // on tiny differences.
        Assert.True(EdgeJump(tex.width - 1, 0) < 3 * inside + 0.01f, "the picture shows a seam when repeated");
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardPictures.Wood(4, 4));
    }

    /// <summary>Pips on the face with this normal: connected groups of dark triangles facing that way.</summary>
    internal static int CountPips(Mesh m, Vector3 faceNormal)
    {
        // Union-find over vertex indices: each vertex starts as its own group, and `Find` follows
        // the parents to the group's root, shortening the path as it goes.
        var parent = Enumerable.Range(0, m.vertices.Length).ToArray();
        int Find(int i) => parent[i] == i ? i : parent[i] = Find(parent[i]);
        var used = new HashSet<int>();
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
            // All three corners must be dark, so a triangle that blends from a pip into the white
            // body does not count.
            bool dark = new[] { a, b, c }.All(i => m.colors[i].r < 0.5f);
            if (!dark || Vector3.Dot(m.normals[a], faceNormal) < 0.99f) continue;
            // Joins the three corners into one group. Triangles are connected through shared
            // indices, not equal positions: (0,1,2) and (2,3,0) make one pip, and (4,5,6) makes a
            // second.
            parent[Find(b)] = Find(a);
            parent[Find(c)] = Find(a);
            used.Add(a); used.Add(b); used.Add(c);
        }
        // Counts roots among the vertices of accepted triangles only, since each untouched vertex
        // is still a group of its own and would be counted as a pip.
        return used.Select(Find).Distinct().Count();
    }
}

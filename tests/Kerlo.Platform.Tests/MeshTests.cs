using System.Numerics;
using Kerlo.Demo;

namespace Kerlo.Platform.Tests;

public class MeshTests
{
    public static TheoryData<string> AllShapes => new()
    {
        "box", "roundbox", "cylinder", "cone", "sphere", "disc", "ring", "quad", "plane", "lathe", "pawn", "arrow", "die", "merged",
    };

    /// <summary>Shapes that enclose a volume, with that volume (0 when only "more than zero" is known).</summary>
    public static TheoryData<string, float> ClosedShapes => new()
    {
        { "box", 0.8f * 0.5f * 1.2f },
        { "roundbox", 0f },
        { "cylinder", MathF.PI * 0.25f * 1.5f },
        { "cone", MathF.PI * 0.16f * 1.2f / 3f },
        { "sphere", 4f / 3f * MathF.PI * 0.125f },
        { "lathe", MathF.PI * 0.09f * 2f },
        { "pawn", 0f },
    };

    static Mesh Make(string name) => name switch
    {
        "box" => Meshes.Box(new Vector3(0.8f, 0.5f, 1.2f)),
        "roundbox" => Meshes.Box(new Vector3(1f, 0.6f, 0.8f), 0.15f),
        "cylinder" => Meshes.Cylinder(0.5f, 1.5f, 48),
        "cone" => Meshes.Cone(0.4f, 1.2f, 48),
        "sphere" => Meshes.Sphere(0.5f, 48, 24),
        "disc" => Meshes.Disc(0.5f),
        "ring" => Meshes.Ring(0.3f, 0.5f),
        "quad" => Meshes.Quad(),
        "plane" => Meshes.Plane(4, 3, 3),
        // An open tube: both ends get caps.
        "lathe" => Meshes.Lathe(new[] { new Vector2(0.3f, 0), new Vector2(0.3f, 2) }, 64),
        "pawn" => DemoScene.Figure(),
        "arrow" => Meshes.Arrow(),
        "die" => Meshes.Die(),
        "merged" => Meshes.Merge(new MeshPart(Meshes.Box(1)), new MeshPart(Meshes.Sphere(0.3f), Matrix4x4.CreateTranslation(0, 1, 0), Color.red)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void ArraysAgreeAndNormalsAreUnitLength(string shape)
    {
        var m = Make(shape);
        Assert.NotEmpty(m.vertices);
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.uv.Length);
        Assert.True(m.colors.Length == 0 || m.colors.Length == m.vertices.Length);
        Assert.True(m.triangles.Length > 0 && m.triangles.Length % 3 == 0);
        Assert.All(m.triangles, i => Assert.InRange(i, 0, m.vertices.Length - 1));
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.All(m.vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void FrontFacesWindClockwiseFromOutside(string shape)
    {
        // cross(b - a, c - a) of every triangle points the way its vertex normals do.
        var m = Make(shape);
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            var cross = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            Assert.True(cross.Length() > 1e-7f, $"degenerate triangle {i / 3}");
            var n = m.normals[a] + m.normals[b] + m.normals[c];
            Assert.True(Vector3.Dot(Vector3.Normalize(cross), Vector3.Normalize(n)) > 0.2f,
                $"triangle {i / 3} of {shape} faces {cross} against normals {n}");
        }
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesAreWatertightWithPositiveVolume(string shape, float expectedVolume)
    {
        var m = Make(shape);
        // Every edge (by welded positions) is used once in each direction.
        var edges = new Dictionary<(Key, Key), int>();
        for (int i = 0; i < m.triangles.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                var from = Key.Of(m.vertices[m.triangles[i + e]]);
                var to = Key.Of(m.vertices[m.triangles[i + (e + 1) % 3]]);
                edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
            }
        foreach (var ((from, to), count) in edges)
        {
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((to, from)), $"open edge in {shape}");
        }
        float volume = SignedVolume(m);
        Assert.True(volume > 0, $"{shape} encloses {volume}: faces point inwards");
        if (expectedVolume > 0) Assert.Equal(expectedVolume, volume, expectedVolume * 0.02f);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("roundbox")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    public void ConvexShapesHaveNormalsPointingAwayFromTheCentre(string shape)
    {
        var m = Make(shape);
        var (min, max) = m.bounds;
        var centre = (min + max) / 2;
        for (int i = 0; i < m.vertices.Length; i++)
        {
            var outward = m.vertices[i] - centre;
            if (outward.Length() < 1e-4f) continue;
            Assert.True(Vector3.Dot(m.normals[i], outward) > 0, $"{shape} vertex {i} at {m.vertices[i]} has normal {m.normals[i]}");
        }
    }

    [Theory]
    [InlineData("disc")]
    [InlineData("ring")]
    [InlineData("plane")]
    [InlineData("arrow")]
    public void FlatShapesLieInTheGroundPlaneFacingUp(string shape)
    {
        var m = Make(shape);
        Assert.All(m.vertices, v => Assert.Equal(0f, v.Y, 6));
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Theory]
    [InlineData("disc", 0.25f)]
    [InlineData("ring", 0.25f - 0.09f)]
    [InlineData("plane", 12f / MathF.PI)]
    public void FlatShapesCoverTheirArea(string shape, float areaOverPi)
    {
        var m = Make(shape);
        float area = 0;
        for (int i = 0; i < m.triangles.Length; i += 3)
            area += Vector3.Cross(m.vertices[m.triangles[i + 1]] - m.vertices[m.triangles[i]],
                m.vertices[m.triangles[i + 2]] - m.vertices[m.triangles[i]]).Length() / 2;
        Assert.Equal(areaOverPi * MathF.PI, area, areaOverPi * MathF.PI * 0.01f);
    }

    [Fact]
    public void QuadFacesMinusZAndLiesFlatFacingUpWhenTurnedNinetyAboutX()
    {
        var m = Meshes.Quad();
        Assert.All(m.normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), m.bounds.min);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), m.bounds.max);
        var turn = Transform.FromEuler(new Vector3(90, 0, 0));
        var up = Vector3.Transform(-Vector3.UnitZ, turn);
        Assert.True(Vector3.Distance(up, Vector3.UnitY) < 1e-5f, $"turned quad faces {up}");
        // The quad's top edge (uv v = 1) ends up on the far side.
        int top = Array.FindIndex(m.uv, t => t == new Vector2(0, 1));
        Assert.True(Vector3.Transform(m.vertices[top], turn).Z > 0.4f);
    }

    [Fact]
    public void PawnStandsOnTheGroundWithAWideFootANarrowWaistAndARoundHead()
    {
        var profile = DemoScene.FigureProfile(0.8f, 0.3f);
        var m = DemoScene.Figure(0.8f, 0.3f);
        var (min, max) = m.bounds;
        Assert.Equal(0f, min.Y, 4);
        Assert.Equal(0.8f, max.Y, 3);
        Assert.Equal(0.3f, max.X, 2);
        // Heights increase from the bottom up, except for the ledge under the head.
        float RadiusAt(float y) => profile.Where(p => MathF.Abs(p.Y - y) < 0.05f).Max(p => p.X);
        float foot = RadiusAt(0.05f), waist = RadiusAt(0.4f), head = RadiusAt(0.64f);
        Assert.True(foot > 1.8f * waist, $"foot {foot}, waist {waist}");
        Assert.True(head > 1.3f * waist, $"head {head}, waist {waist}");
        Assert.True(foot > head);
    }

    [Fact]
    public void LatheSplitsNormalsAtCreasesAndSmoothsGentleBends()
    {
        var cyl = Meshes.Cylinder(0.5f, 1f, 16);
        // A rim vertex exists once with the cap's normal and once with the side's.
        var rim = new Vector3(0, 0.5f, 0.5f);
        var atRim = Enumerable.Range(0, cyl.vertices.Length).Where(i => Vector3.Distance(cyl.vertices[i], rim) < 1e-5f)
            .Select(i => cyl.normals[i]).ToList();
        Assert.Contains(atRim, n => Vector3.Distance(n, Vector3.UnitY) < 1e-5f);
        Assert.Contains(atRim, n => Vector3.Distance(n, Vector3.UnitZ) < 1e-5f);

        var sphere = Meshes.Lathe(Enumerable.Range(0, 17).Select(i =>
        {
            float a = MathF.PI * (i / 16f - 0.5f);
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }).ToArray(), 24);
        // A round profile has one normal per position: no crease anywhere.
        for (int i = 0; i < sphere.vertices.Length; i++)
            Assert.True(Vector3.Dot(sphere.normals[i], Vector3.Normalize(sphere.vertices[i])) > 0.98f);
    }

    [Theory]
    [InlineData(new float[] { 0.5f, 0 })]
    [InlineData(new float[] { 0.5f, 1, 0.5f, 1 })]
    public void LatheRejectsProfilesWithoutLength(float[] flat)
    {
        var pts = Enumerable.Range(0, flat.Length / 2).Select(i => new Vector2(flat[2 * i], flat[2 * i + 1])).ToArray();
        Assert.Throws<ArgumentException>(() => Meshes.Lathe(pts));
    }

    [Fact]
    public void RingRejectsImpossibleRadii()
    {
        Assert.Throws<ArgumentException>(() => Meshes.Ring(0.5f, 0.5f));
        Assert.Throws<ArgumentException>(() => Meshes.Ring(-0.1f, 0.5f));
    }

    [Fact]
    public void MergeMovesPartsTintsColoursAndKeepsMirroredPartsOutward()
    {
        var box = Meshes.Box(1);
        var merged = Meshes.Merge(
            new MeshPart(box, Matrix4x4.CreateTranslation(2, 0, 0), new Color(1, 0, 0)),
            new MeshPart(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-2, 0, 0), new Color(0, 0, 1, 0.5f)));
        Assert.Equal(2 * box.vertices.Length, merged.vertices.Length);
        Assert.Equal(2 * box.triangles.Length, merged.triangles.Length);
        Assert.Equal(new Color(1, 0, 0), merged.colors[0]);
        Assert.Equal(new Color(0, 0, 1, 0.5f), merged.colors[^1]);
        Assert.Equal(new Vector3(-2.5f, -0.5f, -0.5f), merged.bounds.min);
        Assert.Equal(new Vector3(2.5f, 0.5f, 0.5f), merged.bounds.max);
        // The mirrored copy still encloses a positive volume: two unit boxes.
        Assert.Equal(2f, SignedVolume(merged), 3);
    }

    [Theory]
    [InlineData(new[] { 2, 5, 1, 6, 3, 4 })]
    [InlineData(new[] { 1, 6, 2, 5, 3, 4 })]
    public void DieShowsTheNumbersOfItsFaceTable(int[] faces)
    {
        var pip = new Color(0.1f, 0.1f, 0.1f);
        var die = Meshes.Die(1f, Color.white, pip, faces);
        int perPip = Meshes.Disc(0.1f, 20).vertices.Length;
        for (int f = 0; f < 6; f++)
        {
            var n = Meshes.DieFaceNormals[f];
            int count = Enumerable.Range(0, die.vertices.Length)
                .Count(i => die.colors[i] == pip && Vector3.Distance(die.normals[i], n) < 1e-4f);
            Assert.Equal(faces[f] * perPip, count);
            // Pips sit on the face, just proud of it.
            var onFace = Enumerable.Range(0, die.vertices.Length)
                .Where(i => die.colors[i] == pip && Vector3.Distance(die.normals[i], n) < 1e-4f)
                .Select(i => Vector3.Dot(die.vertices[i], n));
            Assert.All(onFace, d => Assert.InRange(d, 0.5f, 0.51f));
        }
    }

    [Fact]
    public void DieNeedsSixFacesAndPipsOneToSix()
    {
        Assert.Throws<ArgumentException>(() => Meshes.Die(faceNumbers: new[] { 1, 2, 3 }));
        for (int i = 1; i <= 6; i++)
        {
            var pips = Meshes.PipLayout(i);
            Assert.Equal(i, pips.Count);
            Assert.Equal(i, pips.Distinct().Count());
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => Meshes.PipLayout(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Meshes.PipLayout(7));
    }

    [Fact]
    public void RecalculateNormalsFollowsTheWinding()
    {
        var m = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(5, 5, 5) },
            // Clockwise seen from above: faces up. The last index is out of range and skipped.
            triangles = new[] { 0, 1, 2, 0, 1, 9 },
        };
        int before = m.version;
        m.RecalculateNormals();
        Assert.Equal(Vector3.UnitY, m.normals[0]);
        Assert.Equal(Vector3.UnitY, m.normals[2]);
        // An unused vertex gets a harmless default.
        Assert.Equal(Vector3.UnitY, m.normals[3]);
        Assert.NotEqual(before, m.version);
    }

    [Fact]
    public void BoundsFollowChangesAfterMarkChanged()
    {
        var m = Meshes.Box(2);
        Assert.Equal(new Vector3(1), m.bounds.max);
        m.vertices = m.vertices.Select(v => v * 3).ToArray();
        m.MarkChanged();
        Assert.Equal(new Vector3(3), m.bounds.max);
        Assert.Equal((Vector3.Zero, Vector3.Zero), new Mesh().bounds);
    }

    static float SignedVolume(Mesh m)
    {
        float v = 0;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]];
            var b = m.vertices[m.triangles[i + 1]];
            var c = m.vertices[m.triangles[i + 2]];
            // Clockwise-from-outside winding: cross(b - a, c - a) points out, so this sum is the volume.
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        return v;
    }

    readonly record struct Key(int x, int y, int z)
    {
        public static Key Of(Vector3 v) => new((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
    }
}

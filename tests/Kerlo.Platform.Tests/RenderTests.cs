/*
 * Checks the arithmetic behind drawing (camera matrices, pixel scale, text anchors, bounds, blob
 * shadows, mesh flattening) and the sound path, without a window or a sound device. The camera
 * tests start from GameCamera, which builds a headless host, an active scene and a tagged camera,
 * in that order; the other drawing tests call static helpers directly with hand-worked numbers.
 * The sound tests check conversion to 16-bit samples, then playback with no player and with a
 * player that throws. Log.Sink and AudioDevice.player are process-wide, so a test that replaces
 * one puts it back in a finally block.
 */
using System.Numerics;
using Raylib_cs;
using Mesh = Kerlo.Platform.Rendering.Mesh;

namespace Kerlo.Platform.Tests;

public class RenderTests
{
    /// <summary>
    /// Builds the view that the camera tests share: ten units up, slightly towards negative z,
    /// looking at the origin, orthographic with half-height 6. On screen, world +x therefore points
    /// right and +z up.
    /// </summary>
    static Camera GameCamera(int width, int height)
    {
        // The host object is dropped because only its construction matters: the size passed here
        // is the one the tests later scale their pixels by.
        _ = new HeadlessHost(width, height);
        var scene = new Scene("render");
        SceneManager.SetActive(scene);
        using (scene.Build())
        {
            var o = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            o.transform.position = new Vector3(0, 10, -3.65f);
            o.transform.LookAt(Vector3.Zero);
            var cam = o.AddComponent<Camera>();
            cam.orthographicSize = 6;
            return cam;
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void MatricesHandedToRaylibPutPointsWhereTheCameraSays(int width, int height)
    {
        // raylib's DrawMesh builds mvp = model * view * projection with its own multiply and
        // transforms column vectors; the pixel it lands on must match WorldToScreenPoint.
        var cam = GameCamera(width, height);
        // System.Numerics multiplies row vectors, so the factors apply left to right: shrink,
        // rotate, then move. The uneven angles and offsets leave no symmetry that could hide a
        // swapped axis or a missing transpose.
        var model = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(3, 0.4f, -1);
        // Raymath's product also applies its left operand first, so model, view and projection
        // keep their order once each has gone through ToRaylib.
        var mvp = Raymath.MatrixMultiply(
            Raymath.MatrixMultiply(RenderMath.ToRaylib(model), RenderMath.ToRaylib(cam.worldToCameraMatrix)),
            RenderMath.ToRaylib(cam.projectionMatrix));
        foreach (var local in new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0.3f, 1, -2) })
        {
            // Column-vector product with raylib's layout: clip = mvp (as rows M1x..M4x) times (local, 1).
            var p = new Vector4(local, 1);
            var clip = new Vector4(
                mvp.M11 * p.X + mvp.M12 * p.Y + mvp.M13 * p.Z + mvp.M14,
                mvp.M21 * p.X + mvp.M22 * p.Y + mvp.M23 * p.Z + mvp.M24,
                mvp.M31 * p.X + mvp.M32 * p.Y + mvp.M33 * p.Z + mvp.M34,
                mvp.M41 * p.X + mvp.M42 * p.Y + mvp.M43 * p.Z + mvp.M44);
            // After the divide by W, x and y run from -1 to 1. Adding 1 and halving maps that to 0
            // to 1, then to pixels: x = 0 at width 1280 gives 640. Y is not flipped, so both sides
            // of the comparison count it upwards from the bottom.
            var pixel = new Vector2((clip.X / clip.W + 1) / 2 * width, (clip.Y / clip.W + 1) / 2 * height);
            var expected = cam.WorldToScreenPoint(Vector3.Transform(local, model));
            Assert.Equal(expected.X, pixel.X, 2);
            Assert.Equal(expected.Y, pixel.Y, 2);
            // Depth in GL's range, nearer is smaller.
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }
        // Raymath agrees that the transposed model matrix moves points as ours does.
        var moved = Raymath.Vector3Transform(new Vector3(1, 2, 3), RenderMath.ToRaylib(model));
        Assert.True(Vector3.Distance(moved, Vector3.Transform(new Vector3(1, 2, 3), model)) < 1e-4f);
    }

    [Fact]
    public void TheGameCameraSeesNoMirror()
    {
        // A front face lying on the table winds clockwise seen from above; on screen (y up) it must
        // still wind clockwise, or the picture would be mirrored and the culling wrong.
        var cam = GameCamera(1280, 720);
        var a = cam.WorldToScreenPoint(new Vector3(0, 0, 0));
        var b = cam.WorldToScreenPoint(new Vector3(0, 0, 1));
        var c = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        // Twice the signed area of triangle a, b, c. Here b lies straight above a and c to its
        // right, so with unit steps it is 0 * 0 - 1 * 1 = -1. A picture mirrored in one axis would
        // give +1.
        float z = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // Clockwise with y up: negative signed area.
        Assert.True(z < 0, $"signed area {z}");
        // A flip of a single axis makes a determinant negative. Testing each matrix by itself also
        // catches two flips that would cancel out in the product.
        Assert.True(cam.projectionMatrix.GetDeterminant() > 0 && cam.worldToCameraMatrix.GetDeterminant() > 0);
    }

    /// <summary>
    /// The scale is height / (2 * size), since the orthographic size is half the visible height:
    /// 720 / 12 = 60. A size of zero or less gives 0 instead of a division by zero or a negative
    /// scale. Height 0 with size 2 gives 0.25, the same as a height of 1.
    /// </summary>
    [Theory]
    [InlineData(6f, 720, 60f)]
    [InlineData(6f, 1280, 1280f / 12f)]
    [InlineData(0f, 720, 0f)]
    [InlineData(-1f, 720, 0f)]
    [InlineData(2f, 0, 0.25f)]
    public void PixelsPerWorldUnit(float size, int height, float expected) =>
        Assert.Equal(expected, RenderMath.PixelsPerUnit(size, height), 4);

    /// <summary>
    /// The fraction tells how much of the text box lies left of and above the anchor point. X goes
    /// 0, 0.5, 1 from left to right and y goes 0, 0.5, 1 from upper to lower, so y grows downwards
    /// here, unlike in the camera tests.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void AnchorsPlaceTheTextBoxRoundThePoint(TextAnchor anchor, float x, float y) =>
        Assert.Equal(new Vector2(x, y), RenderMath.AnchorFraction(anchor));

    [Fact]
    public void WorldBoundsCoverARotatedBox()
    {
        var local = (new Vector3(-1, 0, -1), new Vector3(1, 2, 1));
        // The 45 degree turn puts the box's corners on the x and z axes, sqrt(2) from the centre,
        // so x spans 5 - 1.414 to 5 + 1.414. The turn is about y and leaves heights alone; the
        // move lifts 0..2 to 1..3.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(5, 1, 0);
        var (min, max) = RenderMath.WorldBounds(local, m);
        float r = MathF.Sqrt(2);
        Assert.Equal(5 - r, min.X, 4);
        Assert.Equal(5 + r, max.X, 4);
        Assert.Equal(1, min.Y, 4);
        Assert.Equal(3, max.Y, 4);
    }

    static readonly Vector3 StraightDown = -Vector3.UnitY;
    /// <summary>
    /// Box of a piece as (min, max): 0.6 wide and deep around x and z, 0.8 tall, with its foot at
    /// the given height. The tests vary the foot to rest the piece on something or to lift it.
    /// </summary>
    static (Vector3, Vector3) PieceAt(float x, float bottom, float z) => (new Vector3(x - 0.3f, bottom, z - 0.3f), new Vector3(x + 0.3f, bottom + 0.8f, z + 0.3f));

    [Fact]
    public void ShadowLiesOnTheGroundWithoutReceivers()
    {
        // With no receivers the shadow falls to height 0, raised by ShadowLift. The foot is at 0
        // as well, so radius and alpha must come back exactly as passed in.
        var s = RenderMath.PlaceBlobShadow(PieceAt(1, 0, 2), 0.4f, 0.5f, StraightDown, Array.Empty<(Vector3, Vector3)>());
        Assert.Equal(new Vector3(1, RenderMath.ShadowLift, 2), s.centre);
        Assert.Equal(0.4f, s.radius, 5);
        Assert.Equal(0.5f, s.alpha, 5);
    }

    [Fact]
    public void ShadowFallsOnTheHighestReceiverBelowThePiece()
    {
        var table = (new Vector3(-10, -0.1f, -10), new Vector3(10, 0, 10));
        var board = (new Vector3(-5, 0, -5), new Vector3(5, 0.12f, 5));
        // The field covers x 0.6 to 1.4 and z 1.6 to 2.4, just around the piece at (1, 2). Its
        // top, 0.125, equals that piece's foot, so a receiver at exactly foot height still has to
        // count.
        var field = (new Vector3(0.6f, 0.12f, 1.6f), new Vector3(1.4f, 0.125f, 2.4f));
        var wall = (new Vector3(-10, 0, -10), new Vector3(10, 3, 10)); // taller than the piece's foot: ignored
        var receivers = new[] { table, board, field, wall };
        var onField = RenderMath.PlaceBlobShadow(PieceAt(1, 0.125f, 2), 0.4f, 0.5f, StraightDown, receivers);
        Assert.Equal(0.125f + RenderMath.ShadowLift, onField.centre.Y, 5);
        var onBoard = RenderMath.PlaceBlobShadow(PieceAt(-3, 0.12f, 0), 0.4f, 0.5f, StraightDown, receivers);
        Assert.Equal(0.12f + RenderMath.ShadowLift, onBoard.centre.Y, 5);
        // At (8, 8) the piece is past the board's edge at 5. Only the table, top 0, and the wall,
        // top 3, lie under it, and the wall is above the foot, so the shadow lands at 0.
        var offBoard = RenderMath.PlaceBlobShadow(PieceAt(8, 0, 8), 0.4f, 0.5f, StraightDown, receivers);
        Assert.Equal(RenderMath.ShadowLift, offBoard.centre.Y, 5);
    }

    [Fact]
    public void ALiftedPieceCastsAWiderFainterShadow()
    {
        var none = Array.Empty<(Vector3, Vector3)>();
        var resting = RenderMath.PlaceBlobShadow(PieceAt(0, 0, 0), 0.4f, 0.5f, StraightDown, none);
        var lifted = RenderMath.PlaceBlobShadow(PieceAt(0, 2, 0), 0.4f, 0.5f, StraightDown, none);
        // An extreme height of 50 shows that both effects level off: growth or fading in plain
        // proportion to height would break the limits checked below.
        var high = RenderMath.PlaceBlobShadow(PieceAt(0, 50, 0), 0.4f, 0.5f, StraightDown, none);
        Assert.True(lifted.radius > resting.radius && lifted.alpha < resting.alpha);
        Assert.Equal(RenderMath.ShadowLift, lifted.centre.Y, 5);
        // Never vanishing entirely, never growing without bound.
        Assert.True(high.alpha > 0 && high.radius < 1.0f);
    }

    [Fact]
    public void ShadowLeansAwayFromTheLight()
    {
        var none = Array.Empty<(Vector3, Vector3)>();
        // The direction is the way the light travels: towards +x and -z, and down. The shadow must
        // shift the same way, even for a piece whose foot already touches the ground.
        var light = Vector3.Normalize(new Vector3(0.5f, -1, -0.4f));
        var s = RenderMath.PlaceBlobShadow(PieceAt(0, 0, 0), 0.4f, 0.5f, light, none);
        Assert.True(s.centre.X > 0.05f && s.centre.Z < -0.02f, $"shadow at {s.centre}");
        // Still mostly under the piece.
        Assert.True(new Vector2(s.centre.X, s.centre.Z).Length() < 0.3f);
        // A light from below or sideways does not throw the shadow away.
        var flat = RenderMath.PlaceBlobShadow(PieceAt(0, 0, 0), 0.4f, 0.5f, Vector3.UnitX, none);
        // A level direction has Y = 0 and never meets the ground, so following it would mean
        // dividing by zero. The expected result is a shadow that stays centred under the piece.
        Assert.Equal(0f, flat.centre.X, 5);
    }

    [Fact]
    public void FlattenFillsMissingAttributesAndDropsBrokenTriangles()
    {
        // Seven indices over three vertices: 0, 1, 2 is a good triangle, 0, 1, 3 names a vertex
        // that does not exist, and the last 2 is a leftover that fills no triangle. Only the first
        // may survive.
        var m = new Mesh
        {
            vertices = new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX },
            triangles = new[] { 0, 1, 2, 0, 1, 3, 2 },
        };
        var f = GpuMeshes.Flatten(m);
        Assert.Equal(3, f.vertexCount);
        Assert.Equal(1, f.triangleCount);
        Assert.Equal(new ushort[] { 0, 1, 2 }, f.indices);
        // Missing attributes get neutral values: opaque white for colours, straight up for
        // normals. The arrays are flat, with four colour bytes, three normal floats and two uv
        // floats per vertex, hence 3 * 2 = 6 uvs.
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, f.colors[..4]);
        Assert.Equal(new[] { 0f, 1f, 0f }, f.normals[..3]);
        Assert.Equal(6, f.uvs.Length);
    }

    [Fact]
    public void FlattenUnrollsMeshesBeyondSixteenBitIndices()
    {
        // A 16-bit index reaches 65535 at most, so index 69999 cannot be stored. Each triangle
        // corner then gets its own vertex and the index array stays empty: two triangles make six
        // vertices, whatever the mesh held before.
        int n = 70000;
        var verts = new Vector3[n];
        for (int i = 0; i < n; i++) verts[i] = new Vector3(i, 0, 0);
        var m = new Mesh { vertices = verts, triangles = new[] { 69999, 0, 1, 2, 3, 4 } };
        var f = GpuMeshes.Flatten(m);
        Assert.Empty(f.indices);
        Assert.Equal(6, f.vertexCount);
        Assert.Equal(2, f.triangleCount);
        Assert.Equal(69999f, f.positions[0]);
        // Each x equals the vertex's old index, which makes the copy order visible. Float 15 is
        // the x of corner 15 / 3 = 5, the last one, which came from vertex 4.
        Assert.Equal(4f, f.positions[15]);
    }
}

/// <summary>Sound made in code, and playing it without a device. (Kept here with the other output tests.)</summary>
public class AudioOutputTests
{
    [Fact]
    public void SamplesBecomeClampedSixteenBitPcm()
    {
        var clip = new AudioClip("knock", new[] { 0f, 1f, -1f, 0.5f, 3f, -7f, float.NaN, float.PositiveInfinity }, 22050);
        // Samples are clamped to -1..1 and scaled by 32767, so -1 gives -32767 and not -32768. 0.5
        // gives 16383.5, rounded to 16384. NaN becomes silence and infinity full scale.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0, 32767 }, clip.ToPcm16());
        Assert.Equal(8f / 22050, clip.length, 6);
    }

    [Fact]
    public void AClipNeedsSamplesAndARate()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[1], 0));
        Assert.Throws<ArgumentNullException>(() => new AudioClip("x", null!));
    }

    [Fact]
    public void WithoutADeviceOneShotsAreCountedSilentlyAndQuietly()
    {
        _ = new HeadlessHost();
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            var scene = new Scene("audio");
            SceneManager.SetActive(scene);
            AudioSource source;
            using (scene.Build()) source = new SceneObject("speaker").AddComponent<AudioSource>();
            var clip = new AudioClip("rattle", new float[100]);
            Assert.False(AudioDevice.isAvailable);
            source.PlayOneShot(clip);
            source.PlayOneShot(clip, 0.5f);
            // Plays are counted on the source even though nothing sounds, so game code can be
            // tested for its sounds on a machine without audio. The empty log shows that a missing
            // device is not reported as a fault.
            Assert.Equal(2, source.playCount);
            Assert.Same(clip, source.lastClip);
            Assert.Empty(lines);
        }
        finally
        {
            Log.Sink = sink;
        }
    }

    [Fact]
    public void AFailingPlayerIsReportedOnceAndNeverThrows()
    {
        _ = new HeadlessHost();
        var lines = new List<string>();
        var sink = Log.Sink;
        var volumes = new List<float>();
        Log.Sink = lines.Add;
        AudioDevice.player = (_, v) =>
        {
            volumes.Add(v);
            throw new InvalidOperationException("device lost");
        };
        try
        {
            var clip = new AudioClip("knock", new float[10]);
            AudioDevice.Play(clip, 2f);
            AudioDevice.Play(clip, -1f);
            // An empty clip never reaches the device.
            AudioDevice.Play(new AudioClip("empty", Array.Empty<float>()), 1f);
            // Volumes are clamped to 0..1, so 2 arrives as 1 and -1 as 0. The second entry also
            // shows that a failure does not stop later plays from being tried; only the repeated
            // log line is held back.
            Assert.Equal(new[] { 1f, 0f }, volumes);
            Assert.Single(lines);
            Assert.Contains("device lost", lines[0]);
        }
        finally
        {
            AudioDevice.player = null;
            Log.Sink = sink;
        }
    }
}

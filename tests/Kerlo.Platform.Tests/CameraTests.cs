/*
 * Checks the orthographic camera's two conversions, WorldToScreenPoint and ScreenPointToRay,
 * against each other and against edges of the view worked out by hand. MakeCamera installs a
 * headless screen of the wanted size and builds an active scene with one tagged camera, on which
 * the test then works. Screen points are in pixels from the bottom left, and their z is the
 * distance ahead of the camera.
 */
using System.Numerics;

namespace Kerlo.Platform.Tests;

public class CameraTests
{
    /// <summary>
    /// The screen comes first, because pixel results and the aspect ratio depend on it. Returning
    /// also leaves the build scope, so the scene is complete before a test uses the camera.
    /// </summary>
    static Camera MakeCamera(int width, int height, Vector3 position, Vector3 target, float size = 6f)
    {
        _ = new HeadlessHost(width, height);
        var scene = new Scene("camera");
        SceneManager.SetActive(scene);
        using (scene.Build())
        {
            var o = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            o.transform.position = position;
            o.transform.LookAt(target);
            var cam = o.AddComponent<Camera>();
            cam.orthographicSize = size;
            return cam;
        }
    }

    /// <summary>
    /// Looking at the origin from here points the view about 70 degrees below the horizontal, so
    /// the ground is seen from above with +z running up the screen.
    /// </summary>
    static readonly Vector3 GameCamera = new(0, 10, -3.65f);

    static float DistanceToRay(Ray ray, Vector3 p)
    {
        // Removes the part of the offset that runs along the ray and measures the rest. This is
        // right only for a direction of length one.
        var d = p - ray.origin;
        return (d - ray.direction * Vector3.Dot(d, ray.direction)).Length();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(333, 777)]
    [InlineData(1, 1)]
    public void RayThroughScreenPointOfWorldPointPassesThroughIt(int width, int height)
    {
        var cam = MakeCamera(width, height, GameCamera, Vector3.Zero);
        Vector3[] points = { Vector3.Zero, new(3, 0, 2), new(-4.5f, 0.8f, -3), new(1, 6, 5), new(-2, -1, 4) };
        foreach (var p in points)
        {
            var sp = cam.WorldToScreenPoint(p);
            var ray = cam.ScreenPointToRay(sp);
            Assert.True(DistanceToRay(ray, p) < 1e-3f, $"{p} misses the ray at {sp} by {DistanceToRay(ray, p)}");
            // The point lies ahead of the ray's origin, and the ray runs along the view.
            Assert.True(Vector3.Dot(p - ray.origin, ray.direction) > 0);
            Assert.True(Vector3.Distance(ray.direction, cam.transform.forward) < 1e-5f);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void WorldAxesAppearWhereTheGameExpects(int width, int height)
    {
        var cam = MakeCamera(width, height, GameCamera, Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The last argument is the number of decimals compared, so float rounding does not matter.
        Assert.Equal(width / 2f, centre.X, 2);
        Assert.Equal(height / 2f, centre.Y, 2);
        // +x is on the right; +z (away from the viewer) is up the screen, with y counted from the bottom.
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 0, 0)).X > width / 2f + 1);
        Assert.True(cam.WorldToScreenPoint(new Vector3(-2, 0, 0)).X < width / 2f - 1);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 2)).Y > height / 2f + 1);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -2)).Y < height / 2f - 1);
        Assert.True(cam.transform.right.X > 0.999f, $"camera right is {cam.transform.right}");
    }

    [Theory]
    [InlineData(1280, 720, 6f)]
    [InlineData(720, 1280, 6f)]
    [InlineData(1280, 720, 2.5f)]
    public void OrthographicSizeIsHalfTheVisibleHeight(int width, int height, float size)
    {
        var cam = MakeCamera(width, height, GameCamera, Vector3.Zero, size);
        var t = cam.transform;
        var ahead = t.position + t.forward * 5;
        var top = cam.WorldToScreenPoint(ahead + t.up * size);
        var bottom = cam.WorldToScreenPoint(ahead - t.up * size);
        // The product is evaluated from left to right on a vector, so width / height is never an
        // integer division. At size 6 and 1280x720 the edge lies 6 * 1280 / 720 = 10.67 units from
        // the middle.
        var rightEdge = cam.WorldToScreenPoint(ahead + t.right * size * width / height);
        Assert.Equal(height, top.Y, 2);
        Assert.Equal(0, bottom.Y, 2);
        Assert.Equal(width, rightEdge.X, 2);
        // A step along up does not change the depth, so z is still the 5 units added along
        // forward.
        Assert.Equal(5, top.Z, 3);
    }

    [Fact]
    public void ScreenCornersCastParallelRaysThatHitTheGroundInsideTheView()
    {
        var cam = MakeCamera(1280, 720, GameCamera, Vector3.Zero);
        var hits = new List<Vector3>();
        foreach (var sp in new[] { new Vector3(0, 0, 0), new Vector3(1280, 0, 0), new Vector3(0, 720, 0), new Vector3(1280, 720, 0) })
        {
            var ray = cam.ScreenPointToRay(sp);
            // Solves origin.Y + t * direction.Y = 0 for the ground plane; the camera looks down,
            // so the divisor is not zero.
            float t = -ray.origin.Y / ray.direction.Y;
            hits.Add(ray.GetPoint(t));
        }
        // Bottom-left is left of bottom-right and nearer than top-left; the visible width is 2 * size * aspect.
        Assert.True(hits[0].X < hits[1].X);
        Assert.True(hits[0].Z < hits[2].Z);
        // The camera has no roll, so the bottom corners differ in X by the full visible width,
        // here 21.33 units.
        Assert.Equal(2 * 6f * 1280 / 720f, hits[1].X - hits[0].X, 3);
    }

    [Fact]
    public void MainCameraNeedsTheTagAndAnEnabledActiveObject()
    {
        var cam = MakeCamera(1280, 720, GameCamera, Vector3.Zero);
        Assert.Same(cam, Camera.main);
        // Each condition is broken alone and restored before the next, so a null can be put down
        // to that one condition.
        cam.enabled = false;
        Assert.Null(Camera.main);
        cam.enabled = true;
        cam.sceneObject.SetActive(false);
        Assert.Null(Camera.main);
        cam.sceneObject.SetActive(true);
        cam.sceneObject.tag = "Untagged";
        Assert.Null(Camera.main);
    }
}

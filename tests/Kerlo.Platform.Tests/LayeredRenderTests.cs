using System.Numerics;
using Raylib_cs;
using Color = Kerlo.Platform.Core.Color;
using Material = Kerlo.Platform.Rendering.Material;

namespace Kerlo.Platform.Tests;

/// <summary>The window host's layered drawing and screenshots taken as a frame is drawn. Needs a display (xvfb-run).</summary>
[Collection(WholeProcess.Name)]
public class LayeredRenderTests
{
    static bool NoDisplay()
    {
        if (WindowHost.MissingDisplayReason() == null) return false;
        // A machine that sets CI must have a display; otherwise these tests would pass there
        // without having drawn anything.
        Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), "window tests need a display under CI");
        return true;
    }

    static readonly Color Ground = new(1, 1, 1, 1), Red = new(1, 0, 0, 1);

    /// <summary>
    /// A white ground seen from above, an unlit red cube turned 30 degrees so its edges run slanted, and with
    /// <paramref name="pad"/> a half see-through blue square lying on the ground right of it.
    /// </summary>
    static SceneObject BuildScene(bool pad = false) => BuildScene(pad, out _);

    static SceneObject BuildScene(bool pad, out SceneObject? padObject, Vector3? cubeAt = null)
    {
        string name = pad ? "layered-test-pad" : "layered-test";
        SceneObject? cube = null, square = null;
        SceneManager.Register(name, s =>
        {
            s.backgroundColor = new Color(0, 0, 0, 1);
            var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 10, 0);
            cam.transform.eulerAngles = new Vector3(90, 0, 0);
            cam.AddComponent<Camera>().orthographicSize = 5;
            var ground = new SceneObject("Ground");
            var g = ground.AddComponent<MeshRenderer>();
            g.mesh = Meshes.Plane(40, 40);
            g.material = new Material("ground", Ground) { unlit = true };
            cube = new SceneObject("Cube");
            cube.transform.position = cubeAt ?? new Vector3(-2, 0.5f, 0);
            cube.transform.eulerAngles = new Vector3(0, 30, 0);
            var r = cube.AddComponent<MeshRenderer>();
            r.mesh = Meshes.Box(2f);
            r.material = new Material("red", Red) { unlit = true };
            if (!pad) return;
            square = new SceneObject("Pad");
            square.transform.position = new Vector3(2, 0.05f, 0);
            var q = square.AddComponent<MeshRenderer>();
            q.mesh = Meshes.Plane(2, 2);
            q.material = new Material("pad", new Color(0, 0, 1, 0.5f)) { unlit = true, transparent = true };
        });
        SceneManager.LoadSceneNow(name);
        padObject = square;
        return cube!;
    }

    /// <summary>
    /// Owns a raylib image, whose pixels lie in native memory, so that using frees it even when an
    /// assertion throws. A width of 0 means no picture was taken and there is nothing to free.
    /// </summary>
    sealed class Shot : IDisposable
    {
        public Image img;
        public Raylib_cs.Color this[Vector2 p] => Raylib.GetImageColor(img, (int)p.X, (int)p.Y);
        public void Dispose() { if (img.Width > 0) Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Screen points count y from the bottom and image rows from the top, so at height 300 a point
    /// at y = 120 lies in row 180. It reads the main camera and the screen size, so it has to be
    /// called while the window is running.
    /// </summary>
    static Vector2 Pixel(Vector3 world)
    {
        var sp = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(sp.X, Screen.height - sp.Y);
    }

    [Fact]
    public void AKeptThingThatMovesLeavesNoStalePicture_EdgesAreSmoothed()
    {
        if (NoDisplay()) return;
        using var shot = new Shot();
        Vector2 oldPlace = default, newPlace = default;
        // -1 cannot be a real count, so it would show that the frame with the move was never
        // reached.
        int keptBeforeMove = -1, framesAtMove = 0;
        SceneObject? cube = null;
        int frame = 0;
        // The first callback counts frames and says whether to go on; the second takes the
        // picture. The cube jumps at SettleFrames + 10 and the screen is read at SettleFrames +
        // 13, leaving a few frames in which a stale picture could show.
        var driver = new DelegateFrameDriver(_ =>
        {
            frame++;
            // Long enough still for the cube to go into the kept picture, then a jump.
            if (frame == RaylibSceneRenderer.SettleFrames + 10)
            {
                // Read before the move, while the cube still counts as a thing at rest.
                keptBeforeMove = WindowHost.sceneRenderer!.keptLastFrame;
                framesAtMove = WindowHost.sceneRenderer.rebuilds;
                cube!.transform.position = new Vector3(2, 0.5f, 0);
            }
            return frame <= RaylibSceneRenderer.SettleFrames + 13;
        }, () =>
        {
            // Pixel positions and screenshot are taken in one chosen frame, while camera and
            // window still exist.
            if (frame != RaylibSceneRenderer.SettleFrames + 13) return;
            oldPlace = Pixel(new Vector3(-2, 1, 0));
            newPlace = Pixel(new Vector3(2, 1, 0));
            shot.img = Raylib.LoadImageFromScreen();
        });
        int code = new WindowHost(new WindowOptions
        {
            width = 400, height = 300, maxFps = 0, audio = false, fixedFrameTime = 1f / 60f, driver = driver,
            onOpened = () => cube = BuildScene(),
        }).Run();
        Assert.Equal(0, code);
        Assert.True(shot.img.Width == 400, "no screenshot");

        // Both the ground and the still cube were in the kept picture before the move.
        Assert.Equal(2, keptBeforeMove);
        // Had the cube stayed in the kept picture, this pixel would still be red.
        var was = shot[oldPlace];
        Assert.True(was.R > 240 && was.G > 240 && was.B > 240, $"the old place should show the ground again, is {was}");
        var now = shot[newPlace];
        Assert.True(now.R > 240 && now.G < 20 && now.B < 20, $"the cube should be at its new place, is {now}");

        // Round the slanted edges of the moved cube some pixels are between red and white: smoothed.
        int between = 0;
        // Only the right half is searched, the side the cube moved to.
        for (int y = 0; y < shot.img.Height; y++)
            for (int x = 200; x < shot.img.Width; x++)
            {
                // Blending pure red with white leaves red at 255 and raises green and blue
                // together, a half-and-half pixel being about (255, 128, 128). Near-equal green
                // and blue in the middle range therefore mark a smoothed edge.
                var c = Raylib.GetImageColor(shot.img, x, y);
                if (c.R > 240 && c.G > 50 && c.G < 200 && Math.Abs(c.G - c.B) < 12) between++;
            }
        Assert.True(between > 20, $"only {between} pixels between red and white: the edges are not smoothed");
    }

    [Fact]
    public void AStillSceneShownFromTheKeptPicture_IsTheRightWayUpAndInItsColours()
    {
        if (NoDisplay()) return;
        using var shot = new Shot();
        Vector2 cubePlace = default, mirrored = default;
        int kept = -1, drawn = -1;
        int frame = 0;
        var driver = new DelegateFrameDriver(_ => ++frame <= RaylibSceneRenderer.SettleFrames + 5, () =>
        {
            if (frame != RaylibSceneRenderer.SettleFrames + 5) return;
            kept = WindowHost.sceneRenderer!.keptLastFrame;
            drawn = WindowHost.sceneRenderer.drawnLastFrame;
            cubePlace = Pixel(new Vector3(-2, 1, 2.5f));
            mirrored = Pixel(new Vector3(-2, 1, -2.5f));
            shot.img = Raylib.LoadImageFromScreen();
        });
        int code = new WindowHost(new WindowOptions
        {
            width = 400, height = 300, maxFps = 0, audio = false, fixedFrameTime = 1f / 60f, driver = driver,
            onOpened = () => BuildScene(false, out _, new Vector3(-2, 0.5f, 2.5f)),
        }).Run();
        Assert.Equal(0, code);
        Assert.True(shot.img.Width == 400, "no screenshot");
        // Nothing moves: the frame is the kept picture alone, copied to the window.
        Assert.Equal((2, 2), (kept, drawn));
        var at = shot[cubePlace];
        Assert.True(at.R > 240 && at.G < 20 && at.B < 20, $"the red cube should be where it stands, is {at}");
        var flipped = shot[mirrored];
        Assert.True(flipped.R > 240 && flipped.G > 240 && flipped.B > 240, $"the ground should be opposite the cube, is {flipped}");
    }

    [Fact]
    public void WhatEntersOrLeavesTheKeptPictureRedrawsOnlyItsPart_AndTheFrameIsAsAPictureMadeWhole()
    {
        if (NoDisplay()) return;
        // The cube rests, jumps up the screen, rests again: it leaves the kept picture and enters it once more.
        // A box far off screen moves at the end, so that last frame is drawn.
        int settled = 2 * RaylibSceneRenderer.SettleFrames + 20;
        int parts = -1, wholes = -1, wholesBefore = -1;
        SceneObject? cube = null, away = null;
        int frame = 0;
        var moved = new Shot();
        var driver = new DelegateFrameDriver(_ =>
        {
            if (++frame == RaylibSceneRenderer.SettleFrames + 10)
            {
                wholesBefore = WindowHost.sceneRenderer!.rebuilds;
                cube!.transform.position = new Vector3(1, 0.5f, 2.5f);
            }
            if (frame == settled) away!.transform.position = new Vector3(60, 0, 60);
            return frame <= settled;
        }, () =>
        {
            if (frame != settled) return;
            parts = WindowHost.sceneRenderer!.partRebuilds;
            wholes = WindowHost.sceneRenderer.rebuilds;
            moved.img = Raylib.LoadImageFromScreen();
        });
        int code = new WindowHost(new WindowOptions
        {
            width = 400, height = 300, maxFps = 0, audio = false, fixedFrameTime = 1f / 60f, driver = driver,
            onOpened = () =>
            {
                cube = BuildScene();
                away = new SceneObject("Away");
                away.transform.position = new Vector3(50, 0, 50);
                var r = away.AddComponent<MeshRenderer>();
                r.mesh = Meshes.Box(1f);
                r.material = new Material("away", Red) { unlit = true };
            },
        }).Run();
        using var fresh = new Shot();
        frame = 0;
        var again = new DelegateFrameDriver(_ => ++frame <= 10, () =>
        {
            if (frame == 10) fresh.img = Raylib.LoadImageFromScreen();
        });
        int code2 = new WindowHost(new WindowOptions
        {
            width = 400, height = 300, maxFps = 0, audio = false, fixedFrameTime = 1f / 60f, driver = again,
            onOpened = () => BuildScene(false, out _, new Vector3(1, 0.5f, 2.5f)),
        }).Run();
        using (moved)
        {
            Assert.Equal((0, 0), (code, code2));
            Assert.True(moved.img.Width == 400 && fresh.img.Width == 400, "no screenshot");
            // Leaving and entering each drew a part; the whole picture was not drawn again.
            Assert.True(parts >= 2, $"{parts} parts drawn anew");
            Assert.Equal(wholesBefore, wholes);
            int differ = 0;
            for (int y = 0; y < 300; y++)
                for (int x = 0; x < 400; x++)
                {
                    var a = Raylib.GetImageColor(moved.img, x, y);
                    var b = Raylib.GetImageColor(fresh.img, x, y);
                    if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 3) differ++;
                }
            Assert.True(differ == 0, $"{differ} pixels differ from the picture drawn whole");
        }
    }

    [Fact]
    public void ALabelDrawnFromItsPicture_LooksAsItsLettersDo_AndANewTextIsShownAtOnce()
    {
        if (NoDisplay()) return;
        // Frame 2 draws the label letter by letter (the first frame is drawn straight, without smoothing), frame 8 from
        // its picture, frame 9 has a new text.
        var shots = new Dictionary<int, Image>();
        SceneText? label = null;
        int frame = 0;
        var driver = new DelegateFrameDriver(_ =>
        {
            if (++frame == 9) label!.text = "Other";
            return frame <= 9;
        }, () =>
        {
            if (frame is 2 or 8 or 9) shots[frame] = Raylib.LoadImageFromScreen();
        });
        int code = new WindowHost(new WindowOptions
        {
            width = 400, height = 300, maxFps = 0, audio = false, fixedFrameTime = 1f / 60f, driver = driver,
            onOpened = () =>
            {
                BuildScene();
                var o = new SceneObject("Label");
                o.transform.position = new Vector3(0.5f, 1.2f, -1.5f);
                label = o.AddComponent<SceneText>();
                label.text = "Player 1";
                label.characterSize = 0.8f;
                label.color = new Color(1f, 0.85f, 0.3f, 1);
            },
        }).Run();
        try
        {
            Assert.Equal(0, code);
            Assert.Equal(3, shots.Count);
            int differ = 0, ink = 0, changed = 0;
            for (int y = 0; y < 300; y++)
                for (int x = 0; x < 400; x++)
                {
                    var a = Raylib.GetImageColor(shots[2], x, y);
                    var b = Raylib.GetImageColor(shots[8], x, y);
                    var c = Raylib.GetImageColor(shots[9], x, y);
                    if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 3) differ++;
                    if (a.B < 200) ink++;
                    if (Math.Abs(b.B - c.B) > 32) changed++;
                }
            // The ground is white and the cube red: the label's outline and gold letters are the pixels low in blue.
            Assert.True(ink > 300, $"only {ink} pixels of label and cube");
            Assert.True(differ == 0, $"{differ} pixels differ between the label's letters and its picture");
            Assert.True(changed > 100, $"the new text shows in only {changed} pixels");
        }
        finally
        {
            foreach (var img in shots.Values) Raylib.UnloadImage(img);
        }
    }

    [Fact]
    public void ASettledSeeThroughThingIsKept_BlendedOnce_AndLeavesNoStalePictureWhenItMoves()
    {
        if (NoDisplay()) return;
        using var shot = new Shot();
        Vector2 oldPlace = default, newPlace = default;
        int keptBeforeMove = -1;
        SceneObject? pad = null;
        int frame = 0;
        var driver = new DelegateFrameDriver(_ =>
        {
            frame++;
            if (frame == RaylibSceneRenderer.SettleFrames + 10)
            {
                keptBeforeMove = WindowHost.sceneRenderer!.keptLastFrame;
                pad!.transform.position = new Vector3(2, 0.05f, 3);
            }
            return frame <= RaylibSceneRenderer.SettleFrames + 13;
        }, () =>
        {
            if (frame != RaylibSceneRenderer.SettleFrames + 13) return;
            oldPlace = Pixel(new Vector3(2, 0, 0));
            newPlace = Pixel(new Vector3(2, 0, 3));
            shot.img = Raylib.LoadImageFromScreen();
        });
        int code = new WindowHost(new WindowOptions
        {
            width = 400, height = 300, maxFps = 0, audio = false, fixedFrameTime = 1f / 60f, driver = driver,
            onOpened = () => BuildScene(pad: true, out pad),
        }).Run();
        Assert.Equal(0, code);
        Assert.True(shot.img.Width == 400, "no screenshot");

        // Ground, cube and the resting pad were all in the kept picture.
        Assert.Equal(3, keptBeforeMove);
        var was = shot[oldPlace];
        Assert.True(was.R > 240 && was.G > 240 && was.B > 240, $"the pad's old place should show the ground again, is {was}");
        // Half blue over white, laid on once: not darker as it would be drawn twice.
        var now = shot[newPlace];
        Assert.True(now.R is > 108 and < 148 && now.G is > 108 and < 148 && now.B > 240, $"the pad should be blended once at its new place, is {now}");
    }

    [Fact]
    public void ScriptShots_ReadTheFrameJustDrawn_AndASizeAskedAfterAFrameCountsFromTheNext()
    {
        if (NoDisplay()) return;
        // The random part of the name keeps runs at the same time out of each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "kerlo-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string a = Path.Combine(dir, "a.png"), b = Path.Combine(dir, "b.png"), c = Path.Combine(dir, "c.png");
            var driver = new WindowScriptDriver();
            // b follows a size with no frame between: it still shows the last frame, drawn at the old size.
            driver.Attach(new ScriptRunner(driver, $"wait 2\nshot {a}\nsize 320 480\nshot {b}\nwait 3\nshot {c}\n"));
            int code = new WindowHost(new WindowOptions
            {
                width = 400, height = 300, maxFps = 0, audio = false, fixedFrameTime = 1f / 60f, pollDevices = false,
                driver = driver, onOpened = () => BuildScene(),
            }).Run();
            Assert.Equal(0, code);
            // The script's own error is the assertion message, so a failed command is named before
            // any file is looked for.
            Assert.True(driver.runner!.succeeded, driver.runner.error);
            // b keeps 400 x 300 although the script asked for 320 x 480 before it; c comes after
            // three more frames and has the new size.
            foreach (var (path, w, h) in new[] { (a, 400, 300), (b, 400, 300), (c, 320, 480) })
            {
                var img = Raylib.LoadImage(path);
                try
                {
                    Assert.Equal((w, h), (img.Width, img.Height));
                    // A picture of the scene, not of an empty buffer: the ground is white.
                    var px = Raylib.GetImageColor(img, 5, 5);
                    Assert.True(px.R > 240 && px.G > 240, $"{Path.GetFileName(path)}: {px}");
                }
                finally { Raylib.UnloadImage(img); }
            }
        }
        finally
        {
            // Removes the pictures whether or not the checks passed.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AResizeFreesTheOffScreenPicturesItReplaces()
    {
        if (NoDisplay()) return;
        var before = new List<(uint fbo, uint color, uint depth)>();
        var stale = new List<string>();
        int frame = 0, resizes = 0;
        var driver = new DelegateFrameDriver(_ =>
        {
            frame++;
            if (frame % 4 == 0 && resizes < 4)
            {
                // Every name of the pictures the last size had is free now, or belongs to the new size's.
                var now = WindowHost.sceneRenderer!.targets.ToList();
                var live = now.SelectMany(t => new[] { t.framebuffer, t.color, t.depth }).ToHashSet();
                foreach (var (fbo, color, depth) in before)
                {
                    if (!live.Contains(fbo) && GlInfo.IsFramebuffer(fbo)) stale.Add($"framebuffer {fbo}");
                    if (!live.Contains(color) && GlInfo.IsTexture(color)) stale.Add($"colour texture {color}");
                    if (depth != 0 && !live.Contains(depth) && GlInfo.IsTexture(depth)) stale.Add($"depth texture {depth}");
                }
                before = now.Select(t => (t.framebuffer, t.color, t.depth)).ToList();
                WindowHost.Resize(400 + 10 * (++resizes % 2), 300);
            }
            return resizes < 4 || frame % 4 != 0;
        });
        int code = new WindowHost(new WindowOptions
        {
            width = 400, height = 300, maxFps = 0, audio = false, fixedFrameTime = 1f / 60f, driver = driver,
            onOpened = () => BuildScene(),
        }).Run();
        Assert.Equal(0, code);
        Assert.Equal(4, resizes);
        // A still scene holds the kept picture at both scales; the one for moving things is made when something moves.
        Assert.True(before.Count == 2, $"the layered drawing kept {before.Count} pictures, not 2");
        Assert.True(stale.Count == 0, "still alive after a resize: " + string.Join(", ", stale));
    }

    [Fact]
    public void OffScreenPicturesAreMadeWhenNeeded_AndAThingMovingOverNothingKeptShowsTheBackgroundRoundIt()
    {
        if (NoDisplay()) return;
        using var shot = new Shot();
        var counts = new List<int>();
        SceneObject? cube = null;
        Vector2 oldPlace = default, newPlace = default;
        int frame = 0;
        const int Moves = RaylibSceneRenderer.SettleFrames + 10;
        var driver = new DelegateFrameDriver(_ =>
        {
            frame++;
            // The ground is switched off: only the cube is drawn, and it moves every frame, so nothing is kept.
            if (frame == 2) SceneManager.activeScene!.FindByName("Ground")!.SetActive(false);
            if (frame == 3) counts.Add(WindowHost.sceneRenderer!.targets.Count());
            if (frame > 3) cube!.transform.position = new Vector3(-2 + 4f * (frame - 3) / Moves, 0.5f, 0);
            if (frame == 3 + Moves) counts.Add(WindowHost.sceneRenderer!.targets.Count());
            return frame <= 3 + Moves;
        }, () =>
        {
            if (frame != 3 + Moves) return;
            oldPlace = Pixel(new Vector3(-2, 1, 0));
            newPlace = Pixel(new Vector3(2, 1, 0));
            shot.img = Raylib.LoadImageFromScreen();
        });
        int code = new WindowHost(new WindowOptions
        {
            width = 400, height = 300, maxFps = 0, audio = false, fixedFrameTime = 1f / 60f, driver = driver,
            onOpened = () => cube = BuildScene(),
        }).Run();
        Assert.Equal(0, code);
        // Nothing settled yet after the first frames (all is new and kept): the kept pair; then only the moving one.
        Assert.Equal(new[] { 2, 1 }, counts);
        var was = shot[oldPlace];
        Assert.True(was.R < 20 && was.G < 20 && was.B < 20, $"the old place should show the black background, is {was}");
        var now = shot[newPlace];
        Assert.True(now.R > 240 && now.G < 20 && now.B < 20, $"the cube should be at its new place, is {now}");
    }
}

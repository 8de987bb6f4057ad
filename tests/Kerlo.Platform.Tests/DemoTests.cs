/*
 * Runs the demo program as a child process and judges it by its exit code, its error output and
 * the files it leaves. For pictures, ScreenPixel loads the same scene headlessly in the test
 * process and computes where an object should appear, and Picture samples the screenshot there.
 * The two agree only if the screenshot has the size given to ScreenPixel and the object hasn't
 * moved since the scene was loaded. WithScript does the same for scripted runs, giving each a
 * folder that is removed after its checks.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kerlo.Demo;
using Kerlo.Tests;
using Raylib_cs;

namespace Kerlo.Platform.Tests;

/// <summary>The engine's demo program in a real window.</summary>
[Collection(SharedDisplay.Name)]
public class DemoTests
{
    /// <summary>
    /// The configure callback gets the start info, which lets a test change the child's environment
    /// without touching its own.
    /// </summary>
    static WindowProcess.Result RunDemo(string[] args, Action<System.Diagnostics.ProcessStartInfo>? configure = null) =>
        WindowProcess.Run(args, configure, program: "Kerlo.Demo");

    /// <summary>Where a demo object's point lands on a screen of this size, top-left origin, from the real camera.</summary>
    static Vector2 ScreenPixel(int width, int height, string objectName, Vector3 offset)
    {
        _ = new HeadlessHost(width, height);
        // Scene registration outlasts a single call, so a second call in the same process must not
        // register the scene again.
        if (!SceneManager.IsRegistered(DemoScene.Name)) DemoScene.Register();
        var scene = SceneManager.LoadSceneNow(DemoScene.Name);
        var obj = scene.FindByName(objectName) ?? throw new InvalidOperationException(objectName);
        var sp = Camera.main!.WorldToScreenPoint(obj.transform.position + offset);
        // The camera counts y from the bottom and image rows count from the top, so y is flipped:
        // on a 720 high screen, y = 500 becomes row 220.
        return new Vector2(sp.X, height - sp.Y);
    }

    // The head of a 0.8 high pawn: its centre is 0.16 below the top.
    static readonly Vector3 Head = new(0, 0.64f, 0);

    sealed class Picture : IDisposable
    {
        /// <summary>
        /// The struct points at pixel memory that raylib allocated and the garbage collector
        /// doesn't free, so a Picture has to be disposed.
        /// </summary>
        Image _img;
        public int width => _img.Width;
        public int height => _img.Height;

        public Picture(string path)
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}");
            _img = Raylib.LoadImage(path);
            // LoadImage reports a failure as an empty image and not as an exception, so the size
            // is what tells a bad file.
            Assert.True(_img.Width > 0 && _img.Height > 0, "the screenshot could not be read");
        }

        /// <summary>Mean colour of a small square round a pixel, 0 to 1.</summary>
        public Vector3 Mean(Vector2 at, int half = 2)
        {
            var sum = Vector3.Zero;
            int n = 0;
            for (int dy = -half; dy <= half; dy++)
                for (int dx = -half; dx <= half; dx++)
                {
                    // Coordinates are clamped to the picture, so near an edge the border pixels
                    // are counted more than once and n stays (2 * half + 1) squared, 25 by
                    // default.
                    int x = Math.Clamp((int)at.X + dx, 0, width - 1), y = Math.Clamp((int)at.Y + dy, 0, height - 1);
                    var c = Raylib.GetImageColor(_img, x, y);
                    sum += new Vector3(c.R, c.G, c.B) / 255f;
                    n++;
                }
            return sum / n;
        }

        /// <summary>Spread of brightness over the middle of the picture.</summary>
        public float CentreDeviation()
        {
            var values = new List<float>();
            for (int y = height / 4; y < height * 3 / 4; y += 3)
                for (int x = width / 4; x < width * 3 / 4; x += 3)
                {
                    var c = Raylib.GetImageColor(_img, x, y);
                    values.Add((c.R + c.G + c.B) / (3 * 255f));
                }
            float mean = values.Average();
            return MathF.Sqrt(values.Average(v => (v - mean) * (v - mean)));
        }

        public void Dispose() => Raylib.UnloadImage(_img);
    }

    static string TempPng(string name) => Path.Combine(Path.GetTempPath(), $"kerlo-{name}-{Environment.ProcessId}-{Guid.NewGuid():N}.png");

    /// <summary>
    /// Tests ratios as well as levels, so shading may darken the colour: (0.9, 0.7, 0.2) passes
    /// because 0.2 is below 0.6 * 0.7 = 0.42.
    /// </summary>
    static void AssertYellow(Vector3 c, string what) =>
        Assert.True(c.X > 0.5f && c.Y > 0.35f && c.Z < 0.6f * c.Y, $"{what} should be yellow, is {c}");

    /// <summary>
    /// Green and blue must each stay under half of red: (0.8, 0.2, 0.2) passes, while the yellow
    /// (0.9, 0.7, 0.2) fails since 0.7 is above 0.45.
    /// </summary>
    static void AssertRed(Vector3 c, string what) =>
        Assert.True(c.X > 0.4f && c.Y < 0.5f * c.X && c.Z < 0.5f * c.X, $"{what} should be red, is {c}");

    [WindowFact]
    public void DemoWindowDrawsSolidPiecesWhereTheCameraPutsThem()
    {
        WindowProcess.RequireDisplay();
        var png = TempPng("demo");
        try
        {
            var r = RunDemo(new[] { "--demo-window-test", png, "--size", "1280x720" });
            Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");
            // Disposed when the try block ends, which is before the finally block deletes the
            // file.
            using var pic = new Picture(png);
            // Checked before any sampling, because the expected pixels are worked out for exactly
            // this size.
            Assert.Equal((1280, 720), (pic.width, pic.height));
            Assert.True(pic.CentreDeviation() > 0.05f, "the middle of the picture is nearly uniform");
            // Pieces on the left and the right are where the camera maths says (not mirrored) and solid.
            AssertYellow(pic.Mean(ScreenPixel(1280, 720, "YellowFigure", Head)), "the yellow figure's head (left)");
            AssertRed(pic.Mean(ScreenPixel(1280, 720, "RedFigure", Head)), "the red figure's head (right)");
            var top = pic.Mean(ScreenPixel(1280, 720, "Cylinder", new Vector3(0, 0.45f, 0)));
            Assert.True(top.Z > top.X + 0.1f, $"the cylinder's top should be blue, is {top}");
            // Lit, not flat: the ball's side towards the light (upper left) is brighter than its far side;
            // both points face the camera.
            var lit = pic.Mean(ScreenPixel(1280, 720, "Sphere", 0.4f * Vector3.Normalize(new Vector3(-0.5f, 1, 0.4f))), 1);
            // Both points lie 0.4 from the ball's centre, and half = 1 keeps the sample to 3x3
            // pixels so that it averages less of the shading around it.
            var shade = pic.Mean(ScreenPixel(1280, 720, "Sphere", 0.4f * Vector3.Normalize(new Vector3(0.7f, 0.3f, -0.6f))), 1);
            Assert.True(lit.Y > shade.Y + 0.15f, $"the lit side {lit} should be brighter than the shaded side {shade}");
        }
        finally
        {
            File.Delete(png);
        }
    }

    [WindowFact]
    public void TheFrameAfterAResizeIsDrawnAtTheNewSize()
    {
        WindowProcess.RequireDisplay();
        var png = TempPng("resize");
        try
        {
            // Two frames: the resize comes before the second, which is the one in the picture.
            var r = RunDemo(new[] { "--demo-window-test", png, "--size", "1280x720", "--resize", "720x1280", "--frames", "2" });
            Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");
            using var pic = new Picture(png);
            Assert.Equal((720, 1280), (pic.width, pic.height));
            // The expected pixel comes from a 720x1280 projection, so a frame still drawn with the
            // old aspect would put the head elsewhere.
            AssertYellow(pic.Mean(ScreenPixel(720, 1280, "YellowFigure", Head)), "the yellow figure's head after the resize");
        }
        finally
        {
            File.Delete(png);
        }
    }

    [WindowFact]
    public void ATinyWindowDoesNotCrash()
    {
        WindowProcess.RequireDisplay();
        var png = TempPng("tiny");
        try
        {
            var r = RunDemo(new[] { "--demo-window-test", png, "--size", "1x1" });
            Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");
            using var pic = new Picture(png);
            // The picture need not be 1x1; the claim is that the run ends normally and leaves a
            // readable image.
            Assert.True(pic.width >= 1 && pic.height >= 1);
        }
        finally
        {
            File.Delete(png);
        }
    }

    /// <summary>
    /// A plain Fact, since the run has its display variables taken away and so needs no screen.
    /// </summary>
    [Fact]
    public void WithoutADisplayTheWindowSaysSoInOneLineAndFails()
    {
        var png = TempPng("nodisplay");
        var r = RunDemo(new[] { "--demo-window-test", png }, psi =>
        {
            // Both must go, as either one could lead the child to a display, through X11 or
            // through Wayland.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(WindowHost.ExitNoDisplay, r.exitCode);
        // Empty entries are dropped, so the final line break doesn't count as a second line.
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
        Assert.False(File.Exists(png));
    }

    /// <summary>Runs the demo on a script (DIR in it names a folder of its own) and hands the folder to the checks.</summary>
    static void WithScript(string script, string[] options, Action<WindowProcess.Result, string> check)
    {
        var dir = Directory.CreateTempSubdirectory("kerlo-demo-script-").FullName;
        try
        {
            var file = Path.Combine(dir, "s.txt");
            // Replaces each upper-case DIR in the script, so the letters can't be used there for
            // anything else.
            File.WriteAllText(file, script.Replace("DIR", dir));
            // The check runs before the folder is deleted, so it must read what it needs from the
            // files by the time it returns.
            check(RunDemo(["--script", file, .. options]), dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void DemoScript_ClicksTheButton_TakesAScreenshot() =>
        WithScript("scene Demo\nwait 5\nclick \"Click me\"\nwait 2\nshot DIR/shot.png\ndump DIR/dump.json\n", ["--size", "800x600"], (r, dir) =>
        {
            Assert.True(r.exitCode == 0, r.stderr);
            var dump = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "dump.json")))!;
            Assert.Equal("Demo", (string?)dump["scene"]);
            var labels = dump["gui"]!.AsArray().Select(g => (string?)g!["text"]).ToList();
            // The label text is the proof that the click reached the button, and the script waits
            // after the click before it dumps the labels.
            Assert.Contains("1 click", labels);
            var png = new FileInfo(Path.Combine(dir, "shot.png"));
            Assert.True(png.Exists && png.Length > 10_000, "the screenshot is missing or empty");
        });

    [WindowFact]
    public void AFailingScriptLineEndsTheDemoWithAnError() =>
        WithScript("wait 2\nclick \"No such button\"\n", [], (r, _) =>
        {
            Assert.NotEqual(0, r.exitCode);
            Assert.Contains("script line 2 failed", r.stderr);
        });

    /// <summary>
    /// Either case of the x is accepted, while a zero side, a missing side, letters and a too large
    /// width are refused. For refused texts w and h are not compared.
    /// </summary>
    [Theory]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData("720X1280", true, 720, 1280)]
    [InlineData("0x720", false, 0, 0)]
    [InlineData("1280", false, 0, 0)]
    [InlineData("axb", false, 0, 0)]
    [InlineData("99999x10", false, 0, 0)]
    public void SizeOptionIsParsedStrictly(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, LaunchOptions.TryParseSize(text, out int width, out int height));
        if (ok) Assert.Equal((w, h), (width, height));
    }
}

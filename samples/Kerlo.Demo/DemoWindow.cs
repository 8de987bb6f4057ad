using System.Globalization;

namespace Kerlo.Demo;

/// <summary>
/// Opens the demo scene in a window: with no options (or <c>--demo-window</c>) to look at it,
/// <c>--demo-window-test OUT.png</c> to run a few frames, save a screenshot and leave,
/// <c>--script FILE</c> to drive it with an automation script (the engine's commands: click, shot, dump, ...).
/// Other options: <c>--size WxH</c>, <c>--max-fps N</c>, <c>--frames N</c> (test only, default 12),
/// <c>--ortho SIZE</c> and <c>--focus X,Z</c> for a closer look, <c>--resize WxH</c> half way (test only).
/// </summary>
public static class DemoWindow
{
    public static int Main(string[] args)
    {
        var options = new WindowOptions();
        string? shot = null, scriptPath = null;
        int frames = 12;
        float? ortho = null;
        float focusX = 0, focusZ = 0;
        int resizeW = 0, resizeH = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--demo-window":
                    break;
                case "--demo-window-test":
                    shot = Next();
                    if (shot == null) return Fail("--demo-window-test needs a file name");
                    break;
                case "--script":
                    scriptPath = Next();
                    if (scriptPath == null) return Fail("--script needs a file name");
                    break;
                case "--size":
                    if (!TryParseSize(Next(), out options.width, out options.height)) return Fail("--size needs WxH, e.g. 1280x720");
                    break;
                case "--max-fps":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int fps) || fps < 0)
                        return Fail("--max-fps needs a number, 0 for no cap");
                    options.maxFps = fps;
                    break;
                case "--ortho":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || size <= 0)
                        return Fail("--ortho needs a positive number");
                    ortho = size;
                    break;
                case "--focus":
                    var xz = Next()?.Split(',');
                    if (xz is not { Length: 2 }
                        || !float.TryParse(xz[0], NumberStyles.Float, CultureInfo.InvariantCulture, out focusX)
                        || !float.TryParse(xz[1], NumberStyles.Float, CultureInfo.InvariantCulture, out focusZ))
                        return Fail("--focus needs X,Z");
                    break;
                case "--resize":
                    if (!TryParseSize(Next(), out resizeW, out resizeH)) return Fail("--resize needs WxH");
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1)
                        return Fail("--frames needs a positive number");
                    break;
                default:
                    return Fail($"unknown option {a}");
            }
        }

        options.onOpened = () =>
        {
            DemoScene.Register();
            SceneManager.LoadSceneNow(DemoScene.Name);
            var cam = Camera.main;
            if (cam == null) return;
            // A closer look keeps the camera's angle and moves it over the focus.
            cam.transform.position += new System.Numerics.Vector3(focusX, 0, focusZ);
            if (ortho is float o) cam.orthographicSize = o;
        };
        WindowScriptDriver? driver = null;
        if (scriptPath != null)
        {
            if (shot != null) return Fail("--script and --demo-window-test do not go together");
            string script;
            try { script = File.ReadAllText(scriptPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail($"cannot read the script {scriptPath}: {e.Message}");
            }
            driver = new WindowScriptDriver();
            driver.Attach(new ScriptRunner(driver, script));
            options.driver = driver;
            // The script's input only, as the game runs scripts.
            options.pollDevices = false;
            options.audio = false;
            options.fixedFrameTime = 1f / 60f;
        }
        bool saved = false;
        if (shot != null)
        {
            options.audio = false;
            options.maxFps ??= 0;
            options.fixedFrameTime = 1f / 60f;
            int run = 0;
            // The shot is taken once the last frame is drawn, the way automation takes it.
            options.driver = new DelegateFrameDriver(_ =>
            {
                // Half way through, a resize (when asked) checks that drawing follows the new size.
                if (resizeW > 0 && run == frames / 2) WindowHost.Resize(resizeW, resizeH);
                return run++ < frames;
            }, () =>
            {
                if (run == frames) saved = WindowHost.SaveScreenshot(shot);
            });
        }
        int code = new WindowHost(options).Run();
        if (code != 0) return code;
        if (driver?.runner is { succeeded: false } r)
        {
            Console.Error.WriteLine(r.error ?? "the script did not finish");
            return 1;
        }
        return shot == null || saved ? 0 : 1;
    }

    /// <summary>WxH, as the program's own --size reads it.</summary>
    static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        return text != null && LaunchOptions.TryParseSize(text, out width, out height);
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("kerlo-demo: " + message);
        return 2;
    }
}

namespace Kerlo;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("kerlo: " + error);
            return 2;
        }
        if (options.showVersion)
        {
            Console.WriteLine("kerlo " + ProductVersion.Current);
            return 0;
        }
        return Run(options);
    }

    /// <summary>
    /// Set by the start-up benchmark: once the first frame is shown, the program creates this file and ends.
    /// </summary>
    const string StartupMarkVariable = "KERLO_STARTUP_MARK";

    /// <summary>
    /// An empty variable counts as unset, so callers get either null or a path with at least one
    /// character.
    /// </summary>
    static string? StartupMark => Environment.GetEnvironmentVariable(StartupMarkVariable) is { Length: > 0 } p ? p : null;

    static void WriteStartupMark(string path)
    {
        // Only the file's existence matters, so it is written with no bytes. A failed write is
        // reported but leaves the exit code alone.
        try { File.WriteAllBytes(path, []); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"kerlo: {e.Message}"); }
    }

    static int Run(LaunchOptions o)
    {
        string? script = null;
        if (o.scriptPath != null)
        {
            script = ScriptRunner.TryReadScript(o.scriptPath, out var why);
            if (script == null)
            {
                Console.Error.WriteLine($"kerlo: --script {o.scriptPath} {why}");
                return 2;
            }
        }
        if (o.prefsPath != null && PreferenceStore.ProblemWith(o.prefsPath) is string problem)
        {
            Console.Error.WriteLine($"kerlo: --prefs {o.prefsPath} {problem}");
            return 2;
        }
        // Everything from here on belongs to this run's context, which the host then owns.
        var context = new EngineContext();
        using var entered = context.Enter();
        if (o.tracePath != null && !GameTrace.TryOpen(o.tracePath, out var traceError))
        {
            Console.Error.WriteLine($"kerlo: --trace cannot write {o.tracePath}: {traceError}");
            return 2;
        }
        if (o.prefsPath != null) PreferenceStore.Open(o.prefsPath);
        else PreferenceStore.OpenDefault();
        if (o.seed is int seed) GameRandom.Seed(seed);
        FrameTimes.current = o.frameTimes;
        Startup.Configure(o);

        return o.headless ? RunHeadless(context, o, script) : RunWindow(context, o, script);
    }

    static int RunHeadless(EngineContext context, LaunchOptions o, string? script)
    {
        var host = new HeadlessHost(context, o.width, o.height) { realtime = o.realtime };
        using var signals = QuitSignals.Listen();
        // No browser and no clipboard without a window: record only.
        Links.opener = static _ => true;
        SceneManager.LoadSceneNow(Startup.FirstScene);
        int code = 0;
        if (script != null)
        {
            var runner = new ScriptRunner(host, script, Startup.Automation);
            var failure = host.RunScript(runner);
            // A failure of the program itself is said below, with its own exit code.
            if (failure != null && Application.failure == null)
            {
                Console.Error.WriteLine(failure);
                code = 1;
            }
        }
        else if (StartupMark is string mark)
        {
            host.Frame();
            WriteStartupMark(mark);
        }
        else
        {
            host.RunUntilQuit();
        }
        context.Quit();
        return Failed() ?? code;
    }

    /// <summary>The exit code of a failure that ended the run (its line written), or null.</summary>
    static int? Failed()
    {
        if (Application.failure is not string line) return null;
        Console.Error.WriteLine(line);
        return Application.failureExitCode;
    }

    static int RunWindow(EngineContext context, LaunchOptions o, string? script)
    {
        var options = new WindowOptions
        {
            width = o.width,
            height = o.height,
            maxFps = o.maxFps,
            systemButtonEvents = o.inputSource != "raylib",
            // A script's window is the same every run; a player's comes back where it was.
            rememberWindow = o.rememberWindow || (script == null && !o.sizeGiven),
            onOpened = () => SceneManager.LoadSceneNow(Startup.FirstScene),
        };
        WindowScriptDriver? driver = null;
        if (script != null)
        {
            driver = new WindowScriptDriver();
            driver.Attach(new ScriptRunner(driver, script, Startup.Automation) { systemKeys = o.deviceInput });
            options.driver = driver;
            options.pollDevices = o.deviceInput;
            options.fixedFrameTime = 1f / 60f;
        }
        else if (StartupMark is string mark)
        {
            int frames = 0;
            options.driver = new DelegateFrameDriver(_ =>
            {
                if (frames++ == 0) return true;
                WriteStartupMark(mark);
                return false;
            });
        }
        // Not for scripts (their runs stay the same from one to the next), nor with news to fetch (it would be fetched twice).
        if (script == null && o.newsSource == null)
            FirstFrameWarmth.Start(o.width, o.height, static () =>
            {
                MenuScene.Register();
                GameScenes.Register();
                SceneManager.LoadSceneNow(Startup.FirstScene);
            });
        int code = new WindowHost(options, context).Run();
        if (code != 0) return code;
        if (Failed() is int failed) return failed;
        if (driver?.runner is { succeeded: false } r)
        {
            Console.Error.WriteLine(r.error ?? "the script did not finish");
            return 1;
        }
        return 0;
    }
}

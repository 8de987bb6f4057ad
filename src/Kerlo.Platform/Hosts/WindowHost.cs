using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kerlo.Platform.Hosts;

/// <summary>Runs script steps between the frames of the window host (automation, window tests).</summary>
public interface IFrameDriver
{
    /// <summary>
    /// Called before each frame, after the devices were polled (when the host polls them).
    /// Change the input as needed; return false to end the program the orderly way.
    /// </summary>
    bool BeforeFrame(InputFrame input);

    /// <summary>Called after the frame is drawn and before it is shown; screenshots taken here read it directly.</summary>
    void AfterFrame() { }

    /// <summary>
    /// True (the default) while the driver needs every frame run and drawn, as scripts do (a <c>wait N</c> counts
    /// frames, a <c>shot</c> reads the frame just drawn). False hands the window back to its own pace: frames that
    /// show nothing new are not drawn and a still window sleeps until input comes.
    /// </summary>
    bool wantsEveryFrame => true;
}

/// <summary>A frame driver made of delegates.</summary>
public sealed class DelegateFrameDriver : IFrameDriver
{
    readonly Func<InputFrame, bool> _before;
    readonly Action? _after;

    public DelegateFrameDriver(Func<InputFrame, bool> before, Action? after = null)
    {
        _before = before;
        _after = after;
    }

    public bool BeforeFrame(InputFrame input) => _before(input);
    public void AfterFrame() => _after?.Invoke();
}

public sealed class WindowOptions
{
    public int width = 1280;
    public int height = 720;
    public string title = "Kerlo";
    /// <summary>Frame-rate cap overriding <see cref="Application.targetFrameRate"/>; 0 means uncapped.</summary>
    public int? maxFps;
    /// <summary>Fixed game time per frame (repeatable automation); null measures the real frame time.</summary>
    public float? fixedFrameTime;
    /// <summary>Dots per inch to report instead of the monitor's.</summary>
    public float? dpi;
    /// <summary>
    /// 4× multisampling of the window, every renderer drawn each frame. Off (the default), still things are
    /// kept in an off-screen picture drawn at twice the resolution, and only what moves is drawn each frame,
    /// also at twice the resolution and scaled down: the same smooth edges, far cheaper on software OpenGL.
    /// </summary>
    public bool msaa;
    public bool audio = true;
    /// <summary>
    /// Read mouse and keyboard each frame. Off, the input frame belongs to the frame driver: held buttons
    /// and the mouse position persist, and this frame's edges are cleared after each frame.
    /// </summary>
    public bool pollDevices = true;
    /// <summary>
    /// Keep a copy of each finished frame so <see cref="WindowHost.SaveScreenshot"/> works between frames. It costs
    /// a copy of the whole window every frame: drivers that take screenshots do so in <see cref="IFrameDriver.AfterFrame"/>.
    /// </summary>
    public bool keepLastFrame;
    /// <summary>Show raylib's own information lines.</summary>
    public bool verboseRaylib;
    /// <summary>Take mouse presses and releases from the operating system's own events (none is lost) where the
    /// platform has a source; off, raylib's per-poll button state is used.</summary>
    public bool systemButtonEvents = true;
    public IFrameDriver? driver;
    /// <summary>Bring back the window's size, place and full-screen state from the preferences, and keep them there
    /// when the program ends. Off for scripts, whose windows must be the same every run.</summary>
    public bool rememberWindow;
    /// <summary>Runs once the window (and audio) is ready, before the first frame: load the first scene here.</summary>
    public Action? onOpened;
}

/// <summary>The desktop host: one raylib window, the frame loop, input, audio and screenshots.</summary>
/// <remarks>The host owns its <see cref="EngineContext"/> (made and entered with the host). raylib opens one window
/// a process, so the window's own state (open, size, screenshots) is the process's: the static members speak of it.</remarks>
public sealed class WindowHost
{
    readonly WindowOptions _options;

    /// <summary>Everything this host's game keeps in the engine.</summary>
    public EngineContext context { get; }

    public WindowHost(WindowOptions options) : this(options, new EngineContext())
    {
    }

    /// <summary>A host for a context set up beforehand (the program prepares its run before opening the window).</summary>
    public WindowHost(WindowOptions options, EngineContext context)
    {
        _options = options;
        this.context = context;
        context.Enter();
    }

    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int ExitNoDisplay = 3;
    /// <summary>Exit code when a display exists but no OpenGL 3.3 window could be opened.</summary>
    public const int ExitNoWindow = 4;

    /// <summary>Longest game time one frame may advance (a dragged window must not throw the die across the room).</summary>
    public const float MaxFrameTime = 0.1f;

    static bool s_open;
    static bool s_inFrame;
    static bool s_keepFrames;
    static bool s_lastSceneChanged = true;
    static Rect s_restoreArea;
    static readonly Action s_restoreOutside = static () => ShownFrame.RestoreOutside(s_restoreArea);
    static int s_fps = int.MinValue;

    public static bool isOpen => s_open;

    /// <summary>A frame is being drawn now (from the 3D scene until it is shown): false for a frame that showed nothing new.</summary>
    public static bool drawingFrame => s_inFrame;

    /// <summary>The OpenGL driver of the open window ("unknown" when it would not say).</summary>
    public static string rendererName { get; private set; } = "unknown";

    /// <summary>How edges are smoothed in the open window, as the frame-rate window shows it.</summary>
    public static string smoothingName => s_renderer == null ? "no window" : s_msaa ? "MSAA 4x" : s_renderer.smoothingName;

    static RaylibSceneRenderer? s_renderer;

    /// <summary>The open window's scene renderer (tests look at what it kept).</summary>
    internal static RaylibSceneRenderer? sceneRenderer => s_renderer;
    static bool s_msaa;
    static int s_pendingW, s_pendingH;

    /// <summary>Frames run since the window opened.</summary>
    public static int framesRun { get; private set; }

    /// <summary>Frames drawn since the window opened: frames that showed nothing new were run but not drawn.</summary>
    public static int framesDrawn { get; private set; }

    /// <summary>How a still window waits for input ("x11": on its X connection; "sleep": in short slices).</summary>
    public static string waitName => s_waiter?.name ?? "none";

    static FrameWaiter? s_waiter;

    /// <summary>Quiet frames (nothing asked for, nothing changed) before the window sleeps until input comes.</summary>
    const int QuietFramesBeforeSleep = 2;

    /// <summary>Why no window can be opened here, or null when a display is there to try.</summary>
    public static string? MissingDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (use --headless, or run under xvfb-run)";
    }

    /// <summary>
    /// Opens the window, runs frames until the window is closed, <see cref="Application.Quit"/> is asked
    /// or the driver stops, then ends the orderly way (<see cref="EngineContext.Quit"/>). Returns the exit code:
    /// 0, <see cref="ExitNoDisplay"/> or <see cref="ExitNoWindow"/>.
    /// </summary>
    public int Run()
    {
        if (s_open) throw new InvalidOperationException("The window is already open.");
        var options = _options;
        var c = context;
        using var active = c.Activate();
        var reason = MissingDisplayReason();
        if (reason != null)
        {
            Console.Error.WriteLine("kerlo: " + reason);
            return ExitNoDisplay;
        }

        Raylib.SetTraceLogLevel(options.verboseRaylib ? TraceLogLevel.All : TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (options.msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.width), Math.Max(1, options.height), options.title);
        if (!Raylib.IsWindowReady())
        {
            // Closing a window that never opened can crash; just leave.
            Console.Error.WriteLine("kerlo: could not open a window (OpenGL 3.3 is needed)");
            return ExitNoWindow;
        }
        s_open = true;
        DisplayLoss.Watch(c);
        framesRun = framesDrawn = 0;
        rendererName = GlInfo.Renderer() ?? "unknown";
        s_msaa = options.msaa;
        s_pendingW = s_pendingH = 0;
        s_keepFrames = options.keepLastFrame;
        s_lastSceneChanged = true;
        s_fps = int.MinValue;
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.rememberWindow) RestoreWindowPlace(c.preferences);
        c.application.isHeadless = false;
        _ = SyncScreenSize();
        c.screen.dpi = options.dpi ?? MonitorDpi();
        // The sound device opens once the first frame is on screen: finding one takes a while, and nothing sounds before.
        bool audioPending = options.audio;
        OpenInputSources(options);

        // Ctrl+C, a polite kill and a logout end the program the orderly way too, as the close button does.
        using var signals = QuitSignals.Listen();
        c.clipboardSetter = static text => Raylib.SetClipboardText(text);
        var renderer = new RaylibSceneRenderer { layered = !options.msaa };
        s_renderer = renderer;
        var painter = new RaylibGuiPainter();
        var input = new InputFrame();
        var waiter = FrameWaiter.Open();
        s_waiter = waiter;
        c.queue.wake = waiter.Wake;
        QuitSignals.wake = waiter.Wake;
        bool orderly = false;
        try
        {
            options.onOpened?.Invoke();
            var pace = new FramePace();
            var settle = new SettleTrim();
            int quiet = 0;
            bool exposed = false;
            while (true)
            {
                var driver = options.driver;
                bool everyFrame = driver is { wantsEveryFrame: true };
                bool slept = false;
                // Work posted after the last frame looked (its wake may have ended a shorter wait since) is run first.
                if (!everyFrame && quiet >= QuietFramesBeforeSleep && c.queue.pendingCount == 0 && !c.application.quitRequested && !QuitSignals.received)
                {
                    settle.Sleeping();
                    // Nothing moves: the window keeps showing the last frame until input, posted work or a signal.
                    _ = waiter.Wait(double.PositiveInfinity, watchWindow: true);
                    exposed |= waiter.TakeExposed();
                    Raylib.PollInputEvents();
                    // One frame looks at what woke it; with nothing new in it the window sleeps again at once.
                    slept = true;
                }
                if (Raylib.WindowShouldClose() || QuitSignals.received)
                {
                    c.application.closeRequested = true;
                    break;
                }
                if (c.application.quitRequested) break;
                int fps = options.maxFps ?? c.application.targetFrameRate;
                ApplyFrameRate(fps);
                if (options.pollDevices) Poll(input);
                if (driver != null && !driver.BeforeFrame(input)) break;
                if (audioPending && framesDrawn > 0)
                {
                    audioPending = false;
                    RaylibAudio.Open();
                }
                HandleFullscreenKeys(input);
                // After the driver: a resize it asked for counts from this frame on.
                bool resized = SyncScreenSize();

                float real = pace.Lap();
                // Game time stands still while the window sleeps: the frame after it is an ordinary one.
                float dt = c.frameTimes?.Next() ?? options.fixedFrameTime ?? (slept ? 1f / Math.Max(fps > 0 ? fps : 60, 1) : real);
                if (!(dt > 0)) dt = 1f / 60f;
                dt = Math.Min(dt, MaxFrameTime);

                bool activity = input.HasActivity();
                bool changed = c.UpdateFrame(dt, input, renderer, painter, real);
                bool draw = changed || everyFrame || resized || exposed || !renderer.layered || framesRun < 2;
                // Only where the GUI changed, or nowhere: the kept frame shows the rest.
                Rect? area = draw ? ShownFrame.PartialArea(c, renderer.layered && !s_msaa && !resized && !exposed) : null;
                exposed = false;
                if (draw)
                {
                    Raylib.BeginDrawing();
                    s_inFrame = true;
                    // With no scene yet nothing else clears the picture.
                    if (c.scenes.activeScene == null) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                    if (area is Rect a && !(a.width > 0)) ShownFrame.RestoreOutside(a);
                    s_restoreArea = area ?? default;
                    painter.frameClip = area;
                    c.DrawFrame(renderer, painter, paint: area is not Rect none || none.width > 0,
                        beforeGui: area != null ? s_restoreOutside : null);
                    painter.frameClip = null;
                }
                c.EndFrame();
                ApplyCursor(c.cursor.shape);
                bool wanted = c.WantsNextFrame();
                c.timings.BeginPresent();
                if (draw)
                {
                    Rlgl.DrawRenderBatchActive();
                    // While the 3D scene changes frame after frame, a copy of the whole frame would be thrown away.
                    bool keep = s_keepFrames || (renderer.layered && !s_msaa && !(c.sceneChanged && s_lastSceneChanged));
                    ShownFrame.Keep(c.screen.width, c.screen.height, area, keep);
                    s_lastSceneChanged = c.sceneChanged;
                }
                // This frame's edges are used up; a driver may queue the next frame's input now.
                if (!options.pollDevices) input.ClearEdges();
                driver?.AfterFrame();
                s_inFrame = false;
                if (draw)
                {
                    // raylib shows the frame, keeps the frame-rate cap and polls the devices.
                    Raylib.EndDrawing();
                    framesDrawn++;
                }
                else
                {
                    // The last frame stays on screen; the cap is kept here (input waits for the next frame, as in a drawn one),
                    // except for a press or key already queued behind this frame's (a quick click comes as two edges
                    // in one poll), and while a button is held its release ends the wait: a click acts at once.
                    double left = pace.Remaining(fps);
                    if (left > 0 && !EdgesQueued()) _ = waiter.Wait(left, watchWindow: input.held[0] || input.held[1] || input.held[2]);
                    exposed |= waiter.TakeExposed();
                    Raylib.PollInputEvents();
                }
                ApplyPendingResize();
                settle.AfterFrame(c.scenes.activeScene);
                c.timings.EndPresent();
                framesRun++;
                quiet = draw || wanted || activity || resized ? 0 : quiet + 1;
            }
            orderly = true;
        }
        finally
        {
            s_inFrame = false;
            c.queue.wake = null;
            QuitSignals.wake = null;
            s_waiter = null;
            waiter.Dispose();
            if (options.rememberWindow) StoreWindowPlace(c.preferences);
            if (orderly && !c.application.isQuitting) c.Quit();
            renderer.Dispose();
            s_renderer = null;
            GpuMeshes.UnloadAll();
            GpuTextures.UnloadAll();
            ShownFrame.Release();
            RaylibAudio.Close();
            CloseInputSources();
            // Fonts must give up their GPU atlases while the window still exists.
            Fonts.ReleaseGpu();
            DisplayLoss.Stop();
            Raylib.CloseWindow();
            s_open = false;
        }
        return 0;
    }

    /// <summary>The real time between frames, and how much of the frame-rate cap's period is left.</summary>
    sealed class FramePace
    {
        long _lap = System.Diagnostics.Stopwatch.GetTimestamp();
        long _start = System.Diagnostics.Stopwatch.GetTimestamp();

        /// <summary>Seconds since the last call; the frame starts now.</summary>
        public float Lap()
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            float s = (float)((now - _lap) / (double)System.Diagnostics.Stopwatch.Frequency);
            _lap = _start = now;
            return s;
        }

        /// <summary>Seconds left of this frame's period at the cap (0 or less: none; uncapped: none).</summary>
        public double Remaining(int fps)
        {
            if (fps <= 0) return 0;
            double used = (System.Diagnostics.Stopwatch.GetTimestamp() - _start) / (double)System.Diagnostics.Stopwatch.Frequency;
            return 1.0 / fps - used;
        }
    }

    /// <summary>Gives memory back once after each scene is loaded: when the window first sleeps, or a few seconds
    /// on in a scene that keeps moving (a computer-only game).</summary>
    sealed class SettleTrim
    {
        const double MaxWaitSeconds = 3;
        Scene? _scene;
        long _since;
        bool _pending;

        public void AfterFrame(Scene? scene)
        {
            if (scene != _scene)
            {
                _scene = scene;
                _pending = scene != null;
                _since = System.Diagnostics.Stopwatch.GetTimestamp();
                return;
            }
            if (_pending && System.Diagnostics.Stopwatch.GetElapsedTime(_since).TotalSeconds >= MaxWaitSeconds) Trim();
        }

        /// <summary>The window is about to sleep: nobody waits for the next frame.</summary>
        public void Sleeping()
        {
            if (_pending) Trim();
        }

        void Trim()
        {
            _pending = false;
            HeapTrim.AfterSettling();
        }
    }

    /// <summary>
    /// Sets a new window size (automation); the next frame is drawn at it. Waits briefly for the window
    /// system to confirm, processing window events meanwhile; asked during a frame, it happens once that frame is shown.
    /// </summary>
    public static void Resize(int width, int height)
    {
        if (!s_open) return;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (s_inFrame)
        {
            s_pendingW = width;
            s_pendingH = height;
            return;
        }
        Raylib.SetWindowSize(width, height);
        var until = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < until)
        {
            Raylib.PollInputEvents();
            if (Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height) break;
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Writes the last drawn frame as a PNG (during <see cref="IFrameDriver.AfterFrame"/>: the frame just drawn).
    /// False, with a warning, when there is no window or the file cannot be written.
    /// </summary>
    public static unsafe bool SaveScreenshot(string path)
    {
        if (!s_open)
        {
            Log.WarnOnce("screenshots need the window host");
            return false;
        }
        Image img;
        if (s_inFrame)
        {
            Rlgl.DrawRenderBatchActive();
            img = Raylib.LoadImageFromScreen();
        }
        else if (ShownFrame.picture is { } kept)
        {
            // The kept frame is held upside down in GL's terms: its first row is the top one, as an image's.
            img = Raylib.LoadImageFromTexture(kept.colorTexture);
        }
        else img = Raylib.LoadImageFromScreen();
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            Log.WarnOnce("the screen could not be read for a screenshot");
            return false;
        }
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            // The window has no meaningful alpha; a screenshot is opaque.
            var px = (byte*)img.Data;
            for (int i = 0, n = img.Width * img.Height; i < n; i++) px[i * 4 + 3] = 255;
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
            bool ok = Raylib.ExportImage(img, full);
            if (!ok) Console.Error.WriteLine($"kerlo: could not write the screenshot {path}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"kerlo: could not write the screenshot {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    static void ApplyPendingResize()
    {
        if (s_pendingW <= 0) return;
        int w = s_pendingW, h = s_pendingH;
        s_pendingW = s_pendingH = 0;
        Resize(w, h);
    }

    /// <summary>Takes the window's size for the screen; true when it changed.</summary>
    static bool SyncScreenSize()
    {
        // IsWindowResized is not reliable everywhere (virtual displays): compare sizes instead.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return false; // minimised: keep the last size
        var screen = EngineContext.Current.screen;
        if (w == screen.width && h == screen.height && framesRun > 0) return false;
        screen.SetSize(w, h);
        // Make sure the viewport and the 2D projection follow, whether or not raylib saw the change
        // yet (its render size lags behind the window's until the window system reports back).
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        return true;
    }

    static float MonitorDpi()
    {
        try
        {
            int m = Raylib.GetCurrentMonitor();
            int mm = Raylib.GetMonitorPhysicalWidth(m);
            int px = Raylib.GetMonitorWidth(m);
            if (mm > 0 && px > 0)
            {
                float dpi = px / (mm / 25.4f);
                // Monitors that report nonsense sizes (projectors, virtual displays) fall back to the default.
                if (dpi >= 48 && dpi <= 640) return dpi;
            }
        }
        catch (Exception) { }
        return 96f;
    }

    static void ApplyFrameRate(int fps)
    {
        if (fps == s_fps) return;
        s_fps = fps;
        Raylib.SetTargetFPS(fps > 0 ? fps : 0);
    }

    static readonly (KeyboardKey key, KeyCode code, bool repeats)[] s_keys =
    {
        (KeyboardKey.Escape, KeyCode.Escape, false),
        (KeyboardKey.Enter, KeyCode.Return, false),
        (KeyboardKey.KpEnter, KeyCode.Return, false),
        (KeyboardKey.Backspace, KeyCode.Backspace, true),
        (KeyboardKey.Delete, KeyCode.Delete, true),
        (KeyboardKey.Space, KeyCode.Space, false),
        (KeyboardKey.Tab, KeyCode.Tab, true),
        (KeyboardKey.Left, KeyCode.LeftArrow, true),
        (KeyboardKey.Right, KeyCode.RightArrow, true),
        (KeyboardKey.Up, KeyCode.UpArrow, true),
        (KeyboardKey.Down, KeyCode.DownArrow, true),
        (KeyboardKey.Home, KeyCode.Home, false),
        (KeyboardKey.End, KeyCode.End, false),
        (KeyboardKey.F1, KeyCode.F1, false), (KeyboardKey.F2, KeyCode.F2, false), (KeyboardKey.F3, KeyCode.F3, false),
        (KeyboardKey.F4, KeyCode.F4, false), (KeyboardKey.F5, KeyCode.F5, false), (KeyboardKey.F6, KeyCode.F6, false),
        (KeyboardKey.F7, KeyCode.F7, false), (KeyboardKey.F8, KeyCode.F8, false), (KeyboardKey.F9, KeyCode.F9, false),
        (KeyboardKey.F10, KeyCode.F10, false), (KeyboardKey.F11, KeyCode.F11, false), (KeyboardKey.F12, KeyCode.F12, false),
        (KeyboardKey.Zero, KeyCode.Alpha0, false), (KeyboardKey.One, KeyCode.Alpha1, false), (KeyboardKey.Two, KeyCode.Alpha2, false),
        (KeyboardKey.Three, KeyCode.Alpha3, false), (KeyboardKey.Four, KeyCode.Alpha4, false), (KeyboardKey.Five, KeyCode.Alpha5, false),
        (KeyboardKey.Six, KeyCode.Alpha6, false), (KeyboardKey.Seven, KeyCode.Alpha7, false), (KeyboardKey.Eight, KeyCode.Alpha8, false),
        (KeyboardKey.Nine, KeyCode.Alpha9, false),
        (KeyboardKey.LeftAlt, KeyCode.LeftAlt, false), (KeyboardKey.RightAlt, KeyCode.RightAlt, false),
        (KeyboardKey.LeftShift, KeyCode.LeftShift, false), (KeyboardKey.RightShift, KeyCode.RightShift, false),
        (KeyboardKey.LeftControl, KeyCode.LeftControl, false), (KeyboardKey.RightControl, KeyCode.RightControl, false),
    };

    static readonly MouseButton[] s_buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    /// <summary>Fills the input frame from raylib's view of mouse and keyboard in this frame.</summary>
    static void Poll(InputFrame input)
    {
        input.ClearEdges();
        input.mouse = Raylib.GetMousePosition();
        PollButtons(input);
        input.wheel = Raylib.GetMouseWheelMove();
        PollKeys(input);
        string typed = "";
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            typed += char.ConvertFromUtf32(c);
        }
        input.typed = typed;
    }

    // ---------------------------------------------------------------- input sources

    static IButtonEventSource? s_buttonSource;
    static readonly InputEdgeBuffer s_buttonEdges = new(), s_keyEdges = new();

    /// <summary>Where mouse presses come from: the system's event source, or raylib's state ("raylib").</summary>
    public static string buttonSourceName => s_buttonSource?.name ?? "raylib";

    static unsafe void OpenInputSources(WindowOptions options)
    {
        s_buttonEdges.Clear();
        s_keyEdges.Clear();
        s_buttonSource = options.systemButtonEvents ? ButtonEventSources.Open((nint)Raylib.GetWindowHandle()) : null;
    }

    static void CloseInputSources()
    {
        s_buttonSource?.Dispose();
        s_buttonSource = null;
    }

    /// <summary>Presses, releases or keys that came in one poll with others, waiting for the next frames.</summary>
    static bool EdgesQueued() => s_buttonEdges.pending > 0 || s_keyEdges.pending > 0;

    /// <summary>Buttons: every press and release from the system source, one change a frame; else raylib's edges
    /// (which miss a press and release that both fall between two polls).</summary>
    static void PollButtons(InputFrame input)
    {
        if (s_buttonSource == null)
        {
            for (int i = 0; i < 3; i++)
            {
                input.held[i] = Raylib.IsMouseButtonDown(s_buttons[i]);
                input.down[i] = Raylib.IsMouseButtonPressed(s_buttons[i]);
                input.up[i] = Raylib.IsMouseButtonReleased(s_buttons[i]);
            }
            return;
        }
        s_buttonSource.Drain(s_buttonEdges, Raylib.IsCursorOnScreen());
        s_buttonEdges.Deliver(input);
    }

    /// <summary>Keys: raylib queues every press (not only the state at the poll), so a key pressed and released
    /// between two polls still counts; held keys repeat.</summary>
    static void PollKeys(InputFrame input)
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var code = CodeOf((KeyboardKey)k);
            if (code != KeyCode.None) s_keyEdges.Key(code);
        }
        s_keyEdges.Deliver(input);
        input.keysHeld.Clear();
        foreach (var (key, code, repeats) in s_keys)
        {
            if (Raylib.IsKeyDown(key)) input.keysHeld.Add(code);
            if (repeats && Raylib.IsKeyPressedRepeat(key) && !input.keysDown.Contains(code)) input.keysDown.Add(code);
        }
    }

    static KeyCode CodeOf(KeyboardKey key)
    {
        foreach (var (k, code, _) in s_keys)
            if (k == key) return code;
        return KeyCode.None;
    }

    // ---------------------------------------------------------------- full screen and the window's place

    public const string PrefWidth = "window_width", PrefHeight = "window_height", PrefX = "window_x", PrefY = "window_y",
        PrefFullscreen = "window_fullscreen";

    /// <summary>The window covers the screen (borderless, at the desktop's resolution).</summary>
    public static bool isFullscreen => s_open && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>F11 and Alt+Enter switch between the window and the full screen; the keys are used up.</summary>
    static void HandleFullscreenKeys(InputFrame input)
    {
        // Alt pressed in this frame counts too: a quick chord is over before the poll sees Alt held.
        bool alt = input.keysHeld.Contains(KeyCode.LeftAlt) || input.keysHeld.Contains(KeyCode.RightAlt) ||
                   input.keysDown.Contains(KeyCode.LeftAlt) || input.keysDown.Contains(KeyCode.RightAlt);
        bool f11 = input.keysDown.Contains(KeyCode.F11);
        bool altEnter = alt && input.keysDown.Contains(KeyCode.Return);
        if (!f11 && !altEnter) return;
        input.keysDown.Remove(KeyCode.F11);
        if (altEnter) input.keysDown.Remove(KeyCode.Return);
        ToggleFullscreen();
    }

    public static void ToggleFullscreen()
    {
        if (!s_open) return;
        // Borderless keeps the desktop's resolution: no mode switch, quick to enter and leave.
        if (!isFullscreen) s_windowedPlace = CurrentPlace();
        Raylib.ToggleBorderlessWindowed();
    }

    static (int x, int y, int w, int h) s_windowedPlace;

    static (int x, int y, int w, int h) CurrentPlace()
    {
        var p = Raylib.GetWindowPosition();
        return ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    static void RestoreWindowPlace(Preferences prefs)
    {
        int w = prefs.GetInt(PrefWidth, 0), h = prefs.GetInt(PrefHeight, 0);
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (w >= 320 && h >= 240 && (mw <= 0 || (w <= mw && h <= mh))) Raylib.SetWindowSize(w, h);
        if (prefs.HasKey(PrefX) && prefs.HasKey(PrefY))
        {
            int x = prefs.GetInt(PrefX, 0), y = prefs.GetInt(PrefY, 0);
            // Only where some of the window stays on the monitor (monitors come and go).
            if (mw <= 0 || (x > -w + 64 && x < mw - 64 && y >= 0 && y < mh - 64)) Raylib.SetWindowPosition(x, y);
        }
        s_windowedPlace = CurrentPlace();
        if (prefs.GetInt(PrefFullscreen, 0) == 1) ToggleFullscreen();
    }

    static void StoreWindowPlace(Preferences prefs)
    {
        bool full = isFullscreen;
        var (x, y, w, h) = full ? s_windowedPlace : CurrentPlace();
        prefs.SetInt(PrefFullscreen, full ? 1 : 0);
        if (w > 0 && h > 0)
        {
            prefs.SetInt(PrefWidth, w);
            prefs.SetInt(PrefHeight, h);
            prefs.SetInt(PrefX, x);
            prefs.SetInt(PrefY, y);
        }
    }

    static CursorShape s_shownCursor;

    static void ApplyCursor(CursorShape shape)
    {
        if (shape == s_shownCursor) return;
        s_shownCursor = shape;
        Raylib.SetMouseCursor(s_shownCursor switch
        {
            CursorShape.Hand => MouseCursor.PointingHand,
            CursorShape.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }

    /// <summary>The window's top-left corner on the screen.</summary>
    public static (int left, int top) WindowPosition()
    {
        var p = Raylib.GetWindowPosition();
        return ((int)p.X, (int)p.Y);
    }

}

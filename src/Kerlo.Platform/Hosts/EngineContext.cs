namespace Kerlo.Platform.Hosts;

/// <summary>
/// Everything one running game keeps in the engine: time, input, screen, scenes, the GUI's state, the
/// preference store, the main-thread queue, the log and the services the game adds (its manager, the
/// advertising state, ...). Each host owns one; the static names the game uses (<see cref="Time"/>,
/// <see cref="Input"/>, <see cref="Gui"/>, <see cref="PreferenceStore"/>, ...) read and write the current one,
/// the way an immediate-mode GUI keeps its state in one context object behind free functions.
/// </summary>
/// <remarks>
/// Which context is current: while a host runs a frame (or a script step, or the window's loop), the one of
/// that host on that thread; otherwise the one last entered in this flow of control (<see cref="Enter"/>;
/// creating a host enters its context). The entered context follows awaits, so a test that awaits still
/// talks to its own host, and several hosts run side by side on different threads without meeting.
/// Work on other threads (downloads, advert loads, network callbacks) takes what it needs, such as the
/// context's <see cref="queue"/>, when it starts, and never reads the current context.
/// </remarks>
public sealed class EngineContext
{
    [ThreadStatic] static EngineContext? t_active;
    static readonly AsyncLocal<EngineContext?> s_entered = new();

    /// <summary>The context the calling code belongs to.</summary>
    /// <exception cref="InvalidOperationException">No host was made (or context entered) in this flow.</exception>
    public static EngineContext Current => t_active ?? s_entered.Value ?? throw NoContext();

    /// <summary>The current context, or null where there is none (a thread of our own, before a host exists).</summary>
    public static EngineContext? CurrentOrNull => t_active ?? s_entered.Value;

    static InvalidOperationException NoContext() =>
        new("No engine context here: create a host (HeadlessHost, WindowHost) or enter an EngineContext first.");

    internal readonly TimeState time = new();
    internal readonly ScreenState screen = new();
    internal readonly ApplicationState application = new();
    internal readonly CursorState cursor = new();
    internal readonly SceneManagerState scenes;
    internal readonly GuiContext gui;
    internal readonly FrameTimingState timings = new();
    internal InputFrame input = new();
    internal Random random = new();
    internal DeviceType deviceType = DeviceType.Desktop;
    internal FrameTimes? frameTimes;
    float _physicsAccumulator;

    // Services a host sets up (the clipboard, the browser, the sound output) and what automation reads back.
    internal Func<string, bool>? linkOpener;
    internal string? lastOpenedLink;
    internal Action<string>? clipboardSetter;
    internal string? lastShared;
    internal Action<AudioClip, float>? audioPlayer;
    internal string newsSource = "";

    /// <summary>The preference store of this game.</summary>
    public Preferences preferences { get; }

    /// <summary>Work handed to this context's main thread from any thread; run at the start of each frame.</summary>
    public MainThreadWork queue { get; }

    /// <summary>Where this context's warnings go (standard error by default), each message once.</summary>
    public EngineLog log { get; } = new();

    readonly object _servicesLock = new();
    object?[] _services = new object?[8];

    public EngineContext()
    {
        scenes = new SceneManagerState(this);
        gui = new GuiContext(this);
        preferences = new Preferences(this);
        queue = new MainThreadWork(log);
    }

    /// <summary>
    /// Makes this the current context of the calling flow of control, and of the tasks it starts, until
    /// another is entered; disposing the result brings back the one before.
    /// </summary>
    public EnteredScope Enter()
    {
        var previous = s_entered.Value;
        s_entered.Value = this;
        return new EnteredScope(previous);
    }

    public readonly struct EnteredScope : IDisposable
    {
        readonly EngineContext? _previous;
        internal EnteredScope(EngineContext? previous) { _previous = previous; }
        public void Dispose() => s_entered.Value = _previous;
    }

    /// <summary>Makes this the current context of this thread until the scope ends (a host's frame, its loop);
    /// nothing is allocated, so a frame may do it.</summary>
    internal ActiveScope Activate()
    {
        var previous = t_active;
        t_active = this;
        return new ActiveScope(previous);
    }

    internal readonly struct ActiveScope : IDisposable
    {
        readonly EngineContext? _previous;
        internal ActiveScope(EngineContext? previous) { _previous = previous; }
        public void Dispose() => t_active = _previous;
    }

    // ---------------------------------------------------------------- services

    /// <summary>This context's one <typeparamref name="T"/>, made with <paramref name="create"/> on first use.</summary>
    /// <remarks>How the game keeps its own per-game objects (its manager, the trace) without statics. Pass a static
    /// lambda: it is asked for every frame, and a capturing one would allocate each time.</remarks>
    public T Service<T>(Func<EngineContext, T> create) where T : class
    {
        int id = ServiceId<T>.id;
        var services = Volatile.Read(ref _services);
        if (id < services.Length && services[id] is T found) return found;
        lock (_servicesLock)
        {
            if (id < _services.Length && _services[id] is T again) return again;
            var made = create(this);
            Put(id, made);
            return made;
        }
    }

    /// <summary>This context's one <typeparamref name="T"/>, made with its constructor on first use.</summary>
    public T Service<T>() where T : class, new() => Service(static _ => new T());

    /// <summary>This context's <typeparamref name="T"/> if one was made or set; null otherwise.</summary>
    public T? FindService<T>() where T : class
    {
        int id = ServiceId<T>.id;
        var services = Volatile.Read(ref _services);
        return id < services.Length ? services[id] as T : null;
    }

    /// <summary>Sets (or with null removes) this context's <typeparamref name="T"/>.</summary>
    public void SetService<T>(T? value) where T : class
    {
        lock (_servicesLock) Put(ServiceId<T>.id, value);
    }

    void Put(int id, object? value)
    {
        if (id >= _services.Length)
        {
            var grown = new object?[Math.Max(id + 1, _services.Length * 2)];
            Array.Copy(_services, grown, _services.Length);
            grown[id] = value;
            Volatile.Write(ref _services, grown);
            return;
        }
        _services[id] = value;
    }

    static int s_nextServiceId = -1;

    static class ServiceId<T>
    {
        public static readonly int id = Interlocked.Increment(ref s_nextServiceId);
    }

    // ---------------------------------------------------------------- the frame

    public const float FixedStep = 1f / 60f;

    /// <summary>Runs one frame: time, Start, Update, routines, physics, 3D drawing, GUI passes, scene swap.</summary>
    /// <param name="realDeltaTime">How long the last frame really took, when it differs from the time given (0: the same).</param>
    public void RunFrame(float deltaTime, InputFrame frameInput, ISceneRenderer? renderer, IGuiPainter? painter, float realDeltaTime = 0)
    {
        using var active = Activate();
        timings.Begin();
        input = frameInput;
        time.Advance(deltaTime, realDeltaTime);
        queue.Drain();
        var scene = scenes.activeScene;
        if (scene != null)
        {
            scene.StartPending();
            scene.UpdateAll();
            scene.routines.RunDue();
            StepPhysics(scene, time.deltaTime);
            timings.EndUpdate();
            renderer?.Render(scene);
            timings.End3D();
            gui.RunPasses(scene, painter);
            timings.EndGui();
        }
        cursor.EndFrame();
        scenes.ApplyPending();
        application.framesDrawn++;
    }

    /// <summary>
    /// The window's frame, first part: the same steps as <see cref="RunFrame"/> up to the drawing, with the GUI
    /// recorded and the 3D scene looked at, not drawn. True when the picture differs from the last one; the host then
    /// draws it (<see cref="DrawFrame"/>), or shows the last one again. <see cref="EndFrame"/> ends either.
    /// </summary>
    internal bool UpdateFrame(float deltaTime, InputFrame frameInput, RaylibSceneRenderer renderer, IGuiPainter painter, float realDeltaTime)
    {
        using var active = Activate();
        timings.Begin();
        input = frameInput;
        application.frameRequested = false;
        time.Advance(deltaTime, realDeltaTime);
        queue.Drain();
        var scene = scenes.activeScene;
        if (scene == null)
        {
            timings.EndUpdate();
            sceneChanged = true;
            return true;
        }
        scene.StartPending();
        scene.UpdateAll();
        scene.routines.RunDue();
        StepPhysics(scene, time.deltaTime);
        timings.EndUpdate();
        gui.RunPasses(scene, painter, deferPaint: true);
        sceneChanged = renderer.Prepare(scene);
        timings.EndGui();
        return gui.pictureChanged || sceneChanged;
    }

    /// <summary>Whether the last <see cref="UpdateFrame"/> found the 3D scene looking otherwise than the frame before
    /// (true when there was no scene to look at).</summary>
    internal bool sceneChanged { get; private set; } = true;

    /// <summary>Draws what <see cref="UpdateFrame"/> prepared: the 3D scene, then the GUI over it. Without
    /// <paramref name="paint"/> the frame on screen is shown again as it is (the host restores it).</summary>
    /// <param name="beforeGui">Runs between the 3D scene and the GUI (the host puts back what it keeps).</param>
    internal void DrawFrame(RaylibSceneRenderer renderer, IGuiPainter painter, bool paint = true, Action? beforeGui = null)
    {
        using var active = Activate();
        application.framesDrawn++;
        var scene = scenes.activeScene;
        if (scene == null || !paint) return;
        timings.BeginPresent();
        renderer.Render(scene);
        timings.End3D();
        beforeGui?.Invoke();
        gui.Paint(painter);
        timings.AddGui();
    }

    /// <summary>The end of every frame, drawn or not: the cursor's shape settles, a scene asked for is swapped in.</summary>
    internal void EndFrame()
    {
        using var active = Activate();
        cursor.EndFrame();
        scenes.ApplyPending();
    }

    /// <summary>
    /// Whether anything asks for the next frame besides input and a changed picture: a request, work posted to the
    /// main thread, a scene to swap in or start, routines, bodies in motion.
    /// </summary>
    internal bool WantsNextFrame()
    {
        if (application.frameRequested || application.quitRequested || queue.pendingCount > 0 || scenes.pendingScene != null) return true;
        var scene = scenes.activeScene;
        if (scene == null) return false;
        return scene.routines.Count > 0 || scene.hasPendingStarts || (scene.hasPhysics && scene.physics.anyAwake);
    }

    void StepPhysics(Scene scene, float dt)
    {
        if (!scene.hasPhysics) return;
        _physicsAccumulator += dt;
        // A small tolerance keeps exact 1/60 s frames at one step each.
        while (_physicsAccumulator >= FixedStep - 1e-5f)
        {
            scene.physics.Step(FixedStep);
            _physicsAccumulator -= FixedStep;
        }
        if (_physicsAccumulator < 0) _physicsAccumulator = 0;
    }

    /// <summary>Tells every component of the active scene that the program ends, and saves the preferences.</summary>
    public void Quit()
    {
        using var active = Activate();
        application.isQuitting = true;
        scenes.activeScene?.QuitAll();
        preferences.Save();
    }
}

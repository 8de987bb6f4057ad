namespace Kerlo.Platform.Hosts;

/// <summary>Runs the game without a window: a virtual screen, a fixed frame time and scripted input.</summary>
/// <remarks>The host owns its <see cref="EngineContext"/>; making a host enters that context in the calling flow, so
/// the static names (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="PreferenceStore"/>, ...) speak to it.</remarks>
public sealed class HeadlessHost : IScriptHost
{
    readonly InputFrame _input = new();
    public float frameTime = 1f / 60f;

    /// <summary>Frames paced by the wall clock: each frame waits for its turn at 1/<see cref="frameTime"/> a
    /// second and advances the game by the time that really passed (for anything that waits on a network).</summary>
    public bool realtime;
    readonly System.Diagnostics.Stopwatch _clock = new();
    double _lastFrame;

    /// <summary>Everything this host's game keeps in the engine.</summary>
    public EngineContext context { get; }

    public HeadlessHost(int width = 1280, int height = 720, float dpi = 96f) : this(new EngineContext(), width, height, dpi)
    {
    }

    /// <summary>A host for a context set up beforehand (the program prepares its run before choosing the host).</summary>
    public HeadlessHost(EngineContext context, int width = 1280, int height = 720, float dpi = 96f)
    {
        this.context = context;
        context.Enter();
        context.application.isHeadless = true;
        context.screen.SetSize(width, height);
        context.screen.dpi = dpi;
    }

    public void Resize(int width, int height) => context.screen.SetSize(width, height);

    public float dpi
    {
        get => context.screen.dpi;
        set => context.screen.dpi = value;
    }

    public DeviceType deviceType
    {
        get => context.deviceType;
        set => context.deviceType = value;
    }

    /// <summary>Runs one frame with the input queued so far, then clears this frame's edges.</summary>
    /// <remarks>A frame-time pattern (<see cref="FrameTimes.current"/>) replaces <see cref="frameTime"/>.</remarks>
    public void Frame()
    {
        float dt = realtime ? WallClockStep() : context.frameTimes?.Next() ?? frameTime;
        context.RunFrame(dt, _input, null, null);
        _input.ClearEdges();
    }

    float WallClockStep()
    {
        if (!_clock.IsRunning)
        {
            _clock.Start();
            _lastFrame = 0;
            return frameTime;
        }
        double due = _lastFrame + frameTime;
        double now = _clock.Elapsed.TotalSeconds;
        if (now < due)
        {
            Thread.Sleep(TimeSpan.FromSeconds(due - now));
            now = _clock.Elapsed.TotalSeconds;
        }
        // A long stall (a busy machine) advances at most a quarter of a second, as a window would.
        float step = (float)Math.Min(now - _lastFrame, 0.25);
        _lastFrame = now;
        return step;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until this much game time has passed.</summary>
    public void RunSeconds(float seconds)
    {
        var clock = context.time;
        float end = clock.time + seconds;
        while (clock.time < end - 1e-6f) Frame();
    }

    /// <summary>Runs frames until the condition holds; false when the game time limit ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        using var active = context.Activate();
        var clock = context.time;
        float end = clock.time + maxSeconds;
        while (!condition())
        {
            if (clock.time >= end) return false;
            Frame();
        }
        return true;
    }

    /// <summary>Mouse position in pixels, top-left origin.</summary>
    public void MoveMouse(float x, float y) => _input.mouse = new System.Numerics.Vector2(x, y);

    public void Press(float x, float y, int button = 0)
    {
        MoveMouse(x, y);
        _input.held[button] = true;
        _input.down[button] = true;
    }

    public void Release(float x, float y, int button = 0)
    {
        MoveMouse(x, y);
        _input.held[button] = false;
        _input.up[button] = true;
    }

    /// <summary>Press in one frame, release in the next.</summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Frame();
        Release(x, y);
        Frame();
    }

    public void Wheel(float delta) => _input.wheel += delta;

    /// <summary>A key press in the next frame.</summary>
    public void Key(KeyCode key)
    {
        _input.keysDown.Add(key);
        Frame();
    }

    /// <summary>Characters typed in the next frame.</summary>
    public void Type(string text)
    {
        _input.typed += text;
        Frame();
    }

    /// <summary>Queues a touch for the next frame (position top-left origin, converted for the game).</summary>
    public void QueueTouch(int fingerId, float x, float y, TouchPhase phase) =>
        _input.touches.Add(new Touch { fingerId = fingerId, position = new System.Numerics.Vector2(x, context.screen.height - y), phase = phase });

    public InputFrame input => _input;

    public bool TrySaveScreenshot(string path, out string? why)
    {
        why = "the headless host draws nothing; take screenshots in the window";
        return false;
    }

    /// <summary>Runs a script to its end; returns null on success, else the failure line.</summary>
    public string? RunScript(ScriptRunner runner)
    {
        using var active = context.Activate();
        foreach (var _ in runner.Steps())
        {
            if (Signalled()) return "kerlo: the script was stopped by a signal";
            if (context.application.failure is string failure) return failure;
            Frame();
        }
        return runner.succeeded ? null : runner.error;
    }

    /// <summary>Runs frames until the game quits or a signal (<see cref="QuitSignals"/>) asks the program to end.</summary>
    public void RunUntilQuit()
    {
        using var active = context.Activate();
        while (!context.application.quitRequested && !Signalled()) Frame();
    }

    bool Signalled()
    {
        if (!QuitSignals.received) return false;
        context.application.closeRequested = true;
        return true;
    }
}

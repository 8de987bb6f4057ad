namespace Kerlo.Platform.Scenes;

/// <summary>Game time, advanced once per frame by the engine (the current context's).</summary>
public static class Time
{
    static TimeState S => EngineContext.Current.time;

    /// <summary>Seconds of scaled game time since the program started.</summary>
    public static float time => S.time;
    /// <summary>Scaled duration of the last frame.</summary>
    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    /// <summary>How long the last frame really took: the wall clock in a window even when a script gives every
    /// frame a fixed step; headless frames are virtual, so there it is the frame's given time.</summary>
    public static float realDeltaTime => S.realDeltaTime;
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    public static int frameCount => S.frameCount;
    /// <summary>Frames drawn so far: every frame headless; in a window only the frames that showed something new.</summary>
    public static int framesDrawn => EngineContext.Current.application.framesDrawn;
    public static float timeSinceLevelLoad
    {
        get
        {
            var c = EngineContext.Current;
            return c.time.time - (c.scenes.activeScene?.loadTime ?? 0f);
        }
    }
    public static double realtimeSinceStartup => S.clock.Elapsed.TotalSeconds;
}

/// <summary>The clock of one context.</summary>
internal sealed class TimeState
{
    public float time, deltaTime, unscaledDeltaTime, realDeltaTime;
    public float timeScale = 1f;
    public int frameCount;
    public readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    public void Advance(float unscaledDt, float realDt)
    {
        unscaledDeltaTime = unscaledDt;
        realDeltaTime = realDt > 0 ? realDt : unscaledDt;
        deltaTime = unscaledDt * timeScale;
        time += deltaTime;
        frameCount++;
    }
}

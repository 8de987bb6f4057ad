namespace Kerlo.Platform;

/// <summary>Game time, advanced once per frame by the engine.</summary>
public static class Time
{
    /// <summary>Seconds of scaled game time since the program started.</summary>
    public static float time { get; private set; }
    /// <summary>Scaled duration of the last frame.</summary>
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>How long the last frame really took: the wall clock in a window even when a script gives every
    /// frame a fixed step; headless frames are virtual, so there it is the frame's given time.</summary>
    public static float realDeltaTime { get; private set; }
    public static float timeScale { get; set; } = 1f;
    public static int frameCount { get; private set; }
    public static float timeSinceLevelLoad => time - (SceneManager.activeScene?.loadTime ?? 0f);
    public static double realtimeSinceStartup => s_clock.Elapsed.TotalSeconds;

    static readonly System.Diagnostics.Stopwatch s_clock = System.Diagnostics.Stopwatch.StartNew();

    internal static void Advance(float unscaledDt, float realDt)
    {
        unscaledDeltaTime = unscaledDt;
        realDeltaTime = realDt > 0 ? realDt : unscaledDt;
        deltaTime = unscaledDt * timeScale;
        time += deltaTime;
        frameCount++;
    }

    internal static void ResetForTests()
    {
        time = 0; deltaTime = 0; unscaledDeltaTime = 0; realDeltaTime = 0; timeScale = 1; frameCount = 0;
    }
}

/// <summary>The one seedable source of every random number of the game.</summary>
public static class GameRandom
{
    static Random s_random = new();

    public static void Seed(int seed) => s_random = new Random(seed);

    /// <summary>Integer from min (inclusive) to max (exclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) => s_random.Next(minInclusive, maxExclusive);

    /// <summary>Real from min to max, both included.</summary>
    public static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);

    public static float value => (float)s_random.NextDouble();
}

using System.Numerics;

namespace Kerlo.Platform.Scenes;

public enum KeyCode
{
    None, Escape, Return, Backspace, Delete, Space, Tab, LeftArrow, RightArrow, UpArrow, DownArrow, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    LeftAlt, RightAlt, LeftShift, RightShift, LeftControl, RightControl,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Pixels, origin bottom-left.</summary>
    public Vector2 position;
    public TouchPhase phase;
}

public enum DeviceType { Unknown, Handheld, Console, Desktop }

public static class SystemInfo
{
    public static DeviceType deviceType
    {
        get => EngineContext.Current.deviceType;
        internal set => EngineContext.Current.deviceType = value;
    }
}

/// <summary>Everything the host saw of the input devices in one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Mouse position in pixels, origin top-left.</summary>
    public Vector2 mouse;
    public readonly bool[] held = new bool[3];
    public readonly bool[] down = new bool[3];
    public readonly bool[] up = new bool[3];
    public float wheel;
    public readonly List<KeyCode> keysDown = new();
    public readonly HashSet<KeyCode> keysHeld = new();
    public string typed = "";
    public readonly List<Touch> touches = new();
    /// <summary>Keys claimed in this frame (<see cref="Input.ClaimKeys"/>), one bit per <see cref="KeyCode"/>.</summary>
    internal ulong claimed;

    Vector2 _lastMouse = new(float.NaN);

    /// <summary>Whether this frame brings any input: a press, release, key, letter, wheel turn, touch, a held button
    /// or key, or a mouse that moved since the last call. A frame without any may look the same as the one before.</summary>
    public bool HasActivity()
    {
        bool moved = mouse != _lastMouse;
        _lastMouse = mouse;
        if (moved || wheel != 0 || keysDown.Count > 0 || keysHeld.Count > 0 || typed.Length > 0 || touches.Count > 0) return true;
        for (int i = 0; i < 3; i++)
            if (held[i] || down[i] || up[i]) return true;
        return false;
    }

    public void ClearEdges()
    {
        for (int i = 0; i < 3; i++) { down[i] = false; up[i] = false; }
        wheel = 0;
        keysDown.Clear();
        claimed = 0;
        typed = "";
        touches.Clear();
    }
}

/// <summary>The input of the current frame, as the game reads it.</summary>
public static class Input
{
    static InputFrame Frame => EngineContext.Current.input;

    /// <summary>Mouse position in pixels with the origin at the bottom-left, as the camera expects.</summary>
    public static Vector3 mousePosition
    {
        get
        {
            var c = EngineContext.Current;
            return new(c.input.mouse.X, c.screen.height - c.input.mouse.Y, 0);
        }
    }
    /// <summary>Mouse position in GUI pixels, origin top-left.</summary>
    public static Vector2 guiMousePosition => Frame.mouse;
    public static Vector2 mouseScrollDelta => new(0, Frame.wheel);

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && Frame.held[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && Frame.down[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && Frame.up[button];

    public static bool GetKeyDown(KeyCode key) => Frame.keysDown.Contains(key);
    public static bool GetKey(KeyCode key)
    {
        var f = Frame;
        return f.keysHeld.Contains(key) || f.keysDown.Contains(key);
    }

    /// <summary>Characters typed in this frame.</summary>
    public static string inputString => Frame.typed;

    /// <summary>
    /// Claims these keys for the caller in this frame, pressed or not (the board played from the keyboard): the GUI
    /// then neither moves its focus nor activates a control with them. Refused (false, nothing claimed) while the GUI
    /// holds the keyboard: a modal window or a focused text field as of the last frame has the keys, so a caller that
    /// reads keys only after a claim never gets one of theirs, and the GUI never gets one the caller took.
    /// </summary>
    public static bool ClaimKeys(params ReadOnlySpan<KeyCode> keys)
    {
        var c = EngineContext.Current;
        if (c.gui.holdsKeyboard) return false;
        foreach (var k in keys) c.input.claimed |= Bit(k);
        return true;
    }

    /// <summary>Someone claimed this key in this frame (<see cref="ClaimKeys"/>).</summary>
    public static bool IsClaimed(KeyCode key) => (Frame.claimed & Bit(key)) != 0;

    /// <summary>The key went down in this frame and nobody claimed it.</summary>
    public static bool GetUnclaimedKeyDown(KeyCode key) => GetKeyDown(key) && !IsClaimed(key);

    static ulong Bit(KeyCode key) => 1UL << (int)key;

    public static int touchCount => Frame.touches.Count;
    public static Touch GetTouch(int index) => Frame.touches[index];
}

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window or virtual screen.</summary>
public static class Screen
{
    static ScreenState S => EngineContext.Current.screen;

    public static int width => S.width;
    public static int height => S.height;
    /// <summary>Dots per inch; 96 when the monitor does not tell.</summary>
    public static float dpi { get => S.dpi; internal set => S.dpi = value; }
    public static int sleepTimeout { get => S.sleepTimeout; set => S.sleepTimeout = value; }

    /// <summary>A desktop is never upside down: portrait exactly when narrower than high.</summary>
    public static ScreenOrientation orientation
    {
        get
        {
            var s = S;
            return s.width < s.height ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        }
    }
}

internal sealed class ScreenState
{
    public int width = 1280, height = 720;
    public float dpi = 96f;
    public int sleepTimeout = SleepTimeout.SystemSetting;

    public void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}

/// <summary>Program-wide switches (of the current context).</summary>
public static class Application
{
    static ApplicationState S => EngineContext.Current.application;

    /// <summary>The frame-rate the window host aims for; 0 or less means as fast as possible.</summary>
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    public static bool isQuitting => S.isQuitting;
    public static bool quitRequested => S.quitRequested;
    public static bool isHeadless => S.isHeadless;

    /// <summary>The program ends because the player or the system asked it to: the window's close button or
    /// Alt+F4, a signal (Ctrl+C, a kill, a logout), the display going away. Not set when the game itself quits or a
    /// script ends.</summary>
    public static bool closeRequested => S.closeRequested;

    public static void Quit() => S.quitRequested = true;

    /// <summary>
    /// Asks for the next frame. The window runs frames only while something may change: input, physics in motion,
    /// routines, work posted to the main thread, a picture that changed in the last frame, or a request. Call it in
    /// every frame of anything that changes with time without showing it each frame (a countdown, a delay, a timer).
    /// </summary>
    public static void RequestFrame()
    {
        var c = EngineContext.CurrentOrNull;
        if (c != null) c.application.frameRequested = true;
    }

    /// <summary>Asks for a frame once this many seconds of the wall clock have passed, though the window sleeps till
    /// then: for a wait that shows nothing until it ends. Work posted to the main thread wakes the window.</summary>
    public static void RequestFrameIn(double seconds)
    {
        var queue = EngineContext.Current.queue;
        _ = Task.Delay(TimeSpan.FromSeconds(Math.Max(0, seconds))).ContinueWith(_ => queue.Post(s_nothing), TaskScheduler.Default);
    }

    static readonly Action s_nothing = static () => { };

    /// <summary>Why the program must end (one line for standard error), or null; set by <see cref="Fail"/>.</summary>
    public static string? failure => S.failure;

    /// <summary>The exit code that goes with <see cref="failure"/>.</summary>
    public static int failureExitCode => S.failureExitCode;

    /// <summary>Ends the program the orderly way (preferences saved) with this one line and exit code, as a bad
    /// command line would at start. The first failure counts.</summary>
    public static void Fail(string line, int exitCode)
    {
        var s = S;
        if (s.failure != null) return;
        s.failure = line;
        s.failureExitCode = exitCode;
        s.quitRequested = true;
    }
}

internal sealed class ApplicationState
{
    public int targetFrameRate = 60;
    public bool isQuitting, quitRequested, isHeadless, closeRequested;
    /// <summary>Something asked for the next frame during this one.</summary>
    public bool frameRequested;
    /// <summary>Frames drawn: every frame headless; in the window, the frames that showed something new.</summary>
    public int framesDrawn;
    public string? failure;
    public int failureExitCode;
}

using System.Numerics;

namespace Kerlo.Platform;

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
    public static DeviceType deviceType { get; internal set; } = DeviceType.Desktop;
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

    public void ClearEdges()
    {
        for (int i = 0; i < 3; i++) { down[i] = false; up[i] = false; }
        wheel = 0;
        keysDown.Clear();
        typed = "";
        touches.Clear();
    }
}

/// <summary>The input of the current frame, as the game reads it.</summary>
public static class Input
{
    static InputFrame s_frame = new();

    internal static void SetFrame(InputFrame frame) => s_frame = frame;
    internal static InputFrame frame => s_frame;

    /// <summary>Mouse position in pixels with the origin at the bottom-left, as the camera expects.</summary>
    public static Vector3 mousePosition => new(s_frame.mouse.X, Screen.height - s_frame.mouse.Y, 0);
    /// <summary>Mouse position in GUI pixels, origin top-left.</summary>
    public static Vector2 guiMousePosition => s_frame.mouse;
    public static Vector2 mouseScrollDelta => new(0, s_frame.wheel);

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && s_frame.held[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && s_frame.down[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && s_frame.up[button];

    public static bool GetKeyDown(KeyCode key) => s_frame.keysDown.Contains(key);
    public static bool GetKey(KeyCode key) => s_frame.keysHeld.Contains(key) || s_frame.keysDown.Contains(key);

    /// <summary>Characters typed in this frame.</summary>
    public static string inputString => s_frame.typed;

    public static int touchCount => s_frame.touches.Count;
    public static Touch GetTouch(int index) => s_frame.touches[index];
    public static bool touchSupported => SystemInfo.deviceType == DeviceType.Handheld;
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
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    /// <summary>Dots per inch; 96 when the monitor does not tell.</summary>
    public static float dpi { get; internal set; } = 96f;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>A desktop is never upside down: portrait exactly when narrower than high.</summary>
    public static ScreenOrientation orientation =>
        width < height ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    internal static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}

/// <summary>Program-wide switches.</summary>
public static class Application
{
    /// <summary>The frame-rate the window host aims for; 0 or less means as fast as possible.</summary>
    public static int targetFrameRate { get; set; } = 60;
    public static bool isQuitting { get; private set; }
    public static bool quitRequested { get; private set; }
    public static bool isHeadless { get; internal set; }

    public static void Quit() => quitRequested = true;

    internal static void MarkQuitting() => isQuitting = true;

    internal static void ResetForTests()
    {
        quitRequested = false;
        isQuitting = false;
    }
}

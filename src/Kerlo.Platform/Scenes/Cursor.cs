namespace Kerlo.Platform;

public enum CursorShape { Default, Text, Hand }

/// <summary>The mouse pointer's shape: whatever lies under it asks each frame; the host shows the answer.</summary>
public static class Cursor
{
    static CursorShape s_request;

    /// <summary>The shape asked for in the last frame (what the window shows).</summary>
    public static CursorShape shape { get; private set; }

    /// <summary>Asks for a shape in this frame; a hand wins over a text caret, either over the arrow.</summary>
    public static void Request(CursorShape wanted)
    {
        if (wanted > s_request) s_request = wanted;
    }

    internal static void EndFrame()
    {
        shape = s_request;
        s_request = CursorShape.Default;
    }

    internal static void ResetForTests() => shape = s_request = CursorShape.Default;
}

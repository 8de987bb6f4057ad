namespace Kerlo.Platform.Scenes;

public enum CursorShape { Default, Text, Hand }

/// <summary>The mouse pointer's shape: whatever lies under it asks each frame; the host shows the answer.</summary>
public static class Cursor
{
    /// <summary>The shape asked for in the last frame (what the window shows).</summary>
    public static CursorShape shape => EngineContext.Current.cursor.shape;

    /// <summary>Asks for a shape in this frame; a hand wins over a text caret, either over the arrow.</summary>
    public static void Request(CursorShape wanted) => EngineContext.Current.cursor.Request(wanted);
}

internal sealed class CursorState
{
    CursorShape _request;

    public CursorShape shape { get; private set; }

    public void Request(CursorShape wanted)
    {
        if (wanted > _request) _request = wanted;
    }

    public void EndFrame()
    {
        shape = _request;
        _request = CursorShape.Default;
    }
}

namespace Kerlo.Platform.Hosts.InputEvents;

/// <summary>
/// Every press and release of the mouse buttons and every key press, in the order they happened, handed to the
/// frames so that none is lost: a button changes at most once a frame, so a press and release that came between
/// two frames become a whole click (press in one frame, release in the next), and a key pressed twice between two
/// frames is pressed in two frames.
/// </summary>
public sealed class InputEdgeBuffer
{
    readonly struct Edge
    {
        public readonly int button;
        public readonly bool down;
        public readonly KeyCode key;

        public Edge(int button, bool down) { this.button = button; this.down = down; key = KeyCode.None; }
        public Edge(KeyCode key) { button = -1; down = true; this.key = key; }
    }

    readonly List<Edge> _edges = new();
    readonly bool[] _held = new bool[3];
    readonly bool[] _changed = new bool[3];
    readonly List<KeyCode> _pressed = new();

    /// <summary>A button went down or up (0 left, 1 right, 2 middle).</summary>
    public void Button(int button, bool down)
    {
        if (button is < 0 or > 2) return;
        _edges.Add(new Edge(button, down));
    }

    public void Key(KeyCode key)
    {
        if (key != KeyCode.None) _edges.Add(new Edge(key));
    }

    /// <summary>Presses and releases not yet handed to a frame.</summary>
    public int pending => _edges.Count;

    /// <summary>Forgets a press whose release cannot come any more (the window lost the pointer for good).</summary>
    public void Release(int button)
    {
        if (button is >= 0 and < 3) _held[button] = false;
    }

    /// <summary>
    /// Writes this frame's share into the frame (its edges already cleared): edges in order up to the first that
    /// would change a button a second time, or press a key a second time; the rest wait for the next frame.
    /// </summary>
    public void Deliver(InputFrame frame)
    {
        Array.Clear(_changed);
        _pressed.Clear();
        int used = 0;
        for (; used < _edges.Count; used++)
        {
            var e = _edges[used];
            if (e.button >= 0)
            {
                if (_changed[e.button]) break;
                // A release without its press (pressed before we looked) or a second press changes nothing.
                if (_held[e.button] == e.down) continue;
                _changed[e.button] = true;
                _held[e.button] = e.down;
                if (e.down) frame.down[e.button] = true;
                else frame.up[e.button] = true;
            }
            else
            {
                if (_pressed.Contains(e.key)) break;
                _pressed.Add(e.key);
                if (!frame.keysDown.Contains(e.key)) frame.keysDown.Add(e.key);
            }
        }
        _edges.RemoveRange(0, used);
        for (int i = 0; i < 3; i++) frame.held[i] = _held[i];
    }

    public void Clear()
    {
        _edges.Clear();
        Array.Clear(_held);
    }
}

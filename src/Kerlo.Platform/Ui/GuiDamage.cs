namespace Kerlo.Platform.Ui;

/// <summary>
/// What the GUI painted in the last drawn frame, command by command (a digest and a screen box each), so the window
/// can redraw only where this frame's commands differ: the main menu's full-screen wood and its captions cost a
/// software driver most of a frame, while a hover changes one button.
/// </summary>
internal sealed class GuiDamage
{
    readonly List<(ulong digest, Rect box)> _painted = new(), _current = new();
    bool _valid;

    /// <summary>Takes this frame's commands in painting order (after the repaint pass recorded them).</summary>
    public void Record(GuiCommandList list, int from, int to, bool first)
    {
        if (first) _current.Clear();
        for (int i = from; i < to; i++) _current.Add((list.DigestOf(i), list.Box(i)));
    }

    /// <summary>The frame recorded last is the one on screen now.</summary>
    public void Painted()
    {
        _painted.Clear();
        _painted.AddRange(_current);
        _valid = true;
    }

    /// <summary>Forget what is on screen: the next frame is painted whole.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// The box round everything the recorded frame paints otherwise than the painted one: commands that differ (with
    /// those before and after them matched as equal runs), where they were and where they are. Null when nothing is
    /// known of the screen; an empty box when nothing changed.
    /// </summary>
    public Rect? Changed()
    {
        if (!_valid) return null;
        int n0 = _painted.Count, n1 = _current.Count;
        int head = 0;
        while (head < n0 && head < n1 && _painted[head].digest == _current[head].digest) head++;
        int tail = 0;
        while (tail < n0 - head && tail < n1 - head && _painted[n0 - 1 - tail].digest == _current[n1 - 1 - tail].digest) tail++;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Add(Rect b)
        {
            if (!(b.width > 0 && b.height > 0)) return;
            x0 = MathF.Min(x0, b.x); y0 = MathF.Min(y0, b.y);
            x1 = MathF.Max(x1, b.xMax); y1 = MathF.Max(y1, b.yMax);
        }
        for (int i = head; i < n0 - tail; i++) Add(_painted[i].box);
        for (int i = head; i < n1 - tail; i++) Add(_current[i].box);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : default(Rect);
    }
}

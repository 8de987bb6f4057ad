namespace Kerlo.Platform.Ui;

// Keyboard focus: Tab and the arrow keys move a visible focus through the buttons, toggles and text fields
// drawn in the last frame (in drawing order; only a modal window's while one is open); Enter or Space activates.
internal sealed partial class GuiContext
{
    struct Focusable
    {
        public ControlId id;
        public WindowKey window;
        public IdKind kind;
        public Rect rect;
    }

    readonly List<Focusable> _focusables = new(), _prevFocusables = new();
    ControlId _navFocus, _navActivate;
    bool _navVisible;
    // Where the focused control was: ids are call orders, so another screen's control can take the same id;
    // a focus whose control moved is a stale focus.
    Rect _navRect;
    bool _navRectKnown;

    /// <summary>A modal window or a focused text field, as of the last frame, has the keys: nothing else may claim them
    /// (<see cref="Input.ClaimKeys"/>).</summary>
    public bool holdsKeyboard
    {
        get
        {
            if (!_focus.isNone) return true;
            foreach (var w in _prevWindows)
                if (w.modal) return true;
            return false;
        }
    }

    /// <summary>A control has the keyboard focus and shows its ring.</summary>
    public bool hasNavigationFocus => _navVisible && !_navFocus.isNone;

    static readonly Color _ringColor = new(1f, 0.84f, 0.22f, 1f);

    /// <summary>Reads the navigation keys at the start of the input pass.</summary>
    void BeginNavigation()
    {
        _navActivate = default;
        if (_prevFocusables.Count == 0) return;

        // A key claimed in this frame's update (the board played from the keyboard) is not the buttons'.
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        bool tab = Input.GetUnclaimedKeyDown(KeyCode.Tab);
        bool back = Input.GetUnclaimedKeyDown(KeyCode.UpArrow) || Input.GetUnclaimedKeyDown(KeyCode.LeftArrow) || (tab && shift);
        bool next = !back && (tab || Input.GetUnclaimedKeyDown(KeyCode.DownArrow) || Input.GetUnclaimedKeyDown(KeyCode.RightArrow));

        int at = -1, count = 0;
        for (int i = 0; i < _prevFocusables.Count; i++)
        {
            if (!Reachable(_prevFocusables[i])) continue;
            count++;
            if (_prevFocusables[i].id.Equals(_navFocus) && (!_navRectKnown || Near(_prevFocusables[i].rect, _navRect))) at = i;
        }
        if (count == 0) return;
        if (at < 0 && !_navFocus.isNone) _navFocus = default;

        if (next || back)
        {
            int i = at;
            do
            {
                i = i < 0 ? (next ? 0 : _prevFocusables.Count - 1) : (i + (next ? 1 : _prevFocusables.Count - 1)) % _prevFocusables.Count;
            } while (!Reachable(_prevFocusables[i]));
            var f = _prevFocusables[i];
            _navFocus = f.id;
            _navRect = f.rect;
            _navRectKnown = true;
            _navVisible = true;
            // A text field reached from the keyboard takes the typing.
            if (f.kind == IdKind.TextField)
            {
                _focus = f.id;
                _focusWindow = f.window;
            }
            else if (!_focus.isNone) _focus = default;
            return;
        }
        if (at < 0 || !_navVisible) return;
        var focused = _prevFocusables[at];
        bool enter = Input.GetUnclaimedKeyDown(KeyCode.Return) && !alt;
        // Space types a space in a text field; Enter there goes on to the next control.
        if (focused.kind == IdKind.TextField)
        {
            if (enter) MoveOnFrom(at);
        }
        else if (enter || Input.GetUnclaimedKeyDown(KeyCode.Space)) _navActivate = focused.id;
    }

    void MoveOnFrom(int at)
    {
        int i = at;
        do i = (i + 1) % _prevFocusables.Count; while (!Reachable(_prevFocusables[i]));
        _navFocus = _prevFocusables[i].id;
        _navRect = _prevFocusables[i].rect;
        _navRectKnown = true;
        _focus = _prevFocusables[i].kind == IdKind.TextField ? _prevFocusables[i].id : default;
    }

    bool Reachable(in Focusable f) => !_blocking || f.window.Equals(_modal);

    /// <summary>In the input pass: true when the keyboard activates this control now.</summary>
    bool NavActivated(in ControlId id)
    {
        if (_pass != Pass.Input || _navActivate.isNone || !_navActivate.Equals(id) || !_enabled) return false;
        _navActivate = default;
        return true;
    }

    /// <summary>A press with the pointer moves the keyboard focus there too, without the ring.</summary>
    void PointerFocus(in ControlId id)
    {
        _navFocus = id;
        _navVisible = false;
        // The rectangle is noted when the control is drawn in this frame's repaint.
        _navRectKnown = false;
    }

    /// <summary>In the repaint pass: notes a control the keyboard can reach and draws its ring when it has the focus.</summary>
    void NoteFocusable(in ControlId id, IdKind kind, Rect screen)
    {
        if (_pass != Pass.Repaint || !_enabled) return;
        if (_hasClip && !Overlaps(_clip, screen)) return;
        _focusables.Add(new Focusable { id = id, window = _window, kind = kind, rect = screen });
        if (_navFocus.Equals(id) && !_navRectKnown)
        {
            _navRect = screen;
            _navRectKnown = true;
        }
        if (!IsNavFocused(id, screen)) return;
        float g = MathF.Max(3, MathF.Round(Screen.height / 240f));
        var ring = new Rect(screen.x - g, screen.y - g, screen.width + 2 * g, screen.height + 2 * g);
        AddStroke(ring, MathF.Min(ring.height / 2, 10 + g), g, _ringColor);
    }

    void EndNavigation()
    {
        _prevFocusables.Clear();
        _prevFocusables.AddRange(_focusables);
        _focusables.Clear();
    }

    bool IsNavFocused(in ControlId id, Rect screen) =>
        _navVisible && _navFocus.Equals(id) && (!_navRectKnown || Near(_navRect, screen));

    /// <summary>Close enough to be the same control a frame later (a control that grows or slides a little).</summary>
    static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.center.X - b.center.X) <= MathF.Max(a.width, b.width) / 2 &&
        MathF.Abs(a.center.Y - b.center.Y) <= MathF.Max(a.height, b.height) / 2;
}

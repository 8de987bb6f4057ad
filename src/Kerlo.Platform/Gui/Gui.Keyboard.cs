namespace Kerlo.Platform;

// Keyboard focus: Tab and the arrow keys move a visible focus through the buttons, toggles and text fields
// drawn in the last frame (in drawing order; only a modal window's while one is open); Enter or Space activates.
public static partial class Gui
{
    struct Focusable
    {
        public ControlId id;
        public WindowKey window;
        public IdKind kind;
        public Rect rect;
    }

    static readonly List<Focusable> s_focusables = new(), s_prevFocusables = new();
    static ControlId s_navFocus, s_navActivate;
    static bool s_navVisible;
    // Where the focused control was: ids are call orders, so another screen's control can take the same id;
    // a focus whose control moved is a stale focus.
    static Rect s_navRect;
    static bool s_navRectKnown;

    /// <summary>Set in a frame update when the game itself reads Tab, the arrows, Enter and Space in this frame
    /// (a board played from the keyboard); then the buttons do not move their focus.</summary>
    public static bool keysTakenByGame { get; set; }

    /// <summary>A control has the keyboard focus and shows its ring.</summary>
    public static bool hasNavigationFocus => s_navVisible && !s_navFocus.isNone;

    static readonly Color s_ringColor = new(1f, 0.84f, 0.22f, 1f);

    /// <summary>Reads the navigation keys at the start of the input pass.</summary>
    static void BeginNavigation()
    {
        s_navActivate = default;
        bool taken = keysTakenByGame;
        keysTakenByGame = false;
        if (taken || s_prevFocusables.Count == 0) return;

        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        bool back = Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.LeftArrow) || (Input.GetKeyDown(KeyCode.Tab) && shift);
        bool next = !back && (Input.GetKeyDown(KeyCode.Tab) || Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.RightArrow));

        int at = -1, count = 0;
        for (int i = 0; i < s_prevFocusables.Count; i++)
        {
            if (!Reachable(s_prevFocusables[i])) continue;
            count++;
            if (s_prevFocusables[i].id.Equals(s_navFocus) && (!s_navRectKnown || Near(s_prevFocusables[i].rect, s_navRect))) at = i;
        }
        if (count == 0) return;
        if (at < 0 && !s_navFocus.isNone) s_navFocus = default;

        if (next || back)
        {
            int i = at;
            do
            {
                i = i < 0 ? (next ? 0 : s_prevFocusables.Count - 1) : (i + (next ? 1 : s_prevFocusables.Count - 1)) % s_prevFocusables.Count;
            } while (!Reachable(s_prevFocusables[i]));
            var f = s_prevFocusables[i];
            s_navFocus = f.id;
            s_navRect = f.rect;
            s_navRectKnown = true;
            s_navVisible = true;
            // A text field reached from the keyboard takes the typing.
            if (f.kind == IdKind.TextField)
            {
                s_focus = f.id;
                s_focusWindow = f.window;
            }
            else if (!s_focus.isNone) s_focus = default;
            return;
        }
        if (at < 0 || !s_navVisible) return;
        var focused = s_prevFocusables[at];
        bool enter = Input.GetKeyDown(KeyCode.Return) && !alt;
        // Space types a space in a text field; Enter there goes on to the next control.
        if (focused.kind == IdKind.TextField)
        {
            if (enter) MoveOnFrom(at);
        }
        else if (enter || Input.GetKeyDown(KeyCode.Space)) s_navActivate = focused.id;
    }

    static void MoveOnFrom(int at)
    {
        int i = at;
        do i = (i + 1) % s_prevFocusables.Count; while (!Reachable(s_prevFocusables[i]));
        s_navFocus = s_prevFocusables[i].id;
        s_navRect = s_prevFocusables[i].rect;
        s_navRectKnown = true;
        s_focus = s_prevFocusables[i].kind == IdKind.TextField ? s_prevFocusables[i].id : default;
    }

    static bool Reachable(in Focusable f) => !s_blocking || f.window.Equals(s_modal);

    /// <summary>In the input pass: true when the keyboard activates this control now.</summary>
    static bool NavActivated(in ControlId id)
    {
        if (s_pass != Pass.Input || s_navActivate.isNone || !s_navActivate.Equals(id) || !s_enabled) return false;
        s_navActivate = default;
        return true;
    }

    /// <summary>A press with the pointer moves the keyboard focus there too, without the ring.</summary>
    static void PointerFocus(in ControlId id)
    {
        s_navFocus = id;
        s_navVisible = false;
        // The rectangle is noted when the control is drawn in this frame's repaint.
        s_navRectKnown = false;
    }

    /// <summary>In the repaint pass: notes a control the keyboard can reach and draws its ring when it has the focus.</summary>
    static void NoteFocusable(in ControlId id, IdKind kind, Rect screen)
    {
        if (s_pass != Pass.Repaint || !s_enabled) return;
        if (s_hasClip && !Overlaps(s_clip, screen)) return;
        s_focusables.Add(new Focusable { id = id, window = s_window, kind = kind, rect = screen });
        if (s_navFocus.Equals(id) && !s_navRectKnown)
        {
            s_navRect = screen;
            s_navRectKnown = true;
        }
        if (!IsNavFocused(id, screen)) return;
        float g = MathF.Max(3, MathF.Round(Screen.height / 240f));
        var ring = new Rect(screen.x - g, screen.y - g, screen.width + 2 * g, screen.height + 2 * g);
        AddStroke(ring, MathF.Min(ring.height / 2, 10 + g), g, s_ringColor);
    }

    static void EndNavigation()
    {
        s_prevFocusables.Clear();
        s_prevFocusables.AddRange(s_focusables);
        s_focusables.Clear();
    }

    static bool IsNavFocused(in ControlId id, Rect screen) =>
        s_navVisible && s_navFocus.Equals(id) && (!s_navRectKnown || Near(s_navRect, screen));

    /// <summary>Close enough to be the same control a frame later (a control that grows or slides a little).</summary>
    static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.center.X - b.center.X) <= MathF.Max(a.width, b.width) / 2 &&
        MathF.Abs(a.center.Y - b.center.Y) <= MathF.Max(a.height, b.height) / 2;

    static void ResetNavigation()
    {
        s_focusables.Clear();
        s_prevFocusables.Clear();
        s_navFocus = s_navActivate = default;
        s_navVisible = false;
        s_navRectKnown = false;
        keysTakenByGame = false;
    }
}

/*
 * Runs the GUI of a frame twice over the same components: first front to back to settle pointer
 * input, then back to front to record and paint. RunPasses gathers and sorts the components, and
 * CallGui resets the drawing state before each OnGui, so that controls get the same ids in both
 * passes. Behave decides hover, press and click in the input pass, and the repaint pass only reads
 * what was settled there. Window output goes to its own lists, which EndRepaint puts after
 * everything else. The window list it leaves behind tells the next BeginFrame what lies under the
 * pointer. All of this is static state, valid for one pass at a time.
 */
using System.Numerics;

namespace Kerlo.Platform;

// The frame's passes, the input rules and the bookkeeping behind the controls.
public static partial class Gui
{
    enum Pass : byte { None, Input, Repaint }

    /// <summary>
    /// Count must stay last: it is the length of s_seq, which holds one counter per kind.
    /// </summary>
    enum IdKind : byte { Button, Toggle, TextField, Drag, Scroll, Window, Count }

    const string KindLabel = "label", KindButton = "button", KindToggle = "toggle", KindTextField = "textfield",
        KindTexture = "texture", KindWindow = "window";

    /// <summary>
    /// A control's identity across passes and frames: the component by reference, the kind and the
    /// call order within that kind. The third button a component draws has sequence number 2,
    /// whatever labels or toggles come between. The default value means no control.
    /// </summary>
    readonly struct ControlId : IEquatable<ControlId>
    {
        readonly Component? _component;
        readonly IdKind _kind;
        readonly int _seq;

        public ControlId(Component component, IdKind kind, int seq) { _component = component; _kind = kind; _seq = seq; }

        public bool isNone => _component == null;
        public bool Equals(ControlId o) => ReferenceEquals(_component, o._component) && _kind == o._kind && _seq == o._seq;
        public override bool Equals(object? obj) => obj is ControlId o && Equals(o);
        public override int GetHashCode() => HashCode.Combine(_component, _kind, _seq);
    }

    /// <summary>
    /// Window ids are told apart by component, so two components may use the same number. The
    /// default value stands for being outside windows, which lets s_window and s_hoverWindow be
    /// compared directly.
    /// </summary>
    readonly struct WindowKey : IEquatable<WindowKey>
    {
        readonly Component? _component;
        readonly int _id;

        public WindowKey(Component component, int id) { _component = component; _id = id; }

        public bool isNone => _component == null;
        public bool Equals(WindowKey o) => ReferenceEquals(_component, o._component) && _id == o._id;
        public override bool Equals(object? obj) => obj is WindowKey o && Equals(o);
        public override int GetHashCode() => HashCode.Combine(_component, _id);
    }

    struct WinInfo
    {
        public WindowKey key;
        public Rect rect;
        public bool modal;
        /// <summary>
        /// Half-open ranges into s_winCmds and s_winRecs: From is included, To is not. They let
        /// EndRepaint move a window's output as a block.
        /// </summary>
        public int cmdFrom, cmdTo, recFrom, recTo;
    }

    enum CtxType : byte { Group, Scroll, Window }

    /// <summary>A group, scroll view or window: what it replaced, restored when it ends.</summary>
    struct Ctx
    {
        public CtxType type;
        public Vector2 origin;
        public bool hasClip;
        public Rect clip;
        public WindowKey window;
        public Rect windowRect;
        // scroll views
        public ControlId id;
        public Rect screen, view;
        public Vector2 scroll, max;
    }

    // ---- the pass in progress
    static Pass s_pass;
    static Component? s_comp;
    /// <summary>
    /// Cleared before each OnGui call. A control drawn in one pass but not the other shifts the
    /// numbers of the later controls of its kind.
    /// </summary>
    static readonly int[] s_seq = new int[(int)IdKind.Count];
    static Vector2 s_origin;
    static bool s_hasClip;
    static Rect s_clip;
    static WindowKey s_window;
    static Rect s_windowRect;
    static Ctx[] s_stack = new Ctx[8];
    static int s_stackCount;
    /// <summary>
    /// False in the input pass, and also in a repaint without a painter, which still fills the
    /// records and the window list.
    /// </summary>
    static bool s_painting;

    // ---- the frame's input
    static Vector2 s_mouse;
    static bool s_mouseDown, s_mouseUp, s_mouseHeld;
    static float s_wheel;
    static bool s_wheelUsed, s_pressUsed, s_hoverClaimed;
    /// <summary>
    /// s_hoverId is collected during the input pass; s_hoverShown is the settled copy that the
    /// repaint compares with.
    /// </summary>
    static ControlId s_hoverId, s_hoverShown;

    // ---- state across frames
    static ControlId s_active;
    static WindowKey s_activeWindow;
    /// <summary>
    /// Set when the pressed control is met in the input pass; if it stays false, EndInput drops the
    /// press.
    /// </summary>
    static bool s_activeSeen;
    static ControlId s_focus;
    static WindowKey s_focusWindow;
    static bool s_focusSeen, s_pressKeptFocus;
    static Vector2 s_dragAnchor, s_dragStartScroll;

    // ---- windows: this frame's (repaint) and last frame's in painting order, which decide what the pointer is over
    static readonly List<WinInfo> s_windows = new();
    static readonly List<WinInfo> s_prevWindows = new();
    static bool s_blocking, s_overModal;
    static WindowKey s_modal, s_hoverWindow;

    // ---- output
    static readonly GuiCommandList s_baseCmds = new(), s_winCmds = new();
    static readonly List<GuiRecord> s_baseRecs = new(), s_winRecs = new(), s_lastFrame = new();
    static readonly List<Component> s_order = new();
    static readonly Dictionary<Type, string> s_names = new();

    /// <summary>Runs the input pass (front to back) and the repaint pass (back to front) of a frame.</summary>
    internal static void RunPasses(Scene scene, IGuiPainter? painter)
    {
        Gather(scene);
        BeginFrame();
        try
        {
            s_pass = Pass.Input;
            s_painting = false;
            // The sort puts the back-most component first, so walking backwards lets the
            // front-most one claim the pointer first.
            for (int i = s_order.Count - 1; i >= 0; i--) CallGui(s_order[i]);
            EndInput();

            // Depths set in the input pass order the repaint.
            SortBackToFront();
            s_pass = Pass.Repaint;
            s_painting = painter != null;
            s_baseCmds.Clear(); s_winCmds.Clear();
            s_baseRecs.Clear(); s_winRecs.Clear();
            s_windows.Clear();
            for (int i = 0; i < s_order.Count; i++) CallGui(s_order[i]);
            EndRepaint(painter);
        }
        finally
        {
            // Runs even when an OnGui throws, so no pass appears to be in progress afterwards and
            // the list does not keep components alive.
            s_pass = Pass.None;
            s_painting = false;
            s_comp = null;
            s_order.Clear();
        }
    }

    static void Gather(Scene scene)
    {
        s_order.Clear();
        var all = scene.components;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.hasGui && c.started && c.isActiveAndEnabled) s_order.Add(c);
        }
        SortBackToFront();
    }

    /// <summary>Stable insertion sort: higher depth first; equal depths keep scene order, the later drawn in front.</summary>
    static void SortBackToFront()
    {
        // The strict comparison keeps equal depths in order. Depths A 0, B 5, C 0 become B, A, C:
        // B moves before A, and C stops at A because 0 < 0 is false. C is then painted last and
        // asked for input first.
        for (int i = 1; i < s_order.Count; i++)
        {
            var c = s_order[i];
            int j = i - 1;
            while (j >= 0 && s_order[j].guiDepth < c.guiDepth)
            {
                s_order[j + 1] = s_order[j];
                j--;
            }
            s_order[j + 1] = c;
        }
    }

    static void BeginFrame()
    {
        s_mouse = Input.guiMousePosition;
        s_mouseDown = Input.GetMouseButtonDown(0);
        s_mouseUp = Input.GetMouseButtonUp(0);
        s_mouseHeld = Input.GetMouseButton(0);
        s_wheel = Input.mouseScrollDelta.Y;
        s_wheelUsed = s_pressUsed = s_hoverClaimed = false;
        s_hoverId = default;
        s_activeSeen = s_focusSeen = s_pressKeptFocus = false;

        // What the pointer is over, from last frame's windows, front-most first.
        s_blocking = s_overModal = false;
        s_modal = s_hoverWindow = default;
        // The list is in painting order, so the first modal window found from the end is the
        // front-most. Only its key may receive input, and only while the pointer is inside its
        // rectangle.
        for (int i = s_prevWindows.Count - 1; i >= 0; i--)
        {
            if (!s_prevWindows[i].modal) continue;
            s_blocking = true;
            s_modal = s_prevWindows[i].key;
            s_overModal = s_prevWindows[i].rect.Contains(s_mouse);
            break;
        }
        if (!s_blocking)
        {
            for (int i = s_prevWindows.Count - 1; i >= 0; i--)
            {
                if (!s_prevWindows[i].rect.Contains(s_mouse)) continue;
                s_hoverWindow = s_prevWindows[i].key;
                break;
            }
        }
        else
        {
            // A press or focus that began outside the modal window is dropped here, before any
            // control is drawn, so it cannot finish behind the window.
            if (!s_active.isNone && !s_activeWindow.Equals(s_modal)) s_active = default;
            if (!s_focus.isNone && !s_focusWindow.Equals(s_modal)) s_focus = default;
        }
        BeginNavigation();
    }

    /// <summary>
    /// Must run after all components had their input call, because only then is it known which
    /// controls were not drawn.
    /// </summary>
    static void EndInput()
    {
        // An active control that was not drawn is forgotten; a release ends every press.
        if (!s_activeSeen || s_mouseUp || (!s_mouseHeld && !s_mouseDown)) s_active = default;
        // Focus needs s_focusSeen from this pass, and a new press takes it away unless
        // s_pressKeptFocus was set.
        if (!s_focusSeen || (s_mouseDown && !s_pressKeptFocus)) s_focus = default;
        s_hoverShown = s_hoverId;
    }

    static void EndRepaint(IGuiPainter? painter)
    {
        EndNavigation();
        // Painting order: everything outside windows, then windows, modal ones last.
        s_lastFrame.Clear();
        for (int i = 0; i < s_baseRecs.Count; i++) s_lastFrame.Add(s_baseRecs[i]);
        s_prevWindows.Clear();
        // Two rounds over the same list keep call order within each group: windows A, M (modal), B
        // end up as A, B, M. Records and s_prevWindows share this order, so hit testing agrees
        // with what was painted.
        for (int pass = 0; pass < 2; pass++)
        {
            bool modal = pass == 1;
            for (int w = 0; w < s_windows.Count; w++)
            {
                var win = s_windows[w];
                if (win.modal != modal) continue;
                s_prevWindows.Add(win);
                for (int r = win.recFrom; r < win.recTo; r++) s_lastFrame.Add(s_winRecs[r]);
            }
        }
        if (painter == null) return;
        painter.Begin(Screen.width, Screen.height);
        // Handed by reference through every replay, so each one starts from the clip the previous
        // one left; a clip still set at the end is lifted before End.
        bool hasClip = false;
        Rect clip = default;
        s_baseCmds.Replay(painter, 0, s_baseCmds.count, ref hasClip, ref clip);
        for (int w = 0; w < s_prevWindows.Count; w++)
            s_winCmds.Replay(painter, s_prevWindows[w].cmdFrom, s_prevWindows[w].cmdTo, ref hasClip, ref clip);
        if (hasClip) painter.SetClip(null);
        painter.End();
    }

    static void CallGui(Component c)
    {
        // The list was fixed in Gather, so a component switched off by an earlier OnGui has to be
        // skipped here.
        if (!c.isActiveAndEnabled) return;
        s_comp = c;
        s_skin = s_defaultSkin;
        // A component that never sets a depth counts as 0. The value left at the end is stored in
        // guiDepth below and orders the next sort, which for the input pass is the one before this
        // frame's repaint.
        s_depth = 0;
        s_color = Color.white;
        s_enabled = true;
        Array.Clear(s_seq);
        s_origin = Vector2.Zero;
        s_hasClip = false;
        s_window = default;
        s_stackCount = 0;
        try
        {
            c.OnGui();
        }
        finally
        {
            // Entries left open are discarded, not popped: the next CallGui sets origin, clip and
            // window afresh.
            if (s_stackCount > 0)
            {
                Log.WarnOnce($"Gui: {ComponentName(c)} left a group or scroll view open");
                s_stackCount = 0;
            }
            s_window = default;
            c.guiDepth = s_depth;
            s_comp = null;
        }
    }

    // ---- ids, coordinates and clipping

    static ControlId NextId(IdKind kind) => new(s_comp!, kind, s_seq[(int)kind]++);

    static Rect ToScreen(Rect r) => new(r.x + s_origin.X, r.y + s_origin.Y, r.width, r.height);

    static bool ClipContains(Vector2 p) => !s_hasClip || s_clip.Contains(p);

    /// <summary>
    /// Touching edges do not overlap: a rectangle ending at x = 10 and one starting at x = 10 give
    /// false.
    /// </summary>
    static bool Overlaps(Rect a, Rect b) => a.xMax > b.x && a.x < b.xMax && a.yMax > b.y && a.y < b.yMax;

    /// <summary>The pointer is over this screen rectangle, inside the current clip, and may reach this window.</summary>
    static bool PointerOver(Rect screen) => s_enabled && MayReach() && ClipContains(s_mouse) && screen.Contains(s_mouse);

    /// <summary>Whether the pointer can reach controls of the current window (or outside windows).</summary>
    static bool MayReach() => s_blocking ? s_overModal && s_window.Equals(s_modal) : s_window.Equals(s_hoverWindow);

    /// <summary>
    /// Clips only ever get smaller by nesting. The old clip is not kept here, so the caller has to
    /// save it, through Push or in locals.
    /// </summary>
    static void IntersectClip(Rect r)
    {
        s_clip = s_hasClip ? s_clip.Intersect(r) : r;
        s_hasClip = true;
    }

    /// <summary>
    /// Saves the current state and returns the new entry for the caller to fill in. Finish using
    /// the reference before the next Push, which may move the stack to a larger array and leave the
    /// reference on the old one.
    /// </summary>
    static ref Ctx Push(CtxType type)
    {
        if (s_stackCount == s_stack.Length) Array.Resize(ref s_stack, s_stack.Length * 2);
        ref var c = ref s_stack[s_stackCount++];
        c = default;
        c.type = type;
        c.origin = s_origin;
        c.hasClip = s_hasClip;
        c.clip = s_clip;
        c.window = s_window;
        c.windowRect = s_windowRect;
        return ref c;
    }

    /// <summary>
    /// Needs a matching Push; on an empty stack the index would be -1 and throw.
    /// </summary>
    static void Pop()
    {
        ref var c = ref s_stack[--s_stackCount];
        s_origin = c.origin;
        s_hasClip = c.hasClip;
        s_clip = c.clip;
        s_window = c.window;
        s_windowRect = c.windowRect;
    }

    /// <summary>The press-and-release rule shared by every control that reacts to the pointer.</summary>
    /// <returns>True when a press on this control was released over it in this input pass.</returns>
    static bool Behave(in ControlId id, Rect screen, out bool hovered, out bool held, out bool pressed)
    {
        pressed = false;
        if (s_pass != Pass.Input)
        {
            // No decisions are made outside the input pass: the look follows the settled hover and
            // press, so the whole repaint shows one state.
            hovered = s_enabled && s_hoverShown.Equals(id);
            held = s_enabled && s_active.Equals(id);
            return false;
        }
        hovered = false;
        bool inside = PointerOver(screen);
        bool isActive = s_active.Equals(id);
        if (isActive) s_activeSeen = true;
        // The front-most control under the pointer is hot, unless another control holds the press.
        if (inside && !s_hoverClaimed && (s_active.isNone || isActive))
        {
            // Stays set for the rest of the pass, so controls further back no longer become
            // hovered at this point.
            s_hoverClaimed = true;
            s_hoverId = id;
            hovered = true;
        }
        // The press goes to one control per pass. Press and release within the same frame also
        // work, since the release test below sees isActive already set.
        if (s_mouseDown && hovered && !s_pressUsed)
        {
            s_active = id;
            s_activeWindow = s_window;
            s_activeSeen = true;
            s_pressUsed = true;
            isActive = true;
            pressed = true;
        }
        held = isActive;
        if (isActive && s_mouseUp)
        {
            s_active = default;
            held = false;
            // A release outside the rectangle ends the press without a click.
            return inside;
        }
        return false;
    }

    static void Record(string kind, string text, Rect screen, bool? value, bool focused = false)
    {
        if (s_pass != Pass.Repaint) return;
        // Controls scrolled or clipped wholly out of sight are not on screen.
        if (s_hasClip && !Overlaps(s_clip, screen)) return;
        // Window records are kept apart because modal windows are moved to the end once all
        // windows are known.
        var list = s_window.isNone ? s_baseRecs : s_winRecs;
        list.Add(new GuiRecord(s_comp!, ComponentName(s_comp!), kind, text, screen, s_enabled, s_depth, value, focused));
    }

    static string ComponentName(Component c)
    {
        var t = c.GetType();
        if (!s_names.TryGetValue(t, out var n)) s_names[t] = n = t.Name;
        return n;
    }

    /// <summary>
    /// Puts back everything that outlives a frame here, such as press, focus, window lists and
    /// output. Mouse state and sequence counters are left alone, as BeginFrame and CallGui set them
    /// before use.
    /// </summary>
    internal static void ResetForTests()
    {
        s_defaultSkin = GuiSkins.CreateDefault();
        s_skin = s_defaultSkin;
        s_depth = 0;
        s_color = Color.white;
        s_enabled = true;
        s_pass = Pass.None;
        s_comp = null;
        s_active = s_focus = s_hoverId = s_hoverShown = default;
        s_activeWindow = s_focusWindow = default;
        s_windows.Clear();
        s_prevWindows.Clear();
        s_lastFrame.Clear();
        s_baseCmds.Clear(); s_winCmds.Clear();
        s_baseRecs.Clear(); s_winRecs.Clear();
        s_stackCount = 0;
        ResetNavigation();
    }
}

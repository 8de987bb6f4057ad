using System.Numerics;

namespace Kerlo.Platform.Ui;

// The frame's passes, the input rules and the bookkeeping behind the controls.
internal sealed partial class GuiContext
{
    enum Pass : byte { None, Input, Repaint }

    enum IdKind : byte { Button, Toggle, TextField, Drag, Scroll, Window, Count }

    readonly struct ControlId : IEquatable<ControlId>
    {
        readonly Component? _component;
        readonly IdKind _kind;
        readonly int _seq;
        readonly int _scope;

        public ControlId(Component component, IdKind kind, int seq, int scope)
        {
            _component = component; _kind = kind; _seq = seq; _scope = scope;
        }

        public bool isNone => _component == null;
        public bool Equals(ControlId o) =>
            ReferenceEquals(_component, o._component) && _kind == o._kind && _seq == o._seq && _scope == o._scope;
        public override bool Equals(object? obj) => obj is ControlId o && Equals(o);
        public override int GetHashCode() => HashCode.Combine(_component, _kind, _seq, _scope);
    }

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
    Pass _pass;
    Component? _comp;
    readonly int[] _seq = new int[(int)IdKind.Count];
    // Id scopes: inside one, controls are counted afresh, so what is drawn before it cannot shift their ids.
    const int MaxIdScopes = 8;
    readonly int[] _scopeKeys = new int[MaxIdScopes];
    readonly int[][] _scopeSaved = CreateScopeSaves();
    int _scopeCount, _scope;
    Vector2 _origin;
    bool _hasClip;
    Rect _clip;
    WindowKey _window;
    Rect _windowRect;
    Ctx[] _stack = new Ctx[8];
    int _stackCount;
    bool _painting;

    // ---- the frame's input
    Vector2 _mouse;
    bool _mouseDown, _mouseUp, _mouseHeld;
    float _wheel;
    bool _wheelUsed, _pressUsed, _hoverClaimed;
    ControlId _hoverId, _hoverShown;

    // ---- state across frames
    ControlId _active;
    WindowKey _activeWindow;
    bool _activeSeen;
    ControlId _focus;
    WindowKey _focusWindow;
    bool _focusSeen, _pressKeptFocus;
    Vector2 _dragAnchor, _dragStartScroll;

    // ---- windows: this frame's (repaint) and last frame's in painting order, which decide what the pointer is over
    readonly List<WinInfo> _windows = new();
    readonly List<WinInfo> _prevWindows = new();
    bool _blocking, _overModal;
    WindowKey _modal, _hoverWindow;

    // ---- output
    readonly GuiCommandList _baseCmds = new(), _winCmds = new();
    readonly List<GuiRecord> _baseRecs = new(), _winRecs = new(), _lastFrame = new();
    readonly List<Component> _order = new();
    readonly Dictionary<Type, string> _names = new();

    /// <summary>Runs the input pass (front to back) and the repaint pass (back to front) of a frame.</summary>
    /// <param name="deferPaint">Only record what the repaint draws: <see cref="Paint"/> draws it later in the frame, or
    /// nothing does when the frame shows nothing new (<see cref="pictureChanged"/>).</param>
    internal void RunPasses(Scene scene, IGuiPainter? painter, bool deferPaint = false)
    {
        _deferPaint = deferPaint;
        Gather(scene);
        BeginFrame();
        try
        {
            _pass = Pass.Input;
            _painting = false;
            for (int i = _order.Count - 1; i >= 0; i--) CallGui(_order[i]);
            EndInput();

            // Depths set in the input pass order the repaint.
            SortBackToFront();
            _pass = Pass.Repaint;
            _painting = painter != null;
            _baseCmds.Clear(); _winCmds.Clear();
            _baseRecs.Clear(); _winRecs.Clear();
            _windows.Clear();
            for (int i = 0; i < _order.Count; i++) CallGui(_order[i]);
            EndRepaint(painter);
        }
        finally
        {
            _pass = Pass.None;
            _painting = false;
            _comp = null;
            _order.Clear();
        }
    }

    void Gather(Scene scene)
    {
        _order.Clear();
        var all = scene.components;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.hasGui && c.started && c.isActiveAndEnabled) _order.Add(c);
        }
        SortBackToFront();
    }

    /// <summary>Stable insertion sort: higher depth first; equal depths keep scene order, the later drawn in front.</summary>
    void SortBackToFront()
    {
        for (int i = 1; i < _order.Count; i++)
        {
            var c = _order[i];
            int j = i - 1;
            while (j >= 0 && _order[j].guiDepth < c.guiDepth)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = c;
        }
    }

    void BeginFrame()
    {
        _mouse = Input.guiMousePosition;
        _mouseDown = Input.GetMouseButtonDown(0);
        _mouseUp = Input.GetMouseButtonUp(0);
        _mouseHeld = Input.GetMouseButton(0);
        _wheel = Input.mouseScrollDelta.Y;
        _wheelUsed = _pressUsed = _hoverClaimed = false;
        _hoverId = default;
        _activeSeen = _focusSeen = _pressKeptFocus = false;

        // What the pointer is over, from last frame's windows, front-most first.
        _blocking = _overModal = false;
        _modal = _hoverWindow = default;
        for (int i = _prevWindows.Count - 1; i >= 0; i--)
        {
            if (!_prevWindows[i].modal) continue;
            _blocking = true;
            _modal = _prevWindows[i].key;
            _overModal = _prevWindows[i].rect.Contains(_mouse);
            break;
        }
        if (!_blocking)
        {
            for (int i = _prevWindows.Count - 1; i >= 0; i--)
            {
                if (!_prevWindows[i].rect.Contains(_mouse)) continue;
                _hoverWindow = _prevWindows[i].key;
                break;
            }
        }
        else
        {
            if (!_active.isNone && !_activeWindow.Equals(_modal)) _active = default;
            if (!_focus.isNone && !_focusWindow.Equals(_modal)) _focus = default;
        }
        BeginNavigation();
    }

    void EndInput()
    {
        // An active control that was not drawn is forgotten; a release ends every press.
        if (!_activeSeen || _mouseUp || (!_mouseHeld && !_mouseDown)) _active = default;
        if (!_focusSeen || (_mouseDown && !_pressKeptFocus)) _focus = default;
        _hoverShown = _hoverId;
    }

    void EndRepaint(IGuiPainter? painter)
    {
        EndNavigation();
        // Painting order: everything outside windows, then windows, modal ones last.
        _lastFrame.Clear();
        for (int i = 0; i < _baseRecs.Count; i++) _lastFrame.Add(_baseRecs[i]);
        _prevWindows.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            bool modal = pass == 1;
            for (int w = 0; w < _windows.Count; w++)
            {
                var win = _windows[w];
                if (win.modal != modal) continue;
                _prevWindows.Add(win);
                for (int r = win.recFrom; r < win.recTo; r++) _lastFrame.Add(_winRecs[r]);
            }
        }
        if (painter == null) return;
        var signature = Signature();
        pictureChanged = signature != _signature;
        _signature = signature;
        _damage.Record(_baseCmds, 0, _baseCmds.count, first: true);
        for (int w = 0; w < _prevWindows.Count; w++)
            _damage.Record(_winCmds, _prevWindows[w].cmdFrom, _prevWindows[w].cmdTo, first: false);
        if (!_deferPaint) Paint(painter);
    }

    bool _deferPaint;
    ulong _signature;
    readonly GuiDamage _damage = new();

    /// <summary>The screen box where the last repaint differs from the frame on screen (empty: nowhere); null when
    /// the whole GUI must be painted.</summary>
    internal Rect? changedArea => _damage.Changed();

    /// <summary>The screen no longer shows the last painted GUI (a frame drawn some other way, a lost picture).</summary>
    internal void ForgetPainted() => _damage.Invalidate();

    /// <summary>Whether the last repaint drew anything otherwise than the one before (only while painting).</summary>
    internal bool pictureChanged { get; private set; } = true;

    /// <summary>A digest of every draw call of the last repaint: equal digests draw the same picture.</summary>
    ulong Signature()
    {
        ulong h = 14695981039346656037UL;
        h = _baseCmds.Digest(h, 0, _baseCmds.count);
        for (int w = 0; w < _prevWindows.Count; w++)
            h = _winCmds.Digest(h, _prevWindows[w].cmdFrom, _prevWindows[w].cmdTo);
        return h;
    }

    /// <summary>Draws what the last repaint recorded.</summary>
    internal void Paint(IGuiPainter painter)
    {
        painter.Begin(Screen.width, Screen.height);
        bool hasClip = false;
        Rect clip = default;
        _baseCmds.Replay(painter, 0, _baseCmds.count, ref hasClip, ref clip);
        for (int w = 0; w < _prevWindows.Count; w++)
            _winCmds.Replay(painter, _prevWindows[w].cmdFrom, _prevWindows[w].cmdTo, ref hasClip, ref clip);
        if (hasClip) painter.SetClip(null);
        painter.Finish();
        _damage.Painted();
    }

    void CallGui(Component c)
    {
        if (!c.isActiveAndEnabled) return;
        _comp = c;
        _skin = _defaultSkin;
        _depth = 0;
        _color = Color.white;
        _enabled = true;
        Array.Clear(_seq);
        _scopeCount = 0;
        _scope = 0;
        _origin = Vector2.Zero;
        _hasClip = false;
        _window = default;
        _stackCount = 0;
        try
        {
            c.OnGui();
        }
        finally
        {
            if (_stackCount > 0)
            {
                Log.WarnOnce($"Gui: {ComponentName(c)} left a group or scroll view open");
                _stackCount = 0;
            }
            if (_scopeCount > 0)
            {
                Log.WarnOnce($"Gui: {ComponentName(c)} left an id scope open");
                _scopeCount = 0;
                _scope = 0;
            }
            _window = default;
            c.guiDepth = _depth;
            _comp = null;
        }
    }

    // ---- ids, coordinates and clipping

    ControlId NextId(IdKind kind) => new(_comp!, kind, _seq[(int)kind]++, _scope);

    static int[][] CreateScopeSaves()
    {
        var saves = new int[MaxIdScopes][];
        for (int i = 0; i < saves.Length; i++) saves[i] = new int[(int)IdKind.Count];
        return saves;
    }

    public void PushId(int key)
    {
        if (_scopeCount == MaxIdScopes)
        {
            Log.WarnOnce("Gui: id scopes nested deeper than " + MaxIdScopes);
            return;
        }
        Array.Copy(_seq, _scopeSaved[_scopeCount], _seq.Length);
        _scopeKeys[_scopeCount++] = _scope;
        // Nonzero and different for every path of keys.
        _scope = HashCode.Combine(_scope, key) | 1;
        Array.Clear(_seq);
    }

    public void PopId()
    {
        if (_scopeCount == 0)
        {
            Log.WarnOnce("Gui: PopId without PushId");
            return;
        }
        _scopeCount--;
        _scope = _scopeKeys[_scopeCount];
        Array.Copy(_scopeSaved[_scopeCount], _seq, _seq.Length);
    }

    Rect ToScreen(Rect r) => new(r.x + _origin.X, r.y + _origin.Y, r.width, r.height);

    bool ClipContains(Vector2 p) => !_hasClip || _clip.Contains(p);

    static bool Overlaps(Rect a, Rect b) => a.xMax > b.x && a.x < b.xMax && a.yMax > b.y && a.y < b.yMax;

    /// <summary>The pointer is over this screen rectangle, inside the current clip, and may reach this window.</summary>
    bool PointerOver(Rect screen) => _enabled && MayReach() && ClipContains(_mouse) && screen.Contains(_mouse);

    /// <summary>Whether the pointer can reach controls of the current window (or outside windows).</summary>
    bool MayReach() => _blocking ? _overModal && _window.Equals(_modal) : _window.Equals(_hoverWindow);

    void IntersectClip(Rect r)
    {
        _clip = _hasClip ? _clip.Intersect(r) : r;
        _hasClip = true;
    }

    ref Ctx Push(CtxType type)
    {
        ref var c = ref Arrays.Append(ref _stack, ref _stackCount);
        c.type = type;
        c.origin = _origin;
        c.hasClip = _hasClip;
        c.clip = _clip;
        c.window = _window;
        c.windowRect = _windowRect;
        return ref c;
    }

    void Pop()
    {
        ref var c = ref _stack[--_stackCount];
        _origin = c.origin;
        _hasClip = c.hasClip;
        _clip = c.clip;
        _window = c.window;
        _windowRect = c.windowRect;
    }

    /// <summary>The press-and-release rule shared by every control that reacts to the pointer.</summary>
    /// <returns>True when a press on this control was released over it in this input pass.</returns>
    bool Behave(in ControlId id, Rect screen, out bool hovered, out bool held, out bool pressed)
    {
        pressed = false;
        if (_pass != Pass.Input)
        {
            hovered = _enabled && _hoverShown.Equals(id);
            held = _enabled && _active.Equals(id);
            return false;
        }
        hovered = false;
        bool inside = PointerOver(screen);
        bool isActive = _active.Equals(id);
        if (isActive) _activeSeen = true;
        // The front-most control under the pointer is hot, unless another control holds the press.
        if (inside && !_hoverClaimed && (_active.isNone || isActive))
        {
            _hoverClaimed = true;
            _hoverId = id;
            hovered = true;
        }
        if (_mouseDown && hovered && !_pressUsed)
        {
            _active = id;
            _activeWindow = _window;
            _activeSeen = true;
            _pressUsed = true;
            isActive = true;
            pressed = true;
        }
        held = isActive;
        if (isActive && _mouseUp)
        {
            _active = default;
            held = false;
            return inside;
        }
        return false;
    }

    void Record(GuiKind kind, string text, Rect screen, bool? value, bool focused = false)
    {
        if (_pass != Pass.Repaint) return;
        // Controls scrolled or clipped wholly out of sight are not on screen.
        if (_hasClip && !Overlaps(_clip, screen)) return;
        var list = _window.isNone ? _baseRecs : _winRecs;
        // A control cut by a scroll view or a window shows only part of itself: that part is what is on screen.
        Rect? visible = _hasClip ? screen.Intersect(_clip) : null;
        list.Add(new GuiRecord(_comp!, ComponentName(_comp!), kind, text, screen, _enabled, _depth, value, focused, visible));
    }

    string ComponentName(Component c)
    {
        var t = c.GetType();
        if (!_names.TryGetValue(t, out var n)) _names[t] = n = t.Name;
        return n;
    }
}

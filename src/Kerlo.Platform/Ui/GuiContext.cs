using System.Numerics;
using System.Text;

namespace Kerlo.Platform.Ui;

/// <summary>The immediate-mode GUI used from Component.OnGui.</summary>
/// <remarks>
/// Each frame runs two passes over the components that draw a GUI: an input pass front to back (lower
/// <see cref="depth"/> in front; at equal depth the component later in the scene is in front), then a repaint pass
/// back to front. Controls report clicks and edits in the input pass only. A control's id is its component, its kind
/// and its call order, so a component must draw the same controls in both passes of a frame.
/// Rectangles are pixels with the origin top-left, relative to the enclosing group, scroll view or window.
/// </remarks>
internal sealed partial class GuiContext
{
    readonly EngineContext _context;

    public GuiContext(EngineContext context)
    {
        _context = context;
        _defaultSkin = GuiSkins.CreateDefault();
        _skin = _defaultSkin;
    }

    readonly GuiSkin _defaultSkin;
    GuiSkin _skin;
    int _depth;
    Color _color = Color.white;
    bool _enabled = true;

    /// <summary>The skin controls without an explicit style use; reset to the default skin before each component's pass.</summary>
    public GuiSkin skin { get => _skin; set => _skin = value ?? _defaultSkin; }
    /// <summary>Lower depth is in front. The value at the end of a component's pass orders it in the next pass.</summary>
    public int depth { get => _depth; set => _depth = value; }
    /// <summary>Tints everything drawn after it.</summary>
    public Color color { get => _color; set => _color = value; }
    /// <summary>False draws the following controls greyed out (half alpha) and they ignore input.</summary>
    public bool enabled { get => _enabled; set => _enabled = value; }

    /// <summary>True during the input pass, false during the repaint pass.</summary>
    public bool isInputPass => _pass == Pass.Input;

    /// <summary>Every control drawn in the last repaint pass, in drawing order (windows after the rest, modal ones last).</summary>
    public IReadOnlyList<GuiRecord> lastFrame => _lastFrame;

    /// <summary>Whether a text field has the keyboard.</summary>
    public bool hasKeyboardFocus => !_focus.isNone;

    // ---------------------------------------------------------------- labels and pictures

    public void Label(Rect position, string text) => DoLabel(position, text, _skin.label, GuiKind.Label);
    public void Label(Rect position, string text, GuiStyle style) => DoLabel(position, text, style ?? GuiStyle.none, GuiKind.Label);

    /// <summary>A label with the box style's background; recorded as a label.</summary>
    public void Box(Rect position, string text) => DoLabel(position, text, _skin.box, GuiKind.Label);
    public void Box(Rect position, string text, GuiStyle style) => DoLabel(position, text, style ?? GuiStyle.none, GuiKind.Label);

    /// <summary>The picture stretched over the rectangle.</summary>
    public void DrawTexture(Rect position, Texture image)
    {
        if (_comp == null || image == null || _pass != Pass.Repaint) return;
        var screen = ToScreen(position);
        Record(GuiKind.Texture, "", screen, null);
        AddTexture(screen, image, Tint(Color.white));
    }

    /// <summary>A straight line (a clock's arc is drawn of them); the dump records no control for it.</summary>
    public void DrawLine(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float thickness, Color color)
    {
        if (_comp == null || _pass != Pass.Repaint) return;
        var a = ToScreen(new Rect(from.X, from.Y, 0, 0));
        var b = ToScreen(new Rect(to.X, to.Y, 0, 0));
        AddLine(new System.Numerics.Vector2(a.x, a.y), new System.Numerics.Vector2(b.x, b.y), thickness, Tint(color));
    }

    void DoLabel(Rect position, string text, GuiStyle style, GuiKind kind)
    {
        if (_comp == null || _pass != Pass.Repaint) return;
        text ??= "";
        var screen = ToScreen(position);
        Record(kind, text, screen, null);
        DrawBackground(style, screen, false, false, false);
        DrawStyledText(style, style.padding.Remove(screen), text, Tint(style.normal.textColor));
    }

    // ---------------------------------------------------------------- buttons and toggles

    public bool Button(Rect position, string text) => DoButton(position, text, null, _skin.button);
    public bool Button(Rect position, string text, GuiStyle style) => DoButton(position, text, null, style ?? GuiStyle.none);
    public bool Button(Rect position, Texture image) => DoButton(position, "", image, _skin.button);
    public bool Button(Rect position, Texture image, GuiStyle style) => DoButton(position, "", image, style ?? GuiStyle.none);

    bool DoButton(Rect position, string text, Texture? image, GuiStyle style)
    {
        if (_comp == null) return false;
        text ??= "";
        var id = NextId(IdKind.Button);
        var screen = ToScreen(position);
        bool clicked = Behave(id, screen, out bool hover, out bool held, out bool pressed);
        if (_pass == Pass.Input)
        {
            if (hover) Cursor.Request(CursorShape.Hand);
            if (pressed) PointerFocus(id);
            if (NavActivated(id)) clicked = true;
        }
        if (_pass == Pass.Repaint)
        {
            Record(GuiKind.Button, text, screen, null, IsNavFocused(id, screen));
            DrawBackground(style, screen, hover, held, false);
            var content = style.padding.Remove(screen);
            if (held && hover && style.look == GuiLook.Button) content = content.Offset(0, 1);
            if (image != null) AddTexture(Fit(content, image), image, Tint(Color.white));
            else DrawStyledText(style, content, text, Tint(style.normal.textColor));
            NoteFocusable(id, IdKind.Button, screen);
        }
        return clicked;
    }

    /// <summary>A check box with a caption to its right; returns the new state.</summary>
    public bool Toggle(Rect position, bool value, string text) => DoToggle(position, value, text, _skin.toggle);
    public bool Toggle(Rect position, bool value, string text, GuiStyle style) => DoToggle(position, value, text, style ?? GuiStyle.none);

    /// <summary>A check box whose caption, drawn apart at <paramref name="caption"/>, takes clicks for it too.</summary>
    public bool Toggle(Rect position, bool value, Rect caption) => DoToggle(position, value, "", _skin.toggle, caption);

    bool DoToggle(Rect position, bool value, string text, GuiStyle style, Rect? caption = null)
    {
        if (_comp == null) return value;
        text ??= "";
        var id = NextId(IdKind.Toggle);
        var screen = ToScreen(position);
        var hit = screen;
        if (caption is { } c && c.width > 0 && c.height > 0)
        {
            var cs = ToScreen(c);
            float x0 = MathF.Min(screen.x, cs.x), y0 = MathF.Min(screen.y, cs.y);
            hit = new Rect(x0, y0, MathF.Max(screen.xMax, cs.xMax) - x0, MathF.Max(screen.yMax, cs.yMax) - y0);
        }
        bool clicked = Behave(id, hit, out bool hover, out bool held, out bool pressed);
        if (_pass == Pass.Input)
        {
            if (hover) Cursor.Request(CursorShape.Hand);
            if (pressed) PointerFocus(id);
            if (NavActivated(id)) clicked = true;
        }
        if (clicked) value = !value;
        if (_pass == Pass.Repaint)
        {
            Record(GuiKind.Toggle, text, screen, value, IsNavFocused(id, screen));
            float side = MathF.Min(screen.height, screen.width);
            var box = new Rect(screen.x, screen.y + (screen.height - side) * 0.5f, side, side);
            var picture = value ? style.onNormal.background ?? style.normal.background
                : hover && style.hover.background != null ? style.hover.background : style.normal.background;
            bool hasBox = picture != null || style.look == GuiLook.Toggle;
            if (picture != null) AddTexture(box, picture, Tint(Color.white));
            else if (style.look == GuiLook.Toggle) LookToggle(box, value, hover, held);
            else if (style.look != GuiLook.None) DrawLook(style.look, screen, hover, held || value, false);
            if (text.Length > 0)
            {
                var captionArea = hasBox ? new Rect(box.xMax, screen.y, Math.Max(0, screen.width - side), screen.height) : screen;
                DrawStyledText(style, style.padding.Remove(captionArea), text, Tint(style.normal.textColor));
            }
            NoteFocusable(id, IdKind.Toggle, screen);
        }
        return value;
    }

    // ---------------------------------------------------------------- text field

    readonly StringBuilder _edit = new();

    /// <summary>A single-line text field; returns the edited text. <paramref name="maxLength"/> counts UTF-16 code
    /// units (negative: no limit).</summary>
    public string TextField(Rect position, string text, int maxLength) => DoTextField(position, text, maxLength, _skin.textField);
    public string TextField(Rect position, string text, int maxLength, GuiStyle style) => DoTextField(position, text, maxLength, style ?? GuiStyle.none);

    string DoTextField(Rect position, string text, int maxLength, GuiStyle style)
    {
        text ??= "";
        if (_comp == null) return text;
        var id = NextId(IdKind.TextField);
        var screen = ToScreen(position);
        Behave(id, screen, out bool hover, out _, out bool pressed);
        if (hover && _pass == Pass.Input) Cursor.Request(CursorShape.Text);
        bool focused = _focus.Equals(id);
        if (_pass == Pass.Input)
        {
            if (pressed)
            {
                PointerFocus(id);
                _focus = id;
                _focusWindow = _window;
                _pressKeptFocus = true;
                focused = true;
            }
            if (focused)
            {
                _focusSeen = true;
                if (_enabled) text = Edit(text, maxLength);
            }
            if (maxLength >= 0 && text.Length > maxLength) text = Truncate(text, maxLength);
            return text;
        }
        Record(GuiKind.TextField, text, screen, null, IsNavFocused(id, screen));
        DrawBackground(style, screen, hover, false, focused);
        DrawFieldText(style, style.padding.Remove(screen), text, focused);
        NoteFocusable(id, IdKind.TextField, screen);
        return text;
    }

    string Edit(string text, int maxLength)
    {
        string typed = Input.inputString ?? "";
        bool backspace = Input.GetKeyDown(KeyCode.Backspace);
        if (typed.Length == 0 && !backspace) return text;
        var sb = _edit.Clear().Append(text);
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '\b') { RemoveLast(sb); continue; }
            if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                if (maxLength < 0 || sb.Length + 2 <= maxLength) sb.Append(c).Append(typed[i + 1]);
                i++;
                continue;
            }
            if (char.IsSurrogate(c) || c < ' ' || c == '\u007f') continue;
            if (maxLength < 0 || sb.Length + 1 <= maxLength) sb.Append(c);
        }
        if (backspace) RemoveLast(sb);
        if (sb.Length == text.Length && sb.Equals(text.AsSpan())) return text;
        return sb.ToString();
    }

    static void RemoveLast(StringBuilder sb)
    {
        if (sb.Length == 0) return;
        int n = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
        sb.Length -= n;
    }

    static string Truncate(string text, int maxLength)
    {
        int n = maxLength;
        if (n > 0 && char.IsHighSurrogate(text[n - 1])) n--;
        return text.Substring(0, n);
    }

    // ---------------------------------------------------------------- windows

    /// <summary>A window whose content <paramref name="func"/> draws with coordinates relative to the window's top-left
    /// corner. Windows are drawn over every other control. Returns the rectangle, moved if dragged.</summary>
    public Rect Window(int id, Rect clientRect, Gui.WindowFunction func, string text) =>
        DoWindow(id, clientRect, func, text, _skin.window, false);
    public Rect Window(int id, Rect clientRect, Gui.WindowFunction func, string text, GuiStyle style) =>
        DoWindow(id, clientRect, func, text, style ?? GuiStyle.none, false);

    /// <summary>A window that takes all input while it is shown: nothing outside it is hot, active or focused.</summary>
    public Rect ModalWindow(int id, Rect clientRect, Gui.WindowFunction func, string text) =>
        DoWindow(id, clientRect, func, text, _skin.window, true);
    public Rect ModalWindow(int id, Rect clientRect, Gui.WindowFunction func, string text, GuiStyle style) =>
        DoWindow(id, clientRect, func, text, style ?? GuiStyle.none, true);

    /// <summary>Inside a window function: pressing in this area (window coordinates) drags the window.</summary>
    public void DragWindow(Rect position)
    {
        if (_comp == null || _window.isNone) return;
        var id = NextId(IdKind.Drag);
        if (_pass != Pass.Input) return;
        var screen = ToScreen(position);
        Behave(id, screen, out _, out bool held, out bool pressed);
        if (pressed) _dragAnchor = _mouse - _windowRect.position;
        if (held && _mouseHeld) _windowRect = new Rect(_mouse.X - _dragAnchor.X, _mouse.Y - _dragAnchor.Y, _windowRect.width, _windowRect.height);
    }

    /// <summary>Inside a window function: the whole window drags it.</summary>
    public void DragWindow() => DragWindow(new Rect(0, 0, _windowRect.width, _windowRect.height));

    Rect DoWindow(int id, Rect rect, Gui.WindowFunction? func, string? title, GuiStyle style, bool modal)
    {
        if (_comp == null) return rect;
        if (!_window.isNone)
        {
            Log.WarnOnce("Gui: a window inside a window is not supported; it is not drawn");
            return rect;
        }
        NextId(IdKind.Window);
        Push(CtxType.Window);
        _window = new WindowKey(_comp, id);
        _windowRect = rect;
        _origin = Vector2.Zero;
        _hasClip = false;
        int layer = -1;
        if (_pass == Pass.Repaint)
        {
            layer = _windows.Count;
            _windows.Add(new WinInfo { key = _window, rect = rect, modal = modal, cmdFrom = _winCmds.count, recFrom = _winRecs.Count });
            Record(GuiKind.Window, title ?? "", rect, null);
            DrawBackground(style, rect, false, false, false);
            if (!string.IsNullOrEmpty(title))
            {
                var area = style.padding.Remove(rect);
                area.height = Math.Min(area.height, Fonts.LineHeight(style.pixelSize));
                DrawStyledText(style, area, title, Tint(style.normal.textColor));
            }
        }
        _origin = rect.position;
        _hasClip = true;
        _clip = rect;
        int myLevel = _stackCount;
        try
        {
            func?.Invoke(id);
        }
        finally
        {
            if (_stackCount > myLevel)
            {
                Log.WarnOnce("Gui: a group or scroll view inside a window was not ended");
                while (_stackCount > myLevel) Pop();
            }
            var moved = _windowRect;
            if (layer >= 0)
            {
                var w = _windows[layer];
                w.cmdTo = _winCmds.count;
                w.recTo = _winRecs.Count;
                w.rect = moved;
                _windows[layer] = w;
            }
            Pop();
            rect = moved;
        }
        return rect;
    }

    // ---------------------------------------------------------------- groups and scroll views

    /// <summary>Controls until <see cref="EndGroup"/> are placed relative to this rectangle and clipped by it.</summary>
    public void BeginGroup(Rect position)
    {
        if (_comp == null) return;
        var screen = ToScreen(position);
        Push(CtxType.Group);
        _origin = screen.position;
        IntersectClip(screen);
    }

    public void EndGroup()
    {
        if (_comp == null) return;
        if (_stackCount == 0 || _stack[_stackCount - 1].type != CtxType.Group)
        {
            Log.WarnOnce("Gui.EndGroup without BeginGroup");
            return;
        }
        Pop();
    }

    const float WheelStep = 60f;

    /// <summary>A clipped area showing part of <paramref name="viewRect"/>; scrolls with the wheel and by dragging the
    /// content. Returns the new scroll offset (changed in the input pass only).</summary>
    public Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        if (_comp == null) return scrollPosition;
        var id = NextId(IdKind.Scroll);
        var screen = ToScreen(position);
        float maxX = Math.Max(0, viewRect.width - position.width);
        float maxY = Math.Max(0, viewRect.height - position.height);
        var scroll = scrollPosition;
        if (_pass == Pass.Input)
        {
            if (_active.Equals(id))
            {
                _activeSeen = true;
                if (_mouseHeld) scroll = _dragStartScroll - (_mouse - _dragAnchor);
            }
            if (_wheel != 0 && !_wheelUsed && (maxX > 0 || maxY > 0) && PointerOver(screen))
            {
                if (maxY > 0) scroll.Y -= _wheel * WheelStep;
                else scroll.X -= _wheel * WheelStep;
                _wheelUsed = true;
            }
        }
        scroll.X = float.IsFinite(scroll.X) ? Math.Clamp(scroll.X, 0, maxX) : 0;
        scroll.Y = float.IsFinite(scroll.Y) ? Math.Clamp(scroll.Y, 0, maxY) : 0;
        ref var ctx = ref Push(CtxType.Scroll);
        ctx.id = id;
        ctx.screen = screen;
        ctx.scroll = scroll;
        ctx.max = new Vector2(maxX, maxY);
        ctx.view = viewRect;
        _origin = screen.position - viewRect.position - scroll;
        IntersectClip(screen);
        return scroll;
    }

    public void EndScrollView()
    {
        if (_comp == null) return;
        if (_stackCount == 0 || _stack[_stackCount - 1].type != CtxType.Scroll)
        {
            Log.WarnOnce("Gui.EndScrollView without BeginScrollView");
            return;
        }
        var ctx = _stack[_stackCount - 1];
        Pop();
        bool scrollable = ctx.max.X > 0 || ctx.max.Y > 0;
        if (_pass == Pass.Input)
        {
            // Controls inside had the first chance at the press; what is left drags the content.
            bool over = PointerOver(ctx.screen);
            bool isActive = _active.Equals(ctx.id);
            if (over && scrollable && !_hoverClaimed && (_active.isNone || isActive))
            {
                _hoverClaimed = true;
                _hoverId = ctx.id;
            }
            if (_mouseDown && !_pressUsed && over && scrollable)
            {
                _active = ctx.id;
                _activeWindow = _window;
                _activeSeen = true;
                _pressUsed = true;
                _dragAnchor = _mouse;
                _dragStartScroll = ctx.scroll;
            }
        }
        else if (scrollable) LookScrollBars(ctx.screen, ctx.scroll, ctx.max);
    }
}

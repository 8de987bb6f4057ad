using System.Numerics;
using System.Text;

namespace Kerlo.Platform;

/// <summary>The immediate-mode GUI used from Component.OnGui.</summary>
/// <remarks>
/// Each frame runs two passes over the components that draw a GUI: an input pass front to back (lower
/// <see cref="depth"/> in front; at equal depth the component later in the scene is in front), then a repaint pass
/// back to front. Controls report clicks and edits in the input pass only. A control's id is its component, its kind
/// and its call order, so a component must draw the same controls in both passes of a frame.
/// Rectangles are pixels with the origin top-left, relative to the enclosing group, scroll view or window.
/// </remarks>
public static partial class Gui
{
    public delegate void WindowFunction(int id);

    static GuiSkin s_defaultSkin = GuiSkins.CreateDefault();
    static GuiSkin s_skin = s_defaultSkin;
    static int s_depth;
    static Color s_color = Color.white;
    static bool s_enabled = true;

    /// <summary>The skin controls without an explicit style use; reset to the default skin before each component's pass.</summary>
    public static GuiSkin skin { get => s_skin; set => s_skin = value ?? s_defaultSkin; }
    /// <summary>Lower depth is in front. The value at the end of a component's pass orders it in the next pass.</summary>
    public static int depth { get => s_depth; set => s_depth = value; }
    /// <summary>Tints everything drawn after it.</summary>
    public static Color color { get => s_color; set => s_color = value; }
    /// <summary>False draws the following controls greyed out (half alpha) and they ignore input.</summary>
    public static bool enabled { get => s_enabled; set => s_enabled = value; }

    /// <summary>True during the input pass, false during the repaint pass.</summary>
    public static bool isInputPass => s_pass == Pass.Input;

    /// <summary>Every control drawn in the last repaint pass, in drawing order (windows after the rest, modal ones last).</summary>
    public static IReadOnlyList<GuiRecord> lastFrame => s_lastFrame;

    /// <summary>Whether a text field has the keyboard.</summary>
    public static bool hasKeyboardFocus => !s_focus.isNone;

    // ---------------------------------------------------------------- labels and pictures

    public static void Label(Rect position, string text) => DoLabel(position, text, s_skin.label, KindLabel);
    public static void Label(Rect position, string text, GuiStyle style) => DoLabel(position, text, style ?? GuiStyle.none, KindLabel);

    /// <summary>A label with the box style's background; recorded as a label.</summary>
    public static void Box(Rect position, string text) => DoLabel(position, text, s_skin.box, KindLabel);
    public static void Box(Rect position, string text, GuiStyle style) => DoLabel(position, text, style ?? GuiStyle.none, KindLabel);

    /// <summary>The picture stretched over the rectangle.</summary>
    public static void DrawTexture(Rect position, Texture image)
    {
        if (s_comp == null || image == null || s_pass != Pass.Repaint) return;
        var screen = ToScreen(position);
        Record(KindTexture, "", screen, null);
        AddTexture(screen, image, Tint(Color.white));
    }

    static void DoLabel(Rect position, string text, GuiStyle style, string kind)
    {
        if (s_comp == null || s_pass != Pass.Repaint) return;
        text ??= "";
        var screen = ToScreen(position);
        Record(kind, text, screen, null);
        DrawBackground(style, screen, false, false, false);
        DrawStyledText(style, style.padding.Remove(screen), text, Tint(style.normal.textColor));
    }

    // ---------------------------------------------------------------- buttons and toggles

    public static bool Button(Rect position, string text) => DoButton(position, text, null, s_skin.button);
    public static bool Button(Rect position, string text, GuiStyle style) => DoButton(position, text, null, style ?? GuiStyle.none);
    public static bool Button(Rect position, Texture image) => DoButton(position, "", image, s_skin.button);
    public static bool Button(Rect position, Texture image, GuiStyle style) => DoButton(position, "", image, style ?? GuiStyle.none);

    static bool DoButton(Rect position, string text, Texture? image, GuiStyle style)
    {
        if (s_comp == null) return false;
        text ??= "";
        var id = NextId(IdKind.Button);
        var screen = ToScreen(position);
        bool clicked = Behave(id, screen, out bool hover, out bool held, out bool pressed);
        if (s_pass == Pass.Input)
        {
            if (hover) Cursor.Request(CursorShape.Hand);
            if (pressed) PointerFocus(id);
            if (NavActivated(id)) clicked = true;
        }
        if (s_pass == Pass.Repaint)
        {
            Record(KindButton, text, screen, null, IsNavFocused(id, screen));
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
    public static bool Toggle(Rect position, bool value, string text) => DoToggle(position, value, text, s_skin.toggle);
    public static bool Toggle(Rect position, bool value, string text, GuiStyle style) => DoToggle(position, value, text, style ?? GuiStyle.none);

    static bool DoToggle(Rect position, bool value, string text, GuiStyle style)
    {
        if (s_comp == null) return value;
        text ??= "";
        var id = NextId(IdKind.Toggle);
        var screen = ToScreen(position);
        bool clicked = Behave(id, screen, out bool hover, out bool held, out bool pressed);
        if (s_pass == Pass.Input)
        {
            if (hover) Cursor.Request(CursorShape.Hand);
            if (pressed) PointerFocus(id);
            if (NavActivated(id)) clicked = true;
        }
        if (clicked) value = !value;
        if (s_pass == Pass.Repaint)
        {
            Record(KindToggle, text, screen, value, IsNavFocused(id, screen));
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

    static readonly StringBuilder s_edit = new();

    /// <summary>A single-line text field; returns the edited text. <paramref name="maxLength"/> counts UTF-16 code
    /// units (negative: no limit).</summary>
    public static string TextField(Rect position, string text, int maxLength) => DoTextField(position, text, maxLength, s_skin.textField);
    public static string TextField(Rect position, string text, int maxLength, GuiStyle style) => DoTextField(position, text, maxLength, style ?? GuiStyle.none);

    static string DoTextField(Rect position, string text, int maxLength, GuiStyle style)
    {
        text ??= "";
        if (s_comp == null) return text;
        var id = NextId(IdKind.TextField);
        var screen = ToScreen(position);
        Behave(id, screen, out bool hover, out _, out bool pressed);
        if (hover && s_pass == Pass.Input) Cursor.Request(CursorShape.Text);
        bool focused = s_focus.Equals(id);
        if (s_pass == Pass.Input)
        {
            if (pressed)
            {
                PointerFocus(id);
                s_focus = id;
                s_focusWindow = s_window;
                s_pressKeptFocus = true;
                focused = true;
            }
            if (focused)
            {
                s_focusSeen = true;
                if (s_enabled) text = Edit(text, maxLength);
            }
            if (maxLength >= 0 && text.Length > maxLength) text = Truncate(text, maxLength);
            return text;
        }
        Record(KindTextField, text, screen, null, IsNavFocused(id, screen));
        DrawBackground(style, screen, hover, false, focused);
        DrawFieldText(style, style.padding.Remove(screen), text, focused);
        NoteFocusable(id, IdKind.TextField, screen);
        return text;
    }

    static string Edit(string text, int maxLength)
    {
        string typed = Input.inputString ?? "";
        bool backspace = Input.GetKeyDown(KeyCode.Backspace);
        if (typed.Length == 0 && !backspace) return text;
        var sb = s_edit.Clear().Append(text);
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
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text) =>
        DoWindow(id, clientRect, func, text, s_skin.window, false);
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text, GuiStyle style) =>
        DoWindow(id, clientRect, func, text, style ?? GuiStyle.none, false);

    /// <summary>A window that takes all input while it is shown: nothing outside it is hot, active or focused.</summary>
    public static Rect ModalWindow(int id, Rect clientRect, WindowFunction func, string text) =>
        DoWindow(id, clientRect, func, text, s_skin.window, true);
    public static Rect ModalWindow(int id, Rect clientRect, WindowFunction func, string text, GuiStyle style) =>
        DoWindow(id, clientRect, func, text, style ?? GuiStyle.none, true);

    /// <summary>Inside a window function: pressing in this area (window coordinates) drags the window.</summary>
    public static void DragWindow(Rect position)
    {
        if (s_comp == null || s_window.isNone) return;
        var id = NextId(IdKind.Drag);
        if (s_pass != Pass.Input) return;
        var screen = ToScreen(position);
        Behave(id, screen, out _, out bool held, out bool pressed);
        if (pressed) s_dragAnchor = s_mouse - s_windowRect.position;
        if (held && s_mouseHeld) s_windowRect = new Rect(s_mouse.X - s_dragAnchor.X, s_mouse.Y - s_dragAnchor.Y, s_windowRect.width, s_windowRect.height);
    }

    /// <summary>Inside a window function: the whole window drags it.</summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, s_windowRect.width, s_windowRect.height));

    static Rect DoWindow(int id, Rect rect, WindowFunction? func, string? title, GuiStyle style, bool modal)
    {
        if (s_comp == null) return rect;
        if (!s_window.isNone)
        {
            Log.WarnOnce("Gui: a window inside a window is not supported; it is not drawn");
            return rect;
        }
        NextId(IdKind.Window);
        Push(CtxType.Window);
        s_window = new WindowKey(s_comp, id);
        s_windowRect = rect;
        s_origin = Vector2.Zero;
        s_hasClip = false;
        int layer = -1;
        if (s_pass == Pass.Repaint)
        {
            layer = s_windows.Count;
            s_windows.Add(new WinInfo { key = s_window, rect = rect, modal = modal, cmdFrom = s_winCmds.count, recFrom = s_winRecs.Count });
            Record(KindWindow, title ?? "", rect, null);
            DrawBackground(style, rect, false, false, false);
            if (!string.IsNullOrEmpty(title))
            {
                var area = style.padding.Remove(rect);
                area.height = Math.Min(area.height, Fonts.LineHeight(style.pixelSize));
                DrawStyledText(style, area, title, Tint(style.normal.textColor));
            }
        }
        s_origin = rect.position;
        s_hasClip = true;
        s_clip = rect;
        int myLevel = s_stackCount;
        try
        {
            func?.Invoke(id);
        }
        finally
        {
            if (s_stackCount > myLevel)
            {
                Log.WarnOnce("Gui: a group or scroll view inside a window was not ended");
                while (s_stackCount > myLevel) Pop();
            }
            var moved = s_windowRect;
            if (layer >= 0)
            {
                var w = s_windows[layer];
                w.cmdTo = s_winCmds.count;
                w.recTo = s_winRecs.Count;
                w.rect = moved;
                s_windows[layer] = w;
            }
            Pop();
            rect = moved;
        }
        return rect;
    }

    // ---------------------------------------------------------------- groups and scroll views

    /// <summary>Controls until <see cref="EndGroup"/> are placed relative to this rectangle and clipped by it.</summary>
    public static void BeginGroup(Rect position)
    {
        if (s_comp == null) return;
        var screen = ToScreen(position);
        Push(CtxType.Group);
        s_origin = screen.position;
        IntersectClip(screen);
    }

    public static void EndGroup()
    {
        if (s_comp == null) return;
        if (s_stackCount == 0 || s_stack[s_stackCount - 1].type != CtxType.Group)
        {
            Log.WarnOnce("Gui.EndGroup without BeginGroup");
            return;
        }
        Pop();
    }

    const float WheelStep = 60f;

    /// <summary>A clipped area showing part of <paramref name="viewRect"/>; scrolls with the wheel and by dragging the
    /// content. Returns the new scroll offset (changed in the input pass only).</summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        if (s_comp == null) return scrollPosition;
        var id = NextId(IdKind.Scroll);
        var screen = ToScreen(position);
        float maxX = Math.Max(0, viewRect.width - position.width);
        float maxY = Math.Max(0, viewRect.height - position.height);
        var scroll = scrollPosition;
        if (s_pass == Pass.Input)
        {
            if (s_active.Equals(id))
            {
                s_activeSeen = true;
                if (s_mouseHeld) scroll = s_dragStartScroll - (s_mouse - s_dragAnchor);
            }
            if (s_wheel != 0 && !s_wheelUsed && (maxX > 0 || maxY > 0) && PointerOver(screen))
            {
                if (maxY > 0) scroll.Y -= s_wheel * WheelStep;
                else scroll.X -= s_wheel * WheelStep;
                s_wheelUsed = true;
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
        s_origin = screen.position - viewRect.position - scroll;
        IntersectClip(screen);
        return scroll;
    }

    public static void EndScrollView()
    {
        if (s_comp == null) return;
        if (s_stackCount == 0 || s_stack[s_stackCount - 1].type != CtxType.Scroll)
        {
            Log.WarnOnce("Gui.EndScrollView without BeginScrollView");
            return;
        }
        var ctx = s_stack[s_stackCount - 1];
        Pop();
        bool scrollable = ctx.max.X > 0 || ctx.max.Y > 0;
        if (s_pass == Pass.Input)
        {
            // Controls inside had the first chance at the press; what is left drags the content.
            bool over = PointerOver(ctx.screen);
            bool isActive = s_active.Equals(ctx.id);
            if (over && scrollable && !s_hoverClaimed && (s_active.isNone || isActive))
            {
                s_hoverClaimed = true;
                s_hoverId = ctx.id;
            }
            if (s_mouseDown && !s_pressUsed && over && scrollable)
            {
                s_active = ctx.id;
                s_activeWindow = s_window;
                s_activeSeen = true;
                s_pressUsed = true;
                s_dragAnchor = s_mouse;
                s_dragStartScroll = ctx.scroll;
            }
        }
        else if (scrollable) LookScrollBars(ctx.screen, ctx.scroll, ctx.max);
    }
}

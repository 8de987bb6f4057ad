using System.Numerics;

namespace Kerlo.Platform.Ui;

/// <summary>The immediate-mode GUI used from Component.OnGui: free functions over the current context's
/// <see cref="GuiContext"/>, which holds every control's state.</summary>
/// <remarks>
/// Each frame runs two passes over the components that draw a GUI: an input pass front to back (lower
/// <see cref="depth"/> in front; at equal depth the component later in the scene is in front), then a repaint pass
/// back to front. Controls report clicks and edits in the input pass only. A control's id is its component, its kind
/// and its call order, so a component must draw the same controls in both passes of a frame.
/// Rectangles are pixels with the origin top-left, relative to the enclosing group, scroll view or window.
/// </remarks>
public static class Gui
{
    public delegate void WindowFunction(int id);

    static GuiContext G => EngineContext.Current.gui;

    /// <summary>The skin controls without an explicit style use; reset to the default skin before each component's pass.</summary>
    public static GuiSkin skin { get => G.skin; set => G.skin = value; }
    /// <summary>Lower depth is in front. The value at the end of a component's pass orders it in the next pass.</summary>
    public static int depth { get => G.depth; set => G.depth = value; }
    /// <summary>Tints everything drawn after it.</summary>
    public static Color color { get => G.color; set => G.color = value; }
    /// <summary>False draws the following controls greyed out (half alpha) and they ignore input.</summary>
    public static bool enabled { get => G.enabled; set => G.enabled = value; }

    /// <summary>True during the input pass, false during the repaint pass.</summary>
    public static bool isInputPass => G.isInputPass;

    /// <summary>Every control drawn in the last repaint pass, in drawing order (windows after the rest, modal ones last).</summary>
    public static IReadOnlyList<GuiRecord> lastFrame => G.lastFrame;

    /// <summary>Whether a text field has the keyboard.</summary>
    public static bool hasKeyboardFocus => G.hasKeyboardFocus;

    /// <summary>A modal window or a focused text field has the keys (<see cref="Input.ClaimKeys"/> is refused).</summary>
    public static bool holdsKeyboard => G.holdsKeyboard;

    /// <summary>A control has the keyboard focus and shows its ring.</summary>
    public static bool hasNavigationFocus => G.hasNavigationFocus;

    public static void Label(Rect position, string text) => G.Label(position, text);
    public static void Label(Rect position, string text, GuiStyle style) => G.Label(position, text, style);

    /// <summary>A label with the box style's background; recorded as a label.</summary>
    public static void Box(Rect position, string text) => G.Box(position, text);
    public static void Box(Rect position, string text, GuiStyle style) => G.Box(position, text, style);

    /// <summary>The picture stretched over the rectangle.</summary>
    public static void DrawTexture(Rect position, Texture image) => G.DrawTexture(position, image);

    /// <summary>A straight line in GUI coordinates, drawn in the repaint pass.</summary>
    public static void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => G.DrawLine(from, to, thickness, color);

    public static bool Button(Rect position, string text) => G.Button(position, text);
    public static bool Button(Rect position, string text, GuiStyle style) => G.Button(position, text, style);
    public static bool Button(Rect position, Texture image) => G.Button(position, image);
    public static bool Button(Rect position, Texture image, GuiStyle style) => G.Button(position, image, style);

    /// <summary>A check box with a caption to its right; returns the new state.</summary>
    public static bool Toggle(Rect position, bool value, string text) => G.Toggle(position, value, text);
    public static bool Toggle(Rect position, bool value, string text, GuiStyle style) => G.Toggle(position, value, text, style);
    /// <summary>A check box whose caption, drawn apart at <paramref name="caption"/>, toggles it too.</summary>
    public static bool Toggle(Rect position, bool value, Rect caption) => G.Toggle(position, value, caption);

    /// <summary>A single-line text field; returns the edited text. <paramref name="maxLength"/> counts UTF-16 code
    /// units (negative: no limit).</summary>
    public static string TextField(Rect position, string text, int maxLength) => G.TextField(position, text, maxLength);
    public static string TextField(Rect position, string text, int maxLength, GuiStyle style) => G.TextField(position, text, maxLength, style);

    /// <summary>A window whose content <paramref name="func"/> draws with coordinates relative to the window's top-left
    /// corner. Windows are drawn over every other control. Returns the rectangle, moved if dragged.</summary>
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text) => G.Window(id, clientRect, func, text);
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text, GuiStyle style) =>
        G.Window(id, clientRect, func, text, style);

    /// <summary>A window that takes all input while it is shown: nothing outside it is hot, active or focused.</summary>
    public static Rect ModalWindow(int id, Rect clientRect, WindowFunction func, string text) => G.ModalWindow(id, clientRect, func, text);
    public static Rect ModalWindow(int id, Rect clientRect, WindowFunction func, string text, GuiStyle style) =>
        G.ModalWindow(id, clientRect, func, text, style);

    /// <summary>Inside a window function: pressing in this area (window coordinates) drags the window.</summary>
    public static void DragWindow(Rect position) => G.DragWindow(position);

    /// <summary>Inside a window function: the whole window drags it.</summary>
    public static void DragWindow() => G.DragWindow();

    /// <summary>Controls until <see cref="PopId"/> are told apart by <paramref name="key"/> and their order inside
    /// the scope only, so controls that come and go before them (another seat's row) do not take their focus or
    /// press.</summary>
    public static void PushId(int key) => G.PushId(key);
    public static void PopId() => G.PopId();

    /// <summary>Controls until <see cref="EndGroup"/> are placed relative to this rectangle and clipped by it.</summary>
    public static void BeginGroup(Rect position) => G.BeginGroup(position);
    public static void EndGroup() => G.EndGroup();

    /// <summary>A clipped area showing part of <paramref name="viewRect"/>; scrolls with the wheel and by dragging the
    /// content. Returns the new scroll offset (changed in the input pass only).</summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect) =>
        G.BeginScrollView(position, scrollPosition, viewRect);
    public static void EndScrollView() => G.EndScrollView();
}

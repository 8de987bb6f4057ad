using System.Numerics;

namespace Kerlo.Platform;

// Placeholder shells: the immediate-mode GUI fills these in.

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

public sealed class GuiStyleState
{
    public Color textColor = Color.black;
    public Texture? background;
}

public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>How a control looks: font size, alignment, colours, background.</summary>
public sealed class GuiStyle
{
    public string name = "";
    /// <summary>Font size in pixels; 0 means the skin's default size.</summary>
    public int fontSize;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public FontStyle fontStyle = FontStyle.Normal;
    public bool wordWrap;
    public bool richText = true;
    public bool clipping;
    public GuiStyleState normal = new(), hover = new(), active = new(), onNormal = new();
    public RectOffset padding = new(), border = new();

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        name = other.name; fontSize = other.fontSize; alignment = other.alignment; fontStyle = other.fontStyle;
        wordWrap = other.wordWrap; richText = other.richText; clipping = other.clipping;
        normal = Copy(other.normal); hover = Copy(other.hover); active = Copy(other.active); onNormal = Copy(other.onNormal);
        padding = new RectOffset(other.padding.left, other.padding.right, other.padding.top, other.padding.bottom);
        border = new RectOffset(other.border.left, other.border.right, other.border.top, other.border.bottom);
    }

    static GuiStyleState Copy(GuiStyleState s) => new() { textColor = s.textColor, background = s.background };

    /// <summary>A style that draws nothing but its content: no background.</summary>
    public static GuiStyle none => new() { name = "none" };
}

/// <summary>The set of styles a screen draws with.</summary>
public sealed class GuiSkin
{
    public string name = "";
    public GuiStyle label = new() { name = "label" };
    public GuiStyle button = new() { name = "button", alignment = TextAnchor.MiddleCenter };
    public GuiStyle toggle = new() { name = "toggle" };
    public GuiStyle textField = new() { name = "textfield" };
    public GuiStyle box = new() { name = "box" };
    public GuiStyle window = new() { name = "window" };
    public GuiStyle[] customStyles = Array.Empty<GuiStyle>();
}

/// <summary>The immediate-mode GUI used from Component.OnGui.</summary>
public static class Gui
{
    public delegate void WindowFunction(int id);

    public static GuiSkin skin { get; set; } = new();
    /// <summary>Lower depth is in front.</summary>
    public static int depth { get; set; }
    public static Color color { get; set; } = Color.white;
    public static bool enabled { get; set; } = true;

    public static void Label(Rect position, string text) { }
    public static void Label(Rect position, string text, GuiStyle style) { }
    public static bool Button(Rect position, string text) => false;
    public static bool Button(Rect position, string text, GuiStyle style) => false;
    public static bool Button(Rect position, Texture image) => false;
    public static bool Button(Rect position, Texture image, GuiStyle style) => false;
    public static bool Toggle(Rect position, bool value, string text) => value;
    public static bool Toggle(Rect position, bool value, string text, GuiStyle style) => value;
    public static string TextField(Rect position, string text, int maxLength) => text;
    public static string TextField(Rect position, string text, int maxLength, GuiStyle style) => text;
    public static void DrawTexture(Rect position, Texture image) { }
    public static void Box(Rect position, string text) { }
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text) => clientRect;
    public static Rect ModalWindow(int id, Rect clientRect, WindowFunction func, string text) => clientRect;
    public static void DragWindow(Rect position) { }
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect) => scrollPosition;
    public static void EndScrollView() { }

    /// <summary>Runs the input pass (front to back) and the repaint pass (back to front) of a frame.</summary>
    internal static void RunPasses(Scene scene, IGuiPainter? painter) { }
}

/// <summary>What the GUI draws with; the window host draws, the headless host draws nothing.</summary>
public interface IGuiPainter
{
}

using System.Numerics;

namespace Kerlo.Platform.Ui;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Which built-in background a style draws when it has no background picture (a card: a soft panel in the GUI colour).</summary>
public enum GuiLook { None, Button, Toggle, TextField, Box, Window, Card }

/// <summary>The look of a style in one state (normal, hovered, pressed, switched on).</summary>
public sealed class GuiStyleState
{
    public Color textColor = Color.black;
    /// <summary>A picture stretched over the control; when null the style's <see cref="GuiStyle.look"/> is drawn.</summary>
    public Texture? background;
}

public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;

    /// <summary>The rectangle shrunk by these offsets (never below zero size).</summary>
    public Rect Remove(Rect r) =>
        new(r.x + left, r.y + top, Math.Max(0, r.width - horizontal), Math.Max(0, r.height - vertical));
}

/// <summary>How a control looks: font size, alignment, colours, background.</summary>
/// <remarks>Text is always drawn in <see cref="normal"/>'s text colour; the other states only change the background
/// picture, so a colour set by the game holds while the pointer is over the control.</remarks>
public sealed class GuiStyle
{
    public string name = "";
    /// <summary>Font size in pixels; 0 means the default size (<see cref="DefaultFontSize"/>).</summary>
    public int fontSize;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public FontStyle fontStyle = FontStyle.Normal;
    public bool wordWrap;
    /// <summary>&lt;b&gt;…&lt;/b&gt; in the text is drawn bold.</summary>
    public bool richText = true;
    /// <summary>Content is cut at the control's rectangle.</summary>
    public bool clipping;
    /// <summary>A thin outline around the text in a contrasting colour, so it reads on any background.</summary>
    public bool outline;
    /// <summary>The built-in background drawn when the state has no picture. A fresh style draws none.</summary>
    public GuiLook look = GuiLook.None;
    public GuiStyleState normal = new(), hover = new(), active = new(), onNormal = new();
    public RectOffset padding = new(), border = new();

    public const int DefaultFontSize = 14;

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        name = other.name; fontSize = other.fontSize; alignment = other.alignment; fontStyle = other.fontStyle;
        wordWrap = other.wordWrap; richText = other.richText; clipping = other.clipping;
        outline = other.outline; look = other.look;
        normal = Copy(other.normal); hover = Copy(other.hover); active = Copy(other.active); onNormal = Copy(other.onNormal);
        padding = new RectOffset(other.padding.left, other.padding.right, other.padding.top, other.padding.bottom);
        border = new RectOffset(other.border.left, other.border.right, other.border.top, other.border.bottom);
    }

    static GuiStyleState Copy(GuiStyleState s) => new() { textColor = s.textColor, background = s.background };

    /// <summary>A style that draws nothing but its content: no background. One shared instance.</summary>
    public static GuiStyle none { get; } = new() { name = "none" };

    internal int pixelSize => fontSize > 0 ? fontSize : DefaultFontSize;
    internal bool bold => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    /// <summary>Width and height the text needs on one line per line break, padding included.</summary>
    public Vector2 CalcSize(string text)
    {
        var layout = TextLayoutCache.Get(GuiContext.ShownPart(text ?? "", 0, 0, pixelSize), pixelSize, bold, richText, false, 0);
        return new Vector2(layout.width + padding.horizontal, layout.height + padding.vertical);
    }

    /// <summary>Height the text needs when laid out in this width (word wrap as the style says), padding included.</summary>
    public float CalcHeight(string text, float width)
    {
        var layout = TextLayoutCache.Get(GuiContext.ShownPart(text ?? "", width, 0, pixelSize), pixelSize, bold, richText, wordWrap, width - padding.horizontal);
        return layout.height + padding.vertical;
    }
}

/// <summary>The set of styles a screen draws with. A new skin has the game's default look.</summary>
public sealed class GuiSkin
{
    public string name = "";
    public GuiStyle label = GuiSkins.DefaultLabel();
    public GuiStyle button = GuiSkins.DefaultButton();
    public GuiStyle toggle = GuiSkins.DefaultToggle();
    public GuiStyle textField = GuiSkins.DefaultTextField();
    public GuiStyle box = GuiSkins.DefaultBox();
    public GuiStyle window = GuiSkins.DefaultWindow();
    public GuiStyle[] customStyles = Array.Empty<GuiStyle>();
}

/// <summary>The default look: warm amber buttons with white bold captions, cream check boxes and fields.</summary>
public static class GuiSkins
{
    public static readonly Color DarkText = new(0.10f, 0.07f, 0.05f, 1);

    /// <summary>A skin with the default look; the game tweaks its styles freely.</summary>
    public static GuiSkin CreateDefault() => new() { name = "default" };

    public static GuiStyle DefaultLabel() => new()
    {
        name = "label", wordWrap = true, richText = true,
        normal = { textColor = DarkText },
    };

    public static GuiStyle DefaultButton() => new()
    {
        name = "button", alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.Bold, outline = true,
        look = GuiLook.Button, padding = new RectOffset(8, 8, 6, 6),
        normal = { textColor = Color.white },
    };

    public static GuiStyle DefaultToggle() => new()
    {
        name = "toggle", alignment = TextAnchor.MiddleLeft, look = GuiLook.Toggle,
        padding = new RectOffset(8, 2, 0, 0),
        normal = { textColor = DarkText },
    };

    public static GuiStyle DefaultTextField() => new()
    {
        name = "textfield", alignment = TextAnchor.MiddleLeft, richText = false, clipping = true,
        look = GuiLook.TextField, padding = new RectOffset(10, 10, 4, 4),
        normal = { textColor = DarkText },
    };

    public static GuiStyle DefaultBox() => new()
    {
        name = "box", alignment = TextAnchor.UpperCenter, look = GuiLook.Box, padding = new RectOffset(6, 6, 6, 6),
        normal = { textColor = Color.white },
    };

    public static GuiStyle DefaultWindow() => new()
    {
        name = "window", alignment = TextAnchor.UpperCenter, fontStyle = FontStyle.Bold, look = GuiLook.Window,
        padding = new RectOffset(12, 12, 10, 10),
        normal = { textColor = DarkText },
    };
}

/// <summary>What a drawn control is.</summary>
public enum GuiKind { Label, Button, Toggle, TextField, Texture, Window }

public static class GuiKinds
{
    /// <summary>The dump's "kind" spelling, which outside scripts read.</summary>
    public static string DumpName(this GuiKind kind) => kind switch
    {
        GuiKind.Label => "label",
        GuiKind.Button => "button",
        GuiKind.Toggle => "toggle",
        GuiKind.TextField => "textfield",
        GuiKind.Texture => "texture",
        GuiKind.Window => "window",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>A control a click can act on.</summary>
    public static bool IsClickable(this GuiKind kind) => kind is GuiKind.Button or GuiKind.Toggle or GuiKind.TextField;
}

/// <summary>One control drawn in the last repaint pass. <paramref name="rect"/> is in screen pixels, top-left origin.</summary>
/// <param name="text">The caption; a text field's current text; "" for pictures.</param>
/// <param name="depth">The GUI depth in effect when the control was drawn.</param>
/// <param name="value">A toggle's state; null for other kinds.</param>
public readonly record struct GuiRecord(Component component, string componentName, GuiKind kind, string text,
    Rect rect, bool enabled, int depth, bool? value, bool focused = false, Rect? clippedRect = null)
{
    /// <summary>The part of <see cref="rect"/> on screen: cut by the scroll views and windows it was drawn in.</summary>
    public Rect visibleRect => clippedRect ?? rect;
}

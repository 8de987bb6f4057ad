namespace Kerlo.Ui;

using System.Numerics;

/// <summary>
/// Sizes in resolution-independent units, converted against the shorter screen side,
/// plus label, button and colour shortcuts on the current skin.
/// </summary>
public sealed class Gu
{
    /// <summary>A length in units as whole screen pixels.</summary>
    public static int Dim(float pixels) => DimFor(pixels, Screen.width, Screen.height);

    /// <summary><see cref="Dim"/> for a screen of the given size (a window about to open).</summary>
    public static int DimFor(float pixels, int w, int h)
    {
        int shorter = w > h ? h : w;
        int span = shorter < 1000 ? 1000 : shorter < 2000 ? 1250 : 1500;
        // Whole units only, then whole pixels: sizes stay identical across passes and rotations.
        int units = (int)pixels;
        return shorter * units / span;
    }

    public static int Left(float units) => Dim(units);
    public static int Top(float units) => Dim(units);
    public static int Right(float units) => Screen.width - Dim(units);
    public static int Bottom(float units) => Screen.height - Dim(units);
    public static int Center(float units) => Screen.width / 2 + Dim(units);
    public static int Middle(float units) => Screen.height / 2 + Dim(units);

    public static void Label(int x, int y, int fontSize, string text) => Label(x, y, fontSize, text, true);

    /// <summary>A label centred on (x, y), or starting there when center is false.</summary>
    public static void Label(int x, int y, int fontSize, string text, bool center)
    {
        var style = Gui.skin.label;
        style.fontSize = fontSize;
        if (center)
        {
            style.alignment = TextAnchor.MiddleCenter;
            Gui.Label(new Rect(x - 2000, y - 2000, 4000, 4000), text);
        }
        else
        {
            style.alignment = TextAnchor.UpperLeft;
            Gui.Label(new Rect(x, y, 4000, 4000), text);
        }
    }

    public static bool Button(int x, int y, int w, int h, Texture tex) => Gui.Button(new Rect(x, y, w, h), tex);

    public static bool Button(int x, int y, int w, int h, int fontSize, string text) =>
        Button(x, y, w, h, fontSize, text, null);

    public static bool Button(int x, int y, int w, int h, int fontSize, string text, GuiStyle? style)
    {
        Gui.skin.button.fontSize = fontSize;
        if (style != null)
        {
            style.fontSize = fontSize;
            return Gui.Button(new Rect(x, y, w, h), text, style);
        }
        return Gui.Button(new Rect(x, y, w, h), text);
    }

    public static void SetColor(Color c)
    {
        var skin = Gui.skin;
        skin.label.normal.textColor = c;
        skin.button.normal.textColor = c;
    }

    public static void SetColor(float r, float g, float b, float a) => SetColor(new Color(r, g, b, a));

    public static void SetColor(float r, float g, float b) => SetColor(new Color(r, g, b, 1f));

    /// <summary>
    /// Size of the text in the skin's first custom style. The GUI offers no text measurement yet,
    /// so this is an estimate from the font size (half an em per character, 1.2 em per line).
    /// </summary>
    public static Vector2 Measure(int fontSize, string s)
    {
        var skin = Gui.skin;
        skin.label.fontSize = fontSize;
        var style = skin.customStyles.Length > 0 ? skin.customStyles[0] : skin.label;
        int size = style.fontSize > 0 ? style.fontSize : fontSize;
        int longest = 0, lines = 1, run = 0;
        foreach (char ch in s)
        {
            if (ch == '\n') { lines++; run = 0; continue; }
            run++;
            if (run > longest) longest = run;
        }
        return new Vector2(longest * size * 0.5f + style.padding.horizontal, lines * size * 1.2f + style.padding.vertical);
    }
}

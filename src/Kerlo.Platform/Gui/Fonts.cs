using Raylib_cs;

namespace Kerlo.Platform;

/// <summary>System TrueType fonts, one atlas per pixel size and weight. Placeholder: raylib's built-in font.</summary>
internal static class Fonts
{
    public static Font Get(int pixelSize, bool bold) => Raylib.GetFontDefault();
}

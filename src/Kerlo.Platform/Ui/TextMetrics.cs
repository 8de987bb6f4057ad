namespace Kerlo.Platform.Ui;

/// <summary>What the game needs to know of the GUI's fonts outside a style: line heights, and loading ahead.</summary>
public static class TextMetrics
{
    /// <summary>Height of one line of text at this pixel size: the glyph box plus a little leading.</summary>
    public static float LineHeight(int pixelSize) => Fonts.LineHeight(pixelSize);

    /// <summary>Finds the system's fonts and reads their files; from any thread, any number of times.</summary>
    public static void Warm() => Fonts.Warm();

    /// <summary>Loads a size and weight ahead, from any thread, so the first frame that shows it need not.</summary>
    public static void Prepare(int pixelSize, bool bold) => Fonts.Prepare(pixelSize, bold);
}

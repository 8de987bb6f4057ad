namespace Kerlo.Screens;

/// <summary>Pieces the menu screens share.</summary>
internal static class ScreenGui
{
    /// <summary>A button that shows nothing: it lies over a picture or a label that is what the user taps.</summary>
    internal static readonly GuiStyle Invisible = new() { name = "invisible" };

    /// <summary>
    /// The back arrow in the top-left corner with "Back" under it, and one invisible button over both.
    /// Uses the current skin's label style; true in the pass in which it was clicked.
    /// </summary>
    internal static bool BackButton(Texture? backTex)
    {
        int m = Gu.Dim(20), w = Gu.Dim(128), h = Gu.Dim(64), font = Gu.Dim(40);
        if (backTex != null) Gui.DrawTexture(new Rect(m, m, w, h), backTex);
        var label = Gui.skin.label;
        label.fontSize = font;
        label.alignment = TextAnchor.UpperCenter;
        Gui.Label(new Rect(m, h + m / 2, w, 200), Strings.BACK);
        return Gui.Button(new Rect(m, m, w, h + m / 2 + font), "", Invisible);
    }

    /// <summary>The back key went down in this frame.</summary>
    internal static bool BackKeyDown => AdOverlay.GetBackKeyDown();
}

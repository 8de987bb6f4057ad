namespace Kerlo.Core;

using Kerlo.App;
using Kerlo.Platform;
using Kerlo.Ui;

/// <summary>"Game finished!" with the way back to the menu.</summary>
public sealed class FinishedScreen : Component
{
    public GuiSkin? skin;
    public Texture? transpTex;

    public override void OnGui()
    {
        Gui.depth = 1;
        if (skin != null) Gui.skin = skin;
        int w = Screen.width, h = Screen.height;
        if (transpTex != null) Gui.DrawTexture(new Rect(0, 0, w, h), transpTex);
        var label = Gui.skin.label;
        label.normal.textColor = Color.black;
        label.alignment = TextAnchor.UpperCenter;
        label.fontSize = Gu.Dim(70);
        Gui.Label(new Rect(0, Gu.Dim(40), w, 200), "Game finished!");
        int bw = Gu.Dim(360), bh = Gu.Dim(170);
        if (Gui.Button(new Rect(w / 2 - bw / 2, h / 2 - bh / 2, bw, bh), "Back to menu"))
            GameManager.Instance.QuitToMenu();
    }
}

namespace Kerlo.Core;

using Kerlo.App;
using Kerlo.Platform;
using Kerlo.Ui;

/// <summary>A short message near the bottom of the screen.</summary>
public sealed class Toast : Component
{
    public const int DURATION_SHORT = 0;
    public const int DURATION_LONG = 1;
    public GuiSkin? skin;
    public Texture? bgTex;
    public string mText = "";
    public float mRemaining;

    public bool Active => mRemaining > 0;

    // Reset when the scene is built, not on the first enabling, or the first message would be wiped.
    public override void Awake()
    {
        mRemaining = 0;
        mText = "";
    }

    public void Show(string text, int duration)
    {
        mText = text;
        mRemaining = duration != DURATION_SHORT ? 3f : 1.5f;
        enabled = true;
    }

    public override void Update()
    {
        if (mRemaining > 0)
        {
            mRemaining -= Time.deltaTime;
            // Frames until the message goes, though nothing moves meanwhile.
            Application.RequestFrame();
        }
        else enabled = false;
    }

    /// <summary>Width of the message box in pixels for the label font size in pixels.</summary>
    public int BoxWidth(int fontSize) => Gu.Dim(50) + mText.Length * fontSize / 2;

    public override void OnGui()
    {
        // The results say who finished where; a message would only cover them.
        if (GetComponent<FinishedScreen>() is { enabled: true }) return;
        if (skin != null) Gui.skin = skin;
        var label = Gui.skin.label;
        label.fontSize = Gu.Dim(40);
        label.normal.textColor = Color.white;
        label.alignment = TextAnchor.MiddleCenter;
        int w = Screen.width, h = Screen.height;
        int box = BoxWidth(label.fontSize);
        int y = h - (int)GameManager.Instance.BannerHeight() - Gu.Dim(200);
        Gui.depth = 0;
        if (bgTex != null) Gui.DrawTexture(new Rect(w / 2 - box / 2, y, box, Gu.Dim(100)), bgTex);
        Gui.Label(new Rect(0, y, w, Gu.Dim(100)), mText);
    }
}

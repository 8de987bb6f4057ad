namespace Kerlo.Core;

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
        _watching = false;
    }

    // The step a human was asked for when the message came up, and whether a human's throw was under way.
    bool _watching;
    int _step;
    bool _throwing;

    public override void Update()
    {
        if (mRemaining > 0)
        {
            mRemaining -= Time.deltaTime;
            // Frames until the message goes, though nothing moves meanwhile.
            Application.RequestFrame();
            EndWithTheStep();
        }
        else enabled = false;
    }

    /// <summary>A message belongs to the step it came up in: it ends when the human's throw or move it stood over
    /// begins, or when a human is asked for something new ("Throw again" does not stay up into "Choose a figure");
    /// while only computers play it keeps its time.</summary>
    void EndWithTheStep()
    {
        var guide = GetComponent<TurnGuide>();
        var gc = GetComponent<GameController>();
        if (guide == null || gc == null) return;
        int step = guide.HumanStep();
        bool throwing = gc.dice is { Rolling: true } && gc.IsHuman(gc.currentPlayer);
        // Looked at from the first frame after it came up: the step it was shown for may settle in that frame.
        if (!_watching)
        {
            _watching = true;
            _step = step;
            _throwing = throwing;
            return;
        }
        // The human's throw or move began, or a human is asked for something new.
        if ((throwing && !_throwing) || step != _step) mRemaining = 0;
        _throwing = throwing;
    }

    /// <summary>Width of the message box in pixels for the label font size in pixels.</summary>
    public int BoxWidth(int fontSize) => Gu.Dim(50) + mText.Length * fontSize / 2;

    /// <summary>Where the message stands: off the board by the turn caption's rule, so it covers no field, figure,
    /// house or name; where the wood has no room, low in the middle above the banner.</summary>
    public Rect BoxRect()
    {
        var label = (skin ?? Gui.skin).label;
        int font = Gu.Dim(40);
        float pad = Gu.Dim(16);
        int natural = BoxWidth(font);
        float HeightFor(float width)
        {
            int size = label.fontSize;
            bool wrap = label.wordWrap;
            label.fontSize = font;
            label.wordWrap = true;
            float text = label.CalcHeight(mText, width - 2 * pad);
            label.fontSize = size;
            label.wordWrap = wrap;
            return MathF.Max(Gu.Dim(100), text + pad);
        }
        if (GetComponent<TurnGuide>()?.MessageBox(natural, HeightFor) is { } r) return r;
        int w = Screen.width, h = Screen.height;
        int y = h - (int)GameManager.Instance.BannerHeight() - Gu.Dim(200);
        return new Rect(w / 2 - natural / 2, y, natural, Gu.Dim(100));
    }

    public override void OnGui()
    {
        // The results say who finished where; a message would only cover them.
        if (GetComponent<FinishedScreen>() is { enabled: true }) return;
        if (skin != null) Gui.skin = skin;
        var label = Gui.skin.label;
        var r = BoxRect();
        label.fontSize = Gu.Dim(40);
        label.normal.textColor = Color.white;
        label.alignment = TextAnchor.MiddleCenter;
        Gui.depth = 0;
        if (bgTex != null) Gui.DrawTexture(r, bgTex);
        bool wrap = label.wordWrap;
        label.wordWrap = true;
        float pad = Gu.Dim(16);
        Gui.Label(new Rect(r.x + pad, r.y, r.width - 2 * pad, r.height), mText);
        label.wordWrap = wrap;
    }
}

namespace Kerlo.Core;

using Kerlo.App;
using Kerlo.Platform;
using Kerlo.Ui;

/// <summary>"Quit game?" over the running game. "Yes" keeps a single-player game for later.</summary>
public sealed class QuitScreen : Component
{
    public GuiSkin? GuiSkin;
    public Texture? BackgroundTex;
    public GameController? gameController;

    /// <summary>Frame in which the back key closed this screen; that press is then spent.</summary>
    internal int closedByBackKeyFrame = -1;
    int _openedFrame = -1;

    public override void Start()
    {
        gameController ??= GetComponent<GameController>();
    }

    public override void OnEnable() => _openedFrame = Time.frameCount;

    public override void Update()
    {
        // The press that opened the confirmation does not close it again.
        if (Input.GetKeyDown(KeyCode.Escape) && _openedFrame != Time.frameCount)
        {
            closedByBackKeyFrame = Time.frameCount;
            enabled = false;
        }
    }

    public override void OnGui()
    {
        if (GuiSkin != null) Gui.skin = GuiSkin;
        Gui.depth = 1;
        int w = Screen.width, h = Screen.height;
        if (BackgroundTex != null) Gui.DrawTexture(new Rect(0, 0, w, h), BackgroundTex);

        var label = Gui.skin.label;
        label.normal.textColor = Color.black;
        label.alignment = TextAnchor.UpperCenter;
        label.fontSize = Gu.Dim(100);
        Gui.Label(new Rect(0, h / 2 - Gu.Dim(250), w, 300), Strings.QUIT_GAME);

        Gui.skin.button.fontSize = Gu.Dim(55);
        if (Gui.Button(new Rect(w / 2 - Gu.Dim(340) - Gu.Dim(20), h / 2 - Gu.Dim(85), Gu.Dim(340), Gu.Dim(170)), Strings.NO))
        {
            enabled = false;
            return;
        }
        if (Gui.Button(new Rect(Gu.Dim(20) + w / 2, h / 2 - Gu.Dim(85), Gu.Dim(340), Gu.Dim(170)), Strings.YES))
            Confirm();
    }

    /// <summary>What "Yes" does.</summary>
    public void Confirm()
    {
        var gm = GameManager.Instance;
        gameController ??= GetComponent<GameController>();
        // Only a game still being played is worth keeping; one that ended behind this screen is not.
        if (gm.Mode == GameManager.GameMode.SinglePlayer && gm.State == GameManager.GameState.Playing)
            gameController?.SaveGame();
        gm.State = GameManager.GameState.Menu;
        gm.QuitToMenu();
    }
}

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
        if (mRemaining > 0) mRemaining -= Time.deltaTime;
        else enabled = false;
    }

    /// <summary>Width of the message box in pixels for the label font size in pixels.</summary>
    public int BoxWidth(int fontSize) => Gu.Dim(50) + mText.Length * fontSize / 2;

    public override void OnGui()
    {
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

/// <summary>Reserved for the transport of remote games; no behaviour of its own.</summary>
public sealed class RealTimeMessageManager : Component
{
}

/// <summary>Reserved for invitations to remote games; no behaviour of its own.</summary>
public sealed class NewInvitationScreen : Component
{
}

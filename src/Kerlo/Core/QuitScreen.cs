namespace Kerlo.Core;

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
        if (AdOverlay.GetBackKeyDown() && _openedFrame != Time.frameCount)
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
        KeepGame();
        var gm = GameManager.Instance;
        gm.State = GameManager.GameState.Menu;
        gm.QuitToMenu();
    }

    /// <summary>Saves a single-player game that is being played, for "Continue".</summary>
    void KeepGame()
    {
        var gm = GameManager.Instance;
        gameController ??= GetComponent<GameController>();
        // Only a game still being played is worth keeping; one that ended behind this screen is not.
        if (gm.Mode == GameManager.GameMode.SinglePlayer && gm.State == GameManager.GameState.Playing)
            gameController?.SaveGame();
    }

    /// <summary>A player who closes the window (or whose session ends) keeps the game as "Yes" would keep it.</summary>
    public override void OnApplicationQuit()
    {
        if (Application.closeRequested) KeepGame();
    }
}

namespace Kerlo.Core;

using System.Globalization;
using System.Numerics;

/// <summary>Where the camera and the table go for a screen; the numbers are tuned to the boards.</summary>
public readonly record struct ScreenLayout(
    Vector3 cameraPosition,
    float orthographicSize,
    Vector3 woodPosition,
    Vector3 woodScale,
    Vector3 woodEulerAngles,
    bool landscape,
    bool bannerProcessed);

// Framing of the board, taps on the die and figures, the back key, the HUD and the toast.
public sealed partial class GameController
{
    static readonly Vector3 s_cameraHome = new(0, 10, -3.65f);
    static readonly GuiStyle s_invisibleButton = new() { name = "invisible" };

    static float AspectRatio(int w, int h) => w < h ? (float)w / h : (float)h / w;

    public static ScreenLayout ComputeLayout(int w, int h, GameManager.GameType type, bool bannerVisible, float bannerHeight)
    {
        var camera = s_cameraHome;
        if (w < h)
        {
            float a = 1080f / ((float)w / h) / 166f;
            if (type == GameManager.GameType.normal6player) camera = new Vector3(0.07f, 10, -3.65f);
            // The portrait layout makes no room for a banner.
            return new ScreenLayout(camera, a, new Vector3(0, -0.05f, 0), new Vector3(50, 25, 1) * (a / 10f),
                new Vector3(90, 90, 0), false, false);
        }

        float size = 6f;
        float woodX = -11.1f;
        Vector3 scale;
        int r = Mathf.RoundToInt(AspectRatio(w, h) * 100f);
        if (r == 60) scale = new Vector3(85, 42, 1);
        else if (r == 56) { woodX = -13f; scale = new Vector3(102, 42, 1); }
        else if (r == 59) scale = new Vector3(86, 42, 1);
        else if (r == 53) { woodX = -12.5f; scale = new Vector3(96, 46, 1); }
        else if (r == 42) { woodX = -15.6f; scale = new Vector3(120, 54, 1); }
        else if (w == 1440 && h == 900) { woodX = -12f; scale = new Vector3(94, 42, 1); }
        else
        {
            woodX = -13f * w / 1920f;
            scale = new Vector3(102, 42, 1) * (w / 1920f);
        }

        bool processed = false;
        if (bannerVisible)
        {
            float k = h / size;
            camera.Z -= bannerHeight / k + 0.25f;
            size += bannerHeight / k + 0.5f;
            processed = true;
        }
        return new ScreenLayout(camera, size, new Vector3(woodX, -0.05f, 0), scale, new Vector3(90, 0, 0), true, processed);
    }

    /// <summary>
    /// Frames the board again when the screen changed shape or a banner came. The controller is switched off once
    /// the game ends, so the results and the replay call this too: the board behind them follows the window.
    /// </summary>
    public void FollowScreen()
    {
        var gm = GameManager.Instance;
        if (gm.checkOrientationChange() || (gm.BannerVisible && !bannerProcessed)) SetScreenLayout();
    }

    /// <summary>Frames the board for the screen's shape and the banner.</summary>
    public void SetScreenLayout()
    {
        bannerProcessed = false;
        var gm = Manager;
        int w = Screen.width, h = Screen.height;
        var layout = ComputeLayout(w, h, gm.AreaType, gm.BannerVisible, gm.BannerHeight());
        if (layout.landscape)
            Log.Info("width: " + w.ToString(CultureInfo.InvariantCulture) + " - height: " + h.ToString(CultureInfo.InvariantCulture) +
                     ", bannerHeight: " + gm.BannerHeight().ToString(CultureInfo.InvariantCulture));
        var cam = Camera.main;
        if (cam != null)
        {
            cam.transform.position = layout.cameraPosition;
            cam.orthographicSize = layout.orthographicSize;
        }
        if (wood != null)
        {
            wood.transform.position = layout.woodPosition;
            wood.transform.localScale = layout.woodScale;
            wood.transform.eulerAngles = layout.woodEulerAngles;
        }
        bannerProcessed = layout.bannerProcessed;
    }

    /// <summary>
    /// The die may be thrown now: the seat's throw is awaited and the die rests at its place (not in the air, not
    /// gliding back after a 6). Decided once a frame, before anything reads it, so the caption, the die's look and
    /// a click on the die change in the same frame.
    /// </summary>
    public bool DieReady { get; private set; }

    bool DieReadyNow => rollEnabled && dice is { Rolling: false, moveExec: false };

    // A press on the die (or Space/Enter) that came before the die could be thrown, for the seat that throws next.
    int _keptThrowSeat;

    /// <summary>A press now on the die is kept for later: the current human seat's figure still walks after a 6, or
    /// its throw is awaited while the die glides back to it.</summary>
    public bool KeepsDiePress =>
        currentPlayer >= 1 && IsHuman(currentPlayer) && !RemoteTurn && !DieReadyNow &&
        ((waitingForFigureMoveDone && DiceNumber == 6) || rollEnabled);

    /// <summary>A press on the die or its key: throws when the die may be thrown, else is kept (one press, for this
    /// seat) when <see cref="KeepsDiePress"/>; ignored otherwise.</summary>
    public bool PressDie()
    {
        // In the controller's frame this is the latched readiness; called from elsewhere, the die as it is now.
        if (DieReadyNow)
        {
            _keptThrowSeat = 0;
            RollDice();
            return true;
        }
        if (!KeepsDiePress) return false;
        _keptThrowSeat = currentPlayer;
        return true;
    }

    // Once a frame, first: the die's readiness, then a kept press for the seat whose throw is now open.
    void LatchDie()
    {
        DieReady = DieReadyNow;
        if (_keptThrowSeat == 0) return;
        if (currentPlayer != _keptThrowSeat || !IsHuman(currentPlayer)) _keptThrowSeat = 0;
        else if (DieReady)
        {
            _keptThrowSeat = 0;
            RollDice();
            DieReady = false;
        }
        else if (!KeepsDiePress) _keptThrowSeat = 0;
    }

    BoardInput? _input;

    /// <summary>The one reader of board input: clicks, taps, the pointer's figure and keyboard play.</summary>
    public BoardInput input => _input ??= new BoardInput(this);

    /// <summary>What a tap on this object does: throw the die, or move a figure that may move.</summary>
    internal bool ObjectTouched(SceneObject o) => input.Touched(o);

    public void OnBackButton()
    {
        var gm = Manager;
        if ((gm.State is GameManager.GameState.Finished or GameManager.GameState.SettingUp) &&
            gm.Mode != GameManager.GameMode.InternetGame)
        {
            gm.State = GameManager.GameState.Menu;
            gm.QuitToMenu();
            return;
        }
        var quit = QuitOverlay;
        var settings = SettingsOverlay;
        bool quitOpen = quit != null && quit.enabled, settingsOpen = settings != null && settings.enabled;
        if (!quitOpen && !settingsOpen)
        {
            if (quit != null) quit.enabled = true;
        }
        else if (settingsOpen)
        {
            settings!.enabled = false;
        }
    }

    public override void OnGui()
    {
        Gui.depth = 2;
        for (int p = 1; p <= players.Length; p++)
            if (playerFinished[p - 1] && playerMedal[p - 1] >= 1 && playerMedal[p - 1] <= 4) DrawMedal(p, playerMedal[p - 1]);

        if (guiSkin != null) Gui.skin = guiSkin;
        int d20 = Gu.Dim(20), d64 = Gu.Dim(64), d128 = Gu.Dim(128);
        if (BackTex != null) Gui.DrawTexture(new Rect(d20, d20, d128, d64), BackTex);

        var label = Gui.skin.label;
        label.fontSize = Gu.Dim(40);
        label.normal.textColor = Color.white;
        label.alignment = TextAnchor.UpperCenter;
        Gui.depth = 1;
        Gui.Label(new Rect(d20, d64 + d20 / 2, d128, 100), Strings.BACK);
        if (Gui.Button(BackButtonRect(), "", s_invisibleButton)) OnBackButton();

        Gui.depth = 2;
        var quit = QuitOverlay;
        var settings = SettingsOverlay;
        if ((quit == null || !quit.enabled) && (settings == null || !settings.enabled))
        {
            Gui.color = Gui.color.WithAlpha(0.75f);
            if (DrawSettingsButton() && settings != null) settings.enabled = true;
            Gui.color = Gui.color.WithAlpha(1f);
        }
    }

    public bool DrawSettingsButton()
    {
        var r = SettingsButtonRect();
        return Gu.Button((int)r.x, (int)r.y, (int)r.width, (int)r.height, Gu.Dim(45), "Settings");
    }

    /// <summary>The back arrow with its label: the invisible button over both.</summary>
    public static Rect BackButtonRect()
    {
        int d20 = Gu.Dim(20);
        return new Rect(d20, d20, Gu.Dim(128), Gu.Dim(64) + d20 / 2 + Gu.Dim(40));
    }

    /// <summary>The settings button in the top-right corner.</summary>
    public static Rect SettingsButtonRect() =>
        new(Screen.width - Gu.Dim(260) - Gu.Dim(20) / 2, Gu.Dim(20) / 2, Gu.Dim(260), Gu.Dim(130));

    /// <summary>Screen point (bottom-left origin) of the seat's "GUIPos".</summary>
    public Vector2 GetGUIPosition(int player)
    {
        var cam = Camera.main;
        var anchor = players[player - 1].Find(GameConsts.Names.GUI_POS);
        if (cam == null || anchor == null) return Vector2.Zero;
        var p = cam.WorldToScreenPoint(anchor.transform.position);
        return new Vector2(p.X, p.Y);
    }

    public void ShowToast(string text, int duration) => GetComponent<Toast>()?.Show(text, duration);
}

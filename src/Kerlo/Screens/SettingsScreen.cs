namespace Kerlo.Screens;

using System.Globalization;
using GameState = Kerlo.App.GameManager.GameState;

/// <summary>
/// The five settings, "Strong computer" and "Colour-blind aid" as check boxes, and "Reset color". In the menu scene it stands in for the main menu;
/// in a game scene it lies over the board behind a veil. Where it is comes from the game state.
/// </summary>
public sealed class SettingsScreen : Component
{
    public GuiSkin? skin;
    public Texture? transparentTex;
    public Texture? BackTex;

    /// <summary>Frame in which the back key closed this screen; that press is then spent.</summary>
    internal int closedByBackKeyFrame = -1;
    int _openedFrame = -1;

    public static readonly string[] Captions =
    {
        "Sound",
        "Dice animation",
        "Fast animations",
        "Automatic dice roll",
        "Automatic figure move\n(if no other possibility)",
        "Strong computer",
        "Colour-blind aid",
        "Show reactions",
    };

    public const string RESET_COLOR = "Reset color";

    /// <summary>The 21 keys the colour reset forgets: three per seat, then the remote seat's three.</summary>
    public static readonly string[] ColorKeys = MakeColorKeys();

    static string[] MakeColorKeys()
    {
        var keys = new List<string>(21);
        for (int n = 1; n <= GameConsts.Game.MAX_PLAYERS; n++)
        {
            string p = "player" + n.ToString(CultureInfo.InvariantCulture);
            keys.Add(p + "_color_r");
            keys.Add(p + "_color_g");
            keys.Add(p + "_color_b");
        }
        keys.Add("internet_game_player_color_r");
        keys.Add("internet_game_player_color_g");
        keys.Add("internet_game_player_color_b");
        return keys.ToArray();
    }

    static GameManager Manager => GameManager.Instance;

    static bool InMenu => Manager.State == GameState.Menu;

    public override void OnEnable() => _openedFrame = Time.frameCount;

    public override void Update()
    {
        // The press that opened the screen does not close it again.
        if (ScreenGui.BackKeyDown && _openedFrame != Time.frameCount)
        {
            closedByBackKeyFrame = Time.frameCount;
            Close();
        }
        if (InMenu) Manager.checkOrientationChange();
    }

    /// <summary>Number of rows: the five settings, then "Strong computer", "Colour-blind aid" and "Show reactions" (online games).</summary>
    public const int ROWS = 8;

    /// <summary>Top of row k (1 to 8) in pixels.</summary>
    public static int RowTop(int k) => Screen.height / 2 - 3 * Gu.Dim(100) + (k - 1) * Gu.Dim(100);

    // The two-line fifth row's box sits a little lower; the sixth row keeps that step below it.
    static int RowDrop(int k) => k >= 5 ? Gu.Dim(33) : 0;

    /// <summary>The last row goes below the others where the screen is tall enough; on a short (landscape) screen
    /// it stands beside the row before it, on the left.</summary>
    static bool LastBeside => RowTop(ROWS) + RowDrop(ROWS) + Gu.Dim(120) > Screen.height - Gu.Dim(10);

    /// <summary>Check box of row k (1 to 8).</summary>
    public static Rect ToggleRect(int k)
    {
        int t = Gu.Dim(120);
        if (k == ROWS && LastBeside) return new Rect(Gu.Dim(40), RowTop(k - 1) + RowDrop(k - 1), t, t);
        float y = RowTop(k) + RowDrop(k);
        return new Rect(Screen.width / 2f - t - Gu.Dim(60), y, t, t);
    }

    /// <summary>Caption box of row k for a caption font of <paramref name="fontSize"/> pixels.</summary>
    public static Rect CaptionRect(int k, int fontSize)
    {
        if (k == ROWS && LastBeside)
        {
            var box = ToggleRect(k);
            float x = box.xMax + Gu.Dim(30);
            return new Rect(x, RowTop(k - 1) + fontSize + RowDrop(k - 1), ToggleRect(1).x - x - Gu.Dim(20), Gu.Dim(120));
        }
        return new(Screen.width / 2 - Gu.Dim(50), RowTop(k) + fontSize + (k >= 6 ? RowDrop(k) : 0), Screen.width, Gu.Dim(120));
    }

    public static Rect ResetColorRect() =>
        new(Screen.width - Gu.Dim(220) - Gu.Dim(20), Gu.Dim(20), Gu.Dim(220), Gu.Dim(90));

    public override void OnGui()
    {
        Gui.depth = 1;
        if (skin != null) Gui.skin = skin;
        int w = Screen.width, h = Screen.height, m = Gu.Dim(20);
        var label = Gui.skin.label;
        label.normal.textColor = Color.black;
        label.alignment = TextAnchor.UpperCenter;
        label.fontSize = Gu.Dim(65);
        Gui.Label(new Rect(0, m, w, 200), "Settings");

        label.alignment = TextAnchor.UpperLeft;
        label.fontSize = Gu.Dim(45);
        if (!InMenu && transparentTex != null) Gui.DrawTexture(new Rect(0, 0, w, h), transparentTex);

        var gm = Manager;
        int f = label.fontSize;
        for (int k = 1; k <= ROWS; k++)
        {
            var caption = CaptionRect(k, f);
            Gui.Label(caption, Captions[k - 1]);
            bool current = Get(gm, k);
            // A click on the caption's words toggles the box, as on any desktop.
            var words = label.CalcSize(Captions[k - 1]);
            bool chosen = Gui.Toggle(ToggleRect(k), current, new Rect(caption.x, caption.y, words.X, words.Y));
            if (chosen != current) Set(gm, k, chosen);
        }

        if (ScreenGui.BackButton(BackTex)) Close();

        Gui.skin.button.fontSize = Gu.Dim(36);
        if (Gui.Button(ResetColorRect(), RESET_COLOR)) ResetColors();
    }

    static bool Get(GameManager gm, int row) => row switch
    {
        1 => gm.Sound,
        2 => gm.DiceAnimation,
        3 => gm.FastAnimations,
        4 => gm.AutomaticDiceRoll,
        5 => gm.AutomaticFigureMove,
        6 => gm.StrongAI,
        7 => gm.ColorblindAid,
        _ => Kerlo.Online.ReactionView.Show,
    };

    static void Set(GameManager gm, int row, bool value)
    {
        switch (row)
        {
            case 1: gm.Sound = value; break;
            case 2: gm.DiceAnimation = value; break;
            case 3: gm.FastAnimations = value; break;
            case 4: gm.AutomaticDiceRoll = value; break;
            case 5: gm.AutomaticFigureMove = value; break;
            case 6: gm.StrongAI = value; break;
            case 7: gm.ColorblindAid = value; break;
            default: Kerlo.Online.ReactionView.Show = value; break;
        }
    }

    /// <summary>Back to the menu (menu scene) or to the game (game scene).</summary>
    public void Close()
    {
        if (InMenu)
        {
            var menu = GetComponent<MainMenuGui>();
            if (menu != null)
            {
                menu.SettingsScreen = false;
                menu.enabled = true;
            }
        }
        enabled = false;
    }

    /// <summary>Forgets the chosen colours; in a game the seats take their default colours at once.</summary>
    public void ResetColors()
    {
        foreach (var key in ColorKeys) PreferenceStore.DeleteKey(key);
        if (InMenu) return;
        var gc = GetComponent<GameController>();
        if (gc == null) return;
        int seats = Manager.AreaType == GameManager.GameType.normal6player ? 6 : 4;
        for (int p = 1; p <= seats; p++) gc.ResetPlayerColor(p);
    }
}

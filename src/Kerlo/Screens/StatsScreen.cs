namespace Kerlo.Screens;

using System.Globalization;
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Platform;
using Kerlo.Ui;

/// <summary>How often the human finished in each place against the computer, for two to six players.</summary>
public sealed class StatsScreen : Component
{
    public GuiSkin? skin;
    public Texture? BackTex;

    /// <summary>Frame in which the back key closed this screen; that press is then spent.</summary>
    internal int closedByBackKeyFrame = -1;

    public static readonly string[] PlaceHeaders = { "1st", "2nd", "3rd", "4th", "5th", "6th" };
    public const string NO_PLACE = "-";

    static readonly string[] s_rowLabels = { "2 Players", "3 Players", "4 Players", "5 Players", "6 Players" };

    // Key strings and the text of the last value per cell, so a pass reads the counters without
    // building strings again; the values themselves are read anew in every pass.
    static readonly string[][,] s_keys = { Keys(GameManager.GameMode.SinglePlayer), Keys(GameManager.GameMode.InternetGame) };
    readonly int[,] _shown = new int[5, 6];
    readonly string?[,] _text = new string?[5, 6];

    static string[,] Keys(GameManager.GameMode mode)
    {
        var keys = new string[5, 6];
        for (int n = 2; n <= 6; n++)
            for (int p = 1; p <= 6; p++)
                keys[n - 2, p - 1] = GameController.StatsKey(mode, n, p);
        return keys;
    }

    public override void Update()
    {
        if (ScreenGui.BackKeyDown)
        {
            closedByBackKeyFrame = Time.frameCount;
            Leave();
        }
        GameManager.Instance.checkOrientationChange();
    }

    /// <summary>Back to the main menu on the same object, which shows the single-player screen again.</summary>
    public void Leave()
    {
        var menu = GetComponent<MainMenuGui>();
        if (menu != null)
        {
            menu.StatsScreen = false;
            menu.enabled = true;
        }
        enabled = false;
        // The statistics scene has no menu of its own to return to.
        if (menu == null) GameManager.Instance.ShowMainMenu();
    }

    /// <summary>Distance between two place columns in pixels: half as much in portrait.</summary>
    public static int ColumnStep() => Screen.width >= Screen.height ? Gu.Dim(200) : Gu.Dim(100);

    /// <summary>Top of the header row in pixels.</summary>
    public static int HeaderTop() => Screen.height / 2 - Gu.Dim(275);

    /// <summary>Top of the row for <paramref name="players"/> (2 to 6).</summary>
    public static int RowTop(int players) => HeaderTop() + (players - 1) * Gu.Dim(110);

    /// <summary>Left edge of the header of place <paramref name="place"/> (1 to 6).</summary>
    public static int HeaderX(int place) => Gu.Dim(350) + (place - 1) * ColumnStep();

    /// <summary>Left edge of the counter cells under place <paramref name="place"/>.</summary>
    public static int CellX(int place) => Gu.Dim(350) + Gu.Dim(20) + (place - 1) * ColumnStep();

    public bool DrawBackButton() => ScreenGui.BackButton(BackTex);

    public override void OnGui()
    {
        if (skin != null) Gui.skin = skin;
        int w = Screen.width;
        var label = Gui.skin.label;
        label.normal.textColor = Color.black;
        label.alignment = TextAnchor.UpperCenter;
        label.fontSize = Gu.Dim(65);
        Gui.Label(new Rect(0, Gu.Dim(20), w, 200), Strings.STATISTICS);

        if (DrawBackButton()) Leave();

        label.alignment = TextAnchor.UpperLeft;
        label.fontSize = Gu.Dim(45);
        int y0 = HeaderTop();
        for (int p = 1; p <= 6; p++) Gui.Label(new Rect(HeaderX(p), y0, w, 100), PlaceHeaders[p - 1]);

        var keys = s_keys[GameManager.Instance.Mode == GameManager.GameMode.InternetGame ? 1 : 0];
        for (int n = 2; n <= 6; n++)
        {
            int y = RowTop(n);
            Gui.Label(new Rect(Gu.Dim(30), y, w, 100), s_rowLabels[n - 2]);
            for (int p = 1; p <= 6; p++)
            {
                string text = p > n ? NO_PLACE : CounterText(n, p, PreferenceStore.GetInt(keys[n - 2, p - 1], 0));
                Gui.Label(new Rect(CellX(p), y, w, 100), text);
            }
        }
    }

    string CounterText(int n, int p, int value)
    {
        ref var text = ref _text[n - 2, p - 1];
        if (text == null || _shown[n - 2, p - 1] != value)
        {
            _shown[n - 2, p - 1] = value;
            text = value.ToString(CultureInfo.InvariantCulture);
        }
        return text;
    }
}

namespace Kerlo.Screens;

using System.Numerics;

/// <summary>The rules of the game in a scrolling text under a title.</summary>
public sealed class RulesScreen : Component
{
    public GuiSkin? skin;
    public Texture? BackTex;
    /// <summary>Scroll offset of the text; kept while the menu scene stays loaded.</summary>
    public Vector2 rulesScrollPosition;

    /// <summary>Frame in which the back key closed this screen; that press is then spent.</summary>
    internal int closedByBackKeyFrame = -1;

    public static readonly string[] Paragraphs =
    {
        "In the beginning it is necessary to choose your players by marking the appropriate checkboxes, which are located in the corner of the starting houses. You can then choose player's <b>name</b> and <b>color</b>. If you want player to be handled by Computer (AI), uncheck the option <b>Human</b> for relevant player.",
        "Throwing the dice is done by clicking on the dice. Similarly, to move a figure just click on appropriate figure. Figures, which has a possible move are marked and the move can be done only with these marked figures.",
        "As long as the player has no figure on the playing field he has three attempts to throw a dice (to throw number 6). If the player throws 6 on the dice, he will move his figure on the starting position and throw the dice again. Anytime in the game, when the player throws 6 on the dice, he has another attempt to throw the dice again.",
        "The player can discard the opponent figure by moving his figure on the same field, which is occupied by opponent's figure. There is no obligation to discard opponent figure, if it's possible to make another legal move.",
        "If the player is unable to make a valid move with the figure, next player continues automatically.",
        "The goal of the game is to get all your figures to the target house as the first player.",
        "Have fun! :)",
        "Team Orvant",
    };

    /// <summary>The whole text: the paragraphs with an empty line between them.</summary>
    public static readonly string Text = string.Join("\n\n", Paragraphs);

    /// <summary>Our own section under the rules: the desktop's keys, the places at the end and the strong computer.</summary>
    public static readonly string[] DesktopParagraphs =
    {
        "<b>At the computer</b>",
        "<b>Throw:</b> click the die, or press Space or Enter.",
        "<b>Choose a figure:</b> click a marked figure; or move between the marked figures with Tab or the arrow keys and press Space or Enter; or press the figure's number, 1 to 4.",
        "<b>Back:</b> Escape, or the arrow at the top left. In a game it asks whether to quit; a game you quit is kept, and \"Continue\" in the menu takes it up again.",
        "<b>Full screen:</b> F11 or Alt+Enter, and the same again to leave it.",
        "<b>Places:</b> the first seat to bring all its figures home is 1st, the next 2nd, and so on; the first four places get a medal beside the start house. The game ends when only one seat is still playing, or, with a single human seat, as soon as that seat is home. The results then show every seat's place, with \"Play again\" for the same seats.",
        "<b>Strong computer</b> (in Settings): the computer seats think ahead. They weigh what each number of the next seat could do to them, keep figures out of reach, and take the capture or the run home that pays most, instead of following simple rules.",
    };

    /// <summary>Our own section as one text, under the rules' text.</summary>
    public static readonly string DesktopText = string.Join("\n\n", DesktopParagraphs);

    public override void Update()
    {
        if (ScreenGui.BackKeyDown)
        {
            closedByBackKeyFrame = Time.frameCount;
            var menu = GetComponent<MainMenuGui>();
            if (menu != null)
            {
                menu.RulesScreen = false;
                menu.enabled = true;
            }
            enabled = false;
        }
        GameManager.Instance.checkOrientationChange();
    }

    /// <summary>Height of the scrollable text in pixels: room for the text at the screen's width.</summary>
    public static int ContentHeight() => Screen.width > Screen.height ? Gu.Dim(1800) : Gu.Dim(3000);

    /// <summary>Where our own section begins (one empty line under the rules' text) and the height of everything that
    /// scrolls, in the label style <paramref name="label"/> at the width <paramref name="width"/>.</summary>
    public static (float below, float total) Sections(GuiStyle label, float width)
    {
        float line = label.CalcHeight("A", width);
        float below = MathF.Ceiling(label.CalcHeight(Text, width) + 1.5f * line);
        float total = MathF.Max(ContentHeight(), MathF.Ceiling(below + label.CalcHeight(DesktopText, width) + line));
        return (below, total);
    }

    /// <summary>The visible text area, which ends above a bottom banner <paramref name="banner"/> pixels high.</summary>
    public static Rect ViewRect(float banner) =>
        new(Gu.Dim(20), Gu.Dim(170), Screen.width - Gu.Dim(40), Math.Max(0f, Screen.height - Gu.Dim(170) - banner));

    public bool DrawBackButton() => ScreenGui.BackButton(BackTex);

    /// <summary>The about line in the top right corner: the game and the version the player runs.</summary>
    public static string AboutLine => "Kerlo " + ProductVersion.Current;

    /// <summary>Where the about line stands: right of the title, level with the back arrow.</summary>
    public static Rect AboutRect() => new(Screen.width / 2 + Gu.Dim(150), Gu.Dim(30), Screen.width / 2 - Gu.Dim(170), Gu.Dim(60));

    public override void OnGui()
    {
        if (skin != null) Gui.skin = skin;
        int w = Screen.width;
        var gm = GameManager.Instance;
        var label = Gui.skin.label;
        label.normal.textColor = Color.black;
        label.alignment = TextAnchor.UpperCenter;
        label.fontSize = Gu.Dim(65);
        Gui.Label(new Rect(0, Gu.Dim(10), w, 200), "Rules");
        var titleColour = label.normal.textColor;
        label.normal.textColor = new Color(0.3f, 0.3f, 0.3f, 1f);
        label.alignment = TextAnchor.UpperRight;
        label.fontSize = Gu.Dim(32);
        Gui.Label(AboutRect(), AboutLine);
        label.normal.textColor = titleColour;

        int c = ContentHeight();
        label.alignment = TextAnchor.UpperLeft;
        label.fontSize = Gu.Dim(45);
        var (below, total) = Sections(label, w - 50);
        var content = new Rect(0, 0, w - 50, total);
        rulesScrollPosition = Gui.BeginScrollView(ViewRect(gm.BannerHeight()), rulesScrollPosition, content);
        Gui.Label(new Rect(0, 0, w - 50, c), Text);
        Gui.Label(new Rect(0, below, w - 50, total - below), DesktopText);
        Gui.EndScrollView();

        if (DrawBackButton())
        {
            if (gm.State == GameManager.GameState.Menu)
            {
                var menu = GetComponent<MainMenuGui>();
                if (menu != null)
                {
                    menu.RulesScreen = false;
                    menu.enabled = true;
                }
            }
            enabled = false;
        }
    }
}

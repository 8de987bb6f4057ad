/*
 * Draws the rating prompt in PromptComponent's modal window, which sets the window size before
 * DrawWindow runs. A click goes through Answer, which records a final decision, opens the store if
 * a link is given, and hides the prompt. "Later" records nothing, so Prompts can show it again in
 * another run.
 */
namespace Kerlo.Screens;

/// <summary>Asks the player to rate the game in the store: "Cancel", "Later", "Rate".</summary>
public sealed class RateApp : PromptComponent
{

    public const string TITLE = "Rate this game";
    public const string TEXT = "Please give us a feedback by rating this game on the Google Play Store.\nThank you.";
    public const string CANCEL = "Cancel", LATER = "Later", RATE = "Rate";

    static GameManager Manager => GameManager.Instance;

    protected override bool Visible => Manager.RateAppVisible;

    public override void DrawWindow(int windowId)
    {
        DrawTitle();
        DrawText();
        // Every button is drawn in every pass, also after one of them was clicked.
        bool cancel = DrawCancelButton();
        bool later = DrawLaterButton();
        bool rate = DrawRateButton();
        if (cancel) Answer(true, null);
        else if (later) Answer(false, null);
        else if (rate) Answer(true, GameConsts.URL.ANDROID_STORE_APP_URL);
    }

    void Answer(bool answered, string? link)
    {
        // Cancel is as final as Rate: Prompts stops asking once this is 1.
        if (answered) PreferenceStore.SetInt(GameConsts.Pref.RATE_APP_SHOWN, 1);
        // A link the platform cannot open still closes the prompt.
        if (link != null) Links.Open(link);
        Manager.RateAppVisible = false;
        enabled = false;
    }

    public void DrawTitle() => PromptWindow.Title(skin, skinBold, TITLE, windowWidth);

    public void DrawText()
    {
        // Body goes first because Signature sets no font size and draws with the one Body leaves,
        // shrunk or not.
        PromptWindow.Body(TEXT, windowWidth, windowHeight);
        PromptWindow.Signature(windowWidth, windowHeight);
    }

    static int ButtonWidth => 2 * Gu.Dim(GameConsts.ServerMessage.BUTTON_WIDTH) / 3;

    public bool DrawCancelButton() => PromptWindow.Button(Gu.Dim(20), ButtonWidth, windowHeight, CANCEL);

    /// <summary>
    /// Subtracts half the button's own width to centre it: a scaled BUTTON_WIDTH of 300 gives a 200
    /// wide button and an offset of 100.
    /// </summary>
    public bool DrawLaterButton() =>
        PromptWindow.Button(windowWidth / 2 - 2 * Gu.Dim(GameConsts.ServerMessage.BUTTON_WIDTH) / 6, ButtonWidth, windowHeight, LATER);

    public bool DrawRateButton() => PromptWindow.Button(windowWidth - ButtonWidth - Gu.Dim(20), ButtonWidth, windowHeight, RATE);
}

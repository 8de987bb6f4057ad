/*
 * Draws the data-use notice inside the modal window that PromptComponent opens while the manager's
 * flag is set. Prompts sets that flag at the first menu start of a run; either button stores the
 * answer, clears the flag and disables the component.
 */
namespace Kerlo.Screens;

/// <summary>Tells the player how device identifiers are used: "Close message", "See details".</summary>
public sealed class DataUsageInfo : PromptComponent
{

    public const string TITLE = "Cookies and data uses";
    public const string TEXT = "We use device identifiers to personalise content and ads, to provide social media features and to analyse our traffic. We also share such identifiers and other information from your device with our social media, advertising and analytics partners.";
    public const string CLOSE = "Close message", SEE_DETAILS = "See details";
    /// <summary>
    /// Preference key; Prompts offers the notice only while the value stored here is not 1.
    /// </summary>
    public const string AFTER_FIRST_RUN = "afterFirstRun";

    static GameManager Manager => GameManager.Instance;

    protected override bool Visible => Manager.DataUsageInfoVisible;

    public override void DrawWindow(int windowId)
    {
        DrawTitle();
        DrawText();
        // Both buttons are drawn before either result is acted on, so a click does not change
        // which controls a pass contains.
        bool close = DrawCloseButton();
        bool details = DrawSeeDetailsButton();
        if (close || details)
        {
            PreferenceStore.SetInt(AFTER_FIRST_RUN, 1);
            if (!close) Links.Open(GameConsts.URL.PRIVACY_POLICY_URL);
            Manager.DataUsageInfoVisible = false;
            enabled = false;
        }
    }

    public void DrawTitle() => PromptWindow.Title(skin, skinBold, TITLE, windowWidth);

    public void DrawText() => PromptWindow.Body(TEXT, windowWidth, windowHeight);

    static int ButtonWidth => Gu.Dim(GameConsts.ServerMessage.BUTTON_WIDTH);

    public bool DrawCloseButton() => PromptWindow.Button(Gu.Dim(20), ButtonWidth, windowHeight, CLOSE);

    public bool DrawSeeDetailsButton() => PromptWindow.Button(windowWidth - ButtonWidth - Gu.Dim(20), ButtonWidth, windowHeight, SEE_DETAILS);
}

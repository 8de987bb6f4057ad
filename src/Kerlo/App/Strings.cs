/*
 * Keeps the interface wording as compile-time constants. STATS doubles as a lookup key:
 * GameManager.ShowStats passes it to LoadSceneIfKnown, which does nothing for an unregistered
 * name, so rewording it without registering the scene under the new text leaves the player on the
 * current scene.
 */
namespace Kerlo.App;

/// <summary>Texts of the user interface.</summary>
public static class Strings
{
    public const string GAME_NAME = "Kerlo";
    public const string PLAY = "Play";
    public const string HUMAN = "Human";
    public const string QUIT_GAME = "Quit game?";
    public const string YES = "Yes";
    public const string NO = "No";
    /// <summary>Also the name of the statistics scene.</summary>
    public const string STATS = "Stats";
    /// <summary>
    /// Separate from STATS, so rewording this one does not affect the scene that ShowStats loads.
    /// </summary>
    public const string STATISTICS = "Statistics";
    public const string BACK = "Back";
    public const string MORE_APPS = "More Apps";
    public const string SHARE = "Share";
    public const string INVITE_FRIENDS = "Invite friends";
    public const string LOGOUT = "Logout";
    public const string RATE_APP_TITLE = "Rate this game";
    public const string RATE_APP_TEXT =
        "Please give us a feedback by rating this game on the Google Play Store.\nThank you.\n\nTeam Orvant";
    public const string LATER = "Later";
    public const string CANCEL = "Cancel";
    public const string RATE = "Rate";
}

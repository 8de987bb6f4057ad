/*
 * Holds compile-time strings that Ids re-exports under the game's own names. As constants they are
 * copied into the code using them, so another assembly sees a changed value only after being
 * rebuilt.
 */
namespace Kerlo.App;

/// <summary>The same online-service identifiers under the service's own names. Placeholders.</summary>
public static class GPGSIds
{
    public const string leaderboard_internet_game = "KerloLeaderboard0001";
    public const string achievement_classic_player = "KerloAchievement0001";
    public const string achievement_long_games = "KerloAchievement0002";
    public const string achievement_player_of_the_short_area = "KerloAchievement0003";
    public const string achievement_unflagging_player = "KerloAchievement0004";
    public const string achievement_kerlo_guru = "KerloAchievement0005";
}

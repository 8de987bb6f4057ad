/*
 * Gives the GPGSIds constants names that follow the game's boards and results. Each value is taken
 * from there at compile time, so an identifier is edited in GPGSIds and both names stay equal.
 */
namespace Kerlo.App;

/// <summary>Online-service identifiers (opaque placeholders; nothing reads them yet).</summary>
public static class Ids
{
    public const string LEADERBOARD = GPGSIds.leaderboard_internet_game;
    public const string GAME_NORMAL_4 = GPGSIds.achievement_classic_player;
    public const string GAME_NORMAL_6 = GPGSIds.achievement_long_games;
    public const string GAME_SHORT_4 = GPGSIds.achievement_player_of_the_short_area;
    public const string GAME_PLAYED = GPGSIds.achievement_unflagging_player;
    public const string GAME_WIN = GPGSIds.achievement_kerlo_guru;
}

namespace Kerlo.Core;

using System.Globalization;

// Places reached by the one human against the computer, and the medals of finished seats.
public sealed partial class GameController
{
    /// <summary>The store key counting place `place` in games of `players` seats.</summary>
    public static string StatsKey(GameManager.GameMode mode, int players, int place) =>
        (mode == GameManager.GameMode.InternetGame ? "internet_game_" : "") + "players_" +
        players.ToString(CultureInfo.InvariantCulture) + "_finished_" + place.ToString(CultureInfo.InvariantCulture);

    /// <summary>Counts the player's place, if it is the lone human (or the local seat of a remote game).</summary>
    /// <remarks>Called before the player counts as finished, so its place is one more than the seats finished so far.</remarks>
    public void SaveFinishedStats(int player) => RecordFinishedStats(player, GetFinishedPlayersCount() + 1);

    /// <summary>Counts this place for the player, if the player's finishes are recorded.</summary>
    internal void RecordFinishedStats(int player, int place)
    {
        if (!IsSeat(player)) return;
        var mode = Manager.Mode;
        bool recorded = mode == GameManager.GameMode.SinglePlayer
            ? OnlyOnePlayingHuman() && !IsAI(player)
            : mode == GameManager.GameMode.InternetGame && player == myInternetPlayer;
        if (!recorded) return;
        finishedStatsSaved = true;
        string key = StatsKey(mode, GetPlayingPlayersCount(), place);
        PreferenceStore.SetInt(key, PreferenceStore.GetInt(key, 0) + 1);
    }

    /// <summary>The medal of a place 1 to 4 beside the seat's start house.</summary>
    public void DrawMedal(int player, int finished)
    {
        if (finished < 1 || finished > medalTex.Length || medalTex[finished - 1] == null) return;
        var rect = MedalRect(player);
        if (rect is { } r) Gui.DrawTexture(r, medalTex[finished - 1]);
    }

    internal Rect? MedalRect(int player)
    {
        var cam = Camera.main;
        var anchor = players[player - 1].Find(GameConsts.Names.START_HOUSES)?.Find(GameConsts.Names.Field(0));
        if (cam == null || anchor == null) return null;
        var p = cam.WorldToScreenPoint(anchor.transform.position);
        float y = Screen.height - p.Y - Gu.Dim(60);
        if (Manager.AreaType == GameManager.GameType.short4player) y -= Gu.Dim(50);
        return new Rect(p.X - Gu.Dim(20), y, Gu.Dim(125), Gu.Dim(200));
    }
}

namespace Kerlo.Core;

/// <summary>"Play again": the seats of the game that just ended (who plays, human or computer, names, colours),
/// carried over the scene reload and applied before the new game starts on the same board.</summary>
public static class Rematch
{
    sealed record Seats(GameManager.GameType board, bool[] playing, bool[] ai, string[] names, Color[] colors);

    sealed class Waiting
    {
        public Seats? seats;
    }

    static Waiting W => EngineContext.Current.Service<Waiting>();

    public static bool Pending => W.seats != null;

    /// <summary>Remembers the seats of this game and loads its board again.</summary>
    public static void Start(GameController gc)
    {
        int n = gc.players.Length;
        var playing = new bool[n];
        var ai = new bool[n];
        var names = new string[n];
        var colors = new Color[n];
        for (int p = 1; p <= n; p++)
        {
            // A seat that finished still played this game.
            playing[p - 1] = gc.playingPlayers[p - 1] || gc.playerFinished[p - 1];
            ai[p - 1] = gc.IsAI(p);
            names[p - 1] = gc.GetPlayerName(p);
            colors[p - 1] = gc.GetPlayerColor(p);
        }
        var gm = GameManager.Instance;
        W.seats = new Seats(gm.AreaType, playing, ai, names, colors);
        gm.LoadGame = false;
        gm.StartGame();
    }

    /// <summary>Seats the new game as the last one was; false when no rematch waits for this board.</summary>
    public static bool TryApply(GameController gc)
    {
        var w = W;
        var s = w.seats;
        w.seats = null;
        if (s == null || s.board != GameManager.Instance.AreaType || s.playing.Length != gc.players.Length) return false;
        for (int p = 1; p <= s.playing.Length; p++)
        {
            gc.SetPlayerActive(p, s.playing[p - 1]);
            gc.SetAI(p, s.ai[p - 1]);
            gc.SetPlayerName(p, s.names[p - 1]);
            gc.ChangePlayerColor(p, s.colors[p - 1]);
        }
        return true;
    }
}

namespace Kerlo.Core;

using Kerlo.Rules;

// The turn cycle: the rules decide (Kerlo.Rules), this shows it and waits for taps, delays and animations.
public sealed partial class GameController
{
    static GameManager Manager => GameManager.Instance;

    int DiceNumber => dice?.Number ?? 0;

    /// <summary>Play begins: the die shows, the turn goes to the lowest playing seat.</summary>
    public void StartGame()
    {
        if (dice != null) dice.Visible = true;
        Manager.State = GameManager.GameState.Playing;
        SyncMode();
        table.Start();
        if (Manager.Mode == GameManager.GameMode.SinglePlayer) PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED, 0);
        Manager.LoadInterstitial();
    }

    /// <summary>Ends the current seat's turn: the next playing, unfinished seat throws.</summary>
    public void NextPlayer()
    {
        SyncMode();
        table.PassTurn();
    }

    /// <summary>The current seat throws: a tap on the die, or a seat that throws by itself.</summary>
    public void RollDice()
    {
        SyncMode();
        table.Throw(IsAI(currentPlayer) ? MoveSource.Ai : MoveSource.Human);
    }

    /// <summary>The die has a number: the table decides whether the seat moves, throws again or passes.</summary>
    public void HandleRollDiceDone()
    {
        int d = DiceNumber;
        SyncMode();
        var error = table.DieLanded(d);
        if (error != MatchError.None) Log.WarnOnce("a throw of " + d + " was not expected now (" + error + ")");
    }

    /// <summary>A tap on a figure: it moves only if the move is legal (the table's move refuses any other).</summary>
    public void ExecuteMoveIfPossible(SceneObject o)
    {
        var figure = FigureOf(o);
        if (figure != null) ExecuteMove(figure, MoveSource.Human);
    }

    /// <summary>The figure a hit object belongs to.</summary>
    internal static FigureController? FigureOf(SceneObject? o)
    {
        for (; o != null; o = o.parent)
        {
            var f = o.GetComponent<FigureController>();
            if (f != null) return f;
        }
        return null;
    }

    public void ExecuteMove(FigureController figure) => ExecuteMove(figure, IsAI(currentPlayer) ? MoveSource.Ai : MoveSource.Human);

    void ExecuteMove(FigureController figure, MoveSource by)
    {
        SyncMode();
        table.MoveFigure(figure.player, figure.number, by);
    }

    /// <summary>The figure has arrived: complete a capture, finish the seat, end the game, throw again or pass.</summary>
    public void HandleFigureMoveDone(FigureController figure)
    {
        SyncMode();
        table.FigureArrived(figure.player, figure.number);
    }

    void EndGame()
    {
        if (!finishedStatsSaved) SaveFinishedStats(GetLastNotFinishedPlayer());
        Manager.State = GameManager.GameState.Finished;
        var finished = GetComponent<FinishedScreen>();
        if (finished != null) finished.enabled = true;
        Manager.ShowInterstitialAd();
        enabled = false;
    }

    /// <summary>Hides every mark of the seat, or shows it on each figure that may move.</summary>
    public void SetPlayerFiguresMark(int player, bool b)
    {
        int d = table.State.Number;
        foreach (var f in SeatFigures(player))
        {
            if (!Active(f)) continue;
            if (!b) f.SetMark(false);
            else if (Legal(f, d)) f.SetMark(true);
        }
    }

    public bool AllFiguresInStartHouse(int player) => !Match.IsPlaying(player) || Match.AllHome(player);

    /// <summary>One seat still in the game has not finished.</summary>
    public bool GameHasFinished() => Rules.IsOver(table.State);

    /// <summary>Exactly one seat of the game (playing or finished) is human.</summary>
    public bool OnlyOnePlayingHuman() => table.State.OnlyOneHuman;

    /// <summary>The lowest seat above curPlayer that plays and has not finished; -1 if none.</summary>
    public int GetNextPlayingPlayer(int curPlayer)
    {
        int next = table.State.NextSeatAbove(curPlayer);
        return next == 0 ? -1 : next;
    }

    public int GetLastNotFinishedPlayer() => GetNextPlayingPlayer(0);

    public int GetPlayingPlayersCount() => table.State.TakingPartCount;

    public int GetFinishedPlayersCount() => table.State.FinishedCount;

    bool IsSeat(int player) => player >= 1 && player <= players.Length;
}

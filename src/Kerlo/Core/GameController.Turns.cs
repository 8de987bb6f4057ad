namespace Kerlo.Core;

using Kerlo.App;
using Kerlo.Platform;
using Kerlo.Rules;
using Kerlo.Screens;

// The turn cycle: the rules decide (Kerlo.Rules), this shows it and waits for taps, delays and animations.
public sealed partial class GameController
{
    static GameManager Manager => GameManager.Instance;

    int DiceNumber => dice?.Number ?? 0;

    /// <summary>In a remote game the current seat belongs to another device: nothing local is enabled.</summary>
    bool RemoteTurn => Manager.Mode == GameManager.GameMode.InternetGame && currentPlayer != myInternetPlayer;

    /// <summary>Play begins: the die shows, the turn goes to the lowest playing seat.</summary>
    public void StartGame()
    {
        if (dice != null) dice.Visible = true;
        Manager.State = GameManager.GameState.Playing;
        GameTrace.Start(this, restored: false);
        SyncMode();
        BeginRecord();
        var events = Rules.Start(ref match);
        if (events.Ok) ShowOutcome(events);
        if (Manager.Mode == GameManager.GameMode.SinglePlayer) PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED, 0);
        Manager.LoadInterstitial();
    }

    /// <summary>Ends the current seat's turn: the next playing, unfinished seat throws.</summary>
    public void NextPlayer()
    {
        SyncMode();
        var events = Rules.PassTurn(ref match);
        if (events.Ok) ShowOutcome(events);
    }

    // The rules gave the turn to this seat: the die goes to it, and it throws by itself or waits for a tap.
    void BeginTurn(int seat)
    {
        currentPlayer = seat;
        diceRollCount = 0;
        if (Manager.State != GameManager.GameState.Finished) GameTrace.Turn(seat);
        dice?.PutOnPlayerPosition(seat);
        if (IsAI(seat) || CanAutomaticallyRollDice()) RollDice();
        else if (!RemoteTurn) rollEnabled = true;
    }

    public void RollDice()
    {
        // A throw the rules do not expect now (a late tap) counts for nothing.
        if (!Rules.BeginThrow(ref match).Ok) return;
        diceRollCount = match.ThrowsThisTurn;
        rollEnabled = false;
        if (IsAI(currentPlayer) || CanAutomaticallyRollDice())
        {
            // The throw is on its way: a tap meanwhile (the setting switched on while the die
            // waited for a tap) must not count another one.
            aiRollDice = true;
            wait.Start();
        }
        else
        {
            dice?.Roll();
        }
    }

    public void AIRollDice()
    {
        rollEnabled = false;
        // A restored delay may come before its throw was counted.
        if (match.Phase == MatchPhase.AwaitingThrow) Rules.BeginThrow(ref match);
        if (match.Phase != MatchPhase.Throwing) return;
        diceRollCount = match.ThrowsThisTurn;
        dice?.Roll();
    }

    public bool CanAutomaticallyRollDice() => Manager.AutomaticDiceRoll && !RemoteTurn;

    public bool CanAutomaticallyMoveFigure() => Manager.AutomaticFigureMove && !RemoteTurn;

    /// <summary>The die has a number: mark, move by itself, throw again or pass.</summary>
    public void HandleRollDiceDone()
    {
        int d = DiceNumber;
        SyncMode();
        var events = Rules.ApplyThrow(ref match, d);
        if (!events.Ok)
        {
            Log.WarnOnce("a throw of " + d + " was not expected now (" + events.Error + ")");
            return;
        }
        GameTrace.Throw(currentPlayer, d, events[0].Count);
        RecordThrow(d, dice?.lastThrowHelped ?? false);
        if (events.Contains(MatchEventKind.MoveRequired))
        {
            ShowModel();
            if (IsAI(currentPlayer) || ExecuteAutomaticMove())
            {
                dice?.PutToCenter();
                aiMoveFigure = true;
                wait.Start();
            }
            else if (RemoteTurn)
            {
                // The remote side moves.
            }
            else
            {
                dice?.PutToCenter();
                SetPlayerFiguresMark(currentPlayer, true);
                moveEnabled = true;
            }
            return;
        }
        ShowOutcome(events);
    }

    void ThrowAgain()
    {
        dice?.PutOnPlayerPosition(currentPlayer);
        if (IsAI(currentPlayer) || CanAutomaticallyRollDice()) RollDice();
        else if (!RemoteTurn) rollEnabled = true;
    }

    /// <summary>A tap on a figure: it moves only if the move is legal.</summary>
    public void ExecuteMoveIfPossible(SceneObject o)
    {
        var figure = FigureOf(o);
        if (figure == null || !CheckPossibleMove(figure, match.Number)) return;
        ExecuteMove(figure, MoveSource.Human);
    }

    static FigureController? FigureOf(SceneObject? o)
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
        if (figure.player != currentPlayer) return;
        var events = Rules.BeginMove(ref match, figure.number);
        if (!events.Ok) return;
        RecordMove(figure.number);
        moveEnabled = false;
        // The move a pending delay was for has been made.
        aiMoveFigure = false;
        if (!aiRollDice) wait.Stop();
        waitingForFigureMoveDone = true;
        lastFigureNumber = figure.number;
        SetPlayerFiguresMark(currentPlayer, false);
        ShowMoveBegun(events, figure, by);
    }

    /// <summary>The figure has arrived: complete a capture, finish the seat, end the game, throw again or pass.</summary>
    public void HandleFigureMoveDone(FigureController figure)
    {
        waitingForFigureMoveDone = false;
        CheckForUnhandledReturningFigure(figure);
        // A remote figure's move was taken whole when it was sent; only this device's move ends here.
        if (match.Phase != MatchPhase.Moving || figure.player != match.CurrentSeat || figure.number != match.MovingFigure) return;
        SyncMode();
        ShowOutcome(Rules.EndMove(ref match));
    }

    void EndGame()
    {
        if (!finishedStatsSaved) SaveFinishedStats(GetLastNotFinishedPlayer());
        Manager.State = GameManager.GameState.Finished;
        var finished = GetComponent<FinishedScreen>();
        if (finished != null) finished.enabled = true;
        Manager.ShowInterstitialAd();
        enabled = false;
        FinishRecord();
        GameTrace.End();
    }

    /// <summary>
    /// Sends home, at once, figures of other seats left on the arrival field that the rules have already sent
    /// home: their touch was never reported.
    /// </summary>
    public void CheckForUnhandledReturningFigure(FigureController figure)
    {
        if (figure.InStartHouse || figure.InTargetHouse) return;
        for (int p = 1; p <= players.Length; p++)
        {
            if (p == figure.player || !match.IsPlaying(p)) continue;
            foreach (var other in SeatFigures(p))
            {
                if (other.InStartHouse || other.InTargetHouse || other.currentPosition != figure.currentPosition) continue;
                if (match.Progress(p, other.number) == 0) other.ReturnToStartHouse(null);
            }
        }
    }

    public bool CheckPossibleMove(FigureController figure, int diceNum) => Legal(figure, diceNum);

    /// <summary>Hides every mark of the seat, or shows it on each figure that may move.</summary>
    public void SetPlayerFiguresMark(int player, bool b)
    {
        int d = match.Number;
        foreach (var f in SeatFigures(player))
        {
            if (!Active(f)) continue;
            if (!b) f.SetMark(false);
            else if (Legal(f, d)) f.SetMark(true);
        }
    }

    public bool AllFiguresInStartHouse(int player) => !match.IsPlaying(player) || match.AllHome(player);

    public bool AllFiguresInTargetHouse(int player) => !match.IsPlaying(player) || match.AllInTarget(player);

    public bool ExecuteAutomaticMove() => CanAutomaticallyMoveFigure() && IsAutomaticMovePossible();

    /// <summary>Nothing to choose: all figures at home, or at most one figure may move.</summary>
    public bool IsAutomaticMovePossible() =>
        AllFiguresInStartHouse(currentPlayer) || Rules.LegalMoves(match, match.Number).Count <= 1;

    /// <summary>One seat still in the game has not finished.</summary>
    public bool GameHasFinished() => Rules.IsOver(match);

    /// <summary>Exactly one seat of the game (playing or finished) is human.</summary>
    public bool OnlyOnePlayingHuman() => match.OnlyOneHuman;

    /// <summary>The lowest seat above curPlayer that plays and has not finished; -1 if none.</summary>
    public int GetNextPlayingPlayer(int curPlayer)
    {
        int next = match.NextSeatAbove(curPlayer);
        return next == 0 ? -1 : next;
    }

    public int GetLastNotFinishedPlayer() => GetNextPlayingPlayer(0);

    public int GetPlayingPlayersCount() => match.TakingPartCount;

    public int GetFinishedPlayersCount() => match.FinishedCount;

    bool IsSeat(int player) => player >= 1 && player <= players.Length;
}

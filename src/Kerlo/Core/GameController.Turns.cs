namespace Kerlo.Core;

using Kerlo.App;
using Kerlo.Platform;
using Kerlo.Screens;

// The turn cycle and the move rules.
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
        NextPlayer();
        if (Manager.Mode == GameManager.GameMode.SinglePlayer) PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED, 0);
        Manager.LoadInterstitial();
    }

    public void NextPlayer()
    {
        int next = GetNextPlayingPlayer(currentPlayer);
        if (next == -1) next = GetNextPlayingPlayer(0);
        if (next == -1) return;
        currentPlayer = next;
        diceRollCount = 0;
        if (Manager.State != GameManager.GameState.Finished) GameTrace.Turn(next);
        dice?.PutOnPlayerPosition(next);
        if (IsAI(next) || CanAutomaticallyRollDice()) RollDice();
        else if (!RemoteTurn) rollEnabled = true;
    }

    public void RollDice()
    {
        diceRollCount++;
        if (IsAI(currentPlayer) || CanAutomaticallyRollDice())
        {
            aiRollDice = true;
            wait.Start();
        }
        else
        {
            rollEnabled = false;
            dice?.Roll();
        }
    }

    public void AIRollDice()
    {
        rollEnabled = false;
        dice?.Roll();
    }

    public bool CanAutomaticallyRollDice() => Manager.AutomaticDiceRoll && !RemoteTurn;

    public bool CanAutomaticallyMoveFigure() => Manager.AutomaticFigureMove && !RemoteTurn;

    /// <summary>The die has a number: mark, move by itself, throw again or pass.</summary>
    public void HandleRollDiceDone()
    {
        int d = DiceNumber;
        GameTrace.Throw(currentPlayer, d, diceRollCount);
        if (CheckAnyPossibleMove(currentPlayer))
        {
            if (CatchUpApplies()) roundsWithoutMove = 0;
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

        if (d == 6 || (diceRollCount < GameConsts.Game.MAX_DICE_ROLL && AllFiguresInStartHouse(currentPlayer)))
        {
            ThrowAgain();
            return;
        }
        if (CatchUpApplies() && AIFigureInStartHouse(currentPlayer))
            roundsWithoutMove += AllFiguresInStartHouse(currentPlayer) ? 1 : 2;
        NextPlayer();
    }

    void ThrowAgain()
    {
        dice?.PutOnPlayerPosition(currentPlayer);
        if (IsAI(currentPlayer) || CanAutomaticallyRollDice()) RollDice();
        else if (!RemoteTurn) rollEnabled = true;
    }

    // The catch-up counter belongs to the one human seat of a game against the computer.
    bool CatchUpApplies()
    {
        if (!OnlyOnePlayingHuman() || !IsSeat(currentPlayer) || !IsHuman(currentPlayer)) return false;
        return !(Manager.Mode == GameManager.GameMode.InternetGame && currentPlayer == myInternetPlayer);
    }

    /// <summary>A tap on a figure: it moves only if the move is legal.</summary>
    public void ExecuteMoveIfPossible(SceneObject o)
    {
        var figure = FigureOf(o);
        if (figure == null || !CheckPossibleMove(figure, DiceNumber)) return;
        ExecuteMove(figure, "human");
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

    public void ExecuteMove(FigureController figure) => ExecuteMove(figure, IsAI(currentPlayer) ? "ai" : "human");

    void ExecuteMove(FigureController figure, string by)
    {
        int d = DiceNumber;
        moveEnabled = false;
        waitingForFigureMoveDone = true;
        lastFigureNumber = figure.number;
        SetPlayerFiguresMark(currentPlayer, false);
        OpponentFigureOnPosition(currentPlayer, figure.GetNewPosition(d))?.ReturnToStartHouse(figure);
        int from = figure.shifted;
        GameTrace.Move(figure.player, figure.number, d, from, from == 0 ? 1 : from + d, by);
        figure.Move(d);
    }

    /// <summary>The figure has arrived: complete a capture, finish the seat, end the game, throw again or pass.</summary>
    public void HandleFigureMoveDone(FigureController figure)
    {
        waitingForFigureMoveDone = false;
        CheckForUnhandledReturningFigure(figure);
        int owner = figure.player;
        if (AllFiguresInTargetHouse(owner) && !PlayerFinished(owner))
        {
            SaveFinishedStats(owner);
            playerFinished[owner - 1] = true;
            playerMedal[owner - 1] = GetFinishedPlayersCount();
            GameTrace.Finish(owner, playerMedal[owner - 1]);
            if (GameHasFinished() ||
                (Manager.Mode == GameManager.GameMode.SinglePlayer && OnlyOnePlayingHuman() && IsHuman(owner)))
                EndGame();
        }
        if (Manager.Mode == GameManager.GameMode.InternetGame && owner != myInternetPlayer) return;
        if (DiceNumber != 6) NextPlayer();
        else ThrowAgain();
    }

    void EndGame()
    {
        if (!finishedStatsSaved) SaveFinishedStats(GetLastNotFinishedPlayer());
        Manager.State = GameManager.GameState.Finished;
        var finished = GetComponent<FinishedScreen>();
        if (finished != null) finished.enabled = true;
        Manager.ShowInterstitialAd();
        enabled = false;
        GameTrace.End();
    }

    /// <summary>Sends home, at once, figures of other seats left on the arrival field (a touch never reported).</summary>
    public void CheckForUnhandledReturningFigure(FigureController figure)
    {
        if (figure.InStartHouse || figure.InTargetHouse) return;
        for (int p = 1; p <= players.Length; p++)
        {
            if (p == figure.player) continue;
            foreach (var other in SeatFigures(p))
            {
                if (!Active(other) || other.InStartHouse || other.InTargetHouse) continue;
                if (other.currentPosition == figure.currentPosition) other.ReturnToStartHouse(null);
            }
        }
    }

    public bool CheckPossibleMove(FigureController figure, int diceNum)
    {
        if (figure.player != currentPlayer) return false;
        if (figure.InStartHouse && diceNum != 6) return false;
        if (figure.shifted + diceNum > FieldsCount + TargetHousesCount) return false;
        return !AnotherPlayerFigureOnPosition(figure, diceNum);
    }

    public bool CheckAnyPossibleMove(int player)
    {
        int d = DiceNumber;
        foreach (var f in SeatFigures(player))
            if (Active(f) && CheckPossibleMove(f, d)) return true;
        return false;
    }

    /// <summary>Another figure of the same seat stands where this one would land.</summary>
    public bool AnotherPlayerFigureOnPosition(FigureController figure, int diceNum)
    {
        int landing = figure.GetNewPosition(diceNum);
        foreach (var f in SeatFigures(figure.player))
        {
            if (!Active(f) || f.number == figure.number) continue;
            if (f.currentPosition == landing) return true;
        }
        return false;
    }

    /// <summary>The first figure of another seat on the track at this place, seats and figures in order.</summary>
    public FigureController? OpponentFigureOnPosition(int curPlayer, int position)
    {
        for (int p = 1; p <= players.Length; p++)
        {
            if (p == curPlayer) continue;
            foreach (var f in SeatFigures(p))
            {
                if (!Active(f) || f.shifted == 0 || f.InTargetHouse) continue;
                if (f.currentPosition == position) return f;
            }
        }
        return null;
    }

    /// <summary>Hides every mark of the seat, or shows it on each figure that may move.</summary>
    public void SetPlayerFiguresMark(int player, bool b)
    {
        int d = DiceNumber;
        foreach (var f in SeatFigures(player))
        {
            if (!Active(f)) continue;
            if (!b) f.SetMark(false);
            else if (CheckPossibleMove(f, d)) f.SetMark(true);
        }
    }

    public bool AllFiguresInStartHouse(int player)
    {
        foreach (var f in SeatFigures(player))
            if (Active(f) && f.shifted != 0) return false;
        return true;
    }

    public bool AllFiguresInTargetHouse(int player)
    {
        foreach (var f in SeatFigures(player))
            if (Active(f) && !f.InTargetHouse) return false;
        return true;
    }

    public bool ExecuteAutomaticMove() => CanAutomaticallyMoveFigure() && IsAutomaticMovePossible();

    /// <summary>Nothing to choose: all figures at home, or at most one figure may move.</summary>
    public bool IsAutomaticMovePossible()
    {
        if (AllFiguresInStartHouse(currentPlayer)) return true;
        int d = DiceNumber, movable = 0;
        foreach (var f in SeatFigures(currentPlayer))
            if (Active(f) && CheckPossibleMove(f, d)) movable++;
        return movable <= 1;
    }

    public bool PlayerFinished(int player) => IsSeat(player) && playerFinished[player - 1];

    /// <summary>One seat still in the game has not finished.</summary>
    public bool GameHasFinished()
    {
        int playing = 0, finished = 0;
        for (int i = 0; i < GameConsts.Game.MAX_PLAYERS; i++)
        {
            if (internetPlayerDisconnected[i]) continue;
            if (playingPlayers[i]) playing++;
            if (playerFinished[i]) finished++;
        }
        return playing == finished + 1;
    }

    /// <summary>Exactly one seat of the game (playing or finished) is human.</summary>
    public bool OnlyOnePlayingHuman()
    {
        int humans = 0;
        for (int p = 1; p <= players.Length; p++)
            if ((IsPlaying(p) || playerFinished[p - 1]) && !AIPlayers[p - 1]) humans++;
        return humans == 1;
    }

    /// <summary>The lowest seat above curPlayer that plays and has not finished; -1 if none.</summary>
    public int GetNextPlayingPlayer(int curPlayer)
    {
        for (int p = Math.Max(1, curPlayer + 1); p <= players.Length; p++)
            if (IsPlaying(p) && !playerFinished[p - 1]) return p;
        return -1;
    }

    public int GetLastNotFinishedPlayer()
    {
        for (int p = 1; p <= players.Length; p++)
            if (IsPlaying(p) && !playerFinished[p - 1]) return p;
        return -1;
    }

    public int GetPlayingPlayersCount()
    {
        int n = 0;
        for (int p = 1; p <= players.Length; p++)
            if (playingPlayers[p - 1]) n++;
        return n;
    }

    public int GetFinishedPlayersCount()
    {
        int n = 0;
        for (int p = 1; p <= players.Length; p++)
            if (playerFinished[p - 1]) n++;
        return n;
    }

    bool IsSeat(int player) => player >= 1 && player <= players.Length;
}

namespace Kerlo.Core;

using Kerlo.App;
using Kerlo.Platform;
using Kerlo.Rules;

// The match itself lives in the rules model; the controller keeps its public fields as the picture of it.
public sealed partial class GameController
{
    BoardFacts _board = BoardFacts.Normal4;
    MatchState match = MatchState.New(BoardFacts.Normal4);

    /// <summary>The board the scene was built for: track, target fields, seats, start fields.</summary>
    public BoardFacts Board
    {
        get => _board;
        internal set
        {
            _board = value;
            match = MatchState.New(value);
        }
    }

    /// <summary>The match as the rules hold it (a copy).</summary>
    public MatchState Match => match;

    /// <summary>Where the turn cycle stands.</summary>
    public MatchPhase Phase => match.Phase;

    /// <summary>The match itself, for setting up a position in tests; call <see cref="ShowModel"/> afterwards.</summary>
    internal ref MatchState Model => ref match;

    /// <summary>Copies what the rules hold into the controller's public fields.</summary>
    internal void ShowModel()
    {
        currentPlayer = match.CurrentSeat;
        diceRollCount = match.ThrowsThisTurn;
        roundsWithoutMove = match.RoundsWithoutMove;
        for (int p = 1; p <= GameConsts.Game.MAX_PLAYERS; p++)
        {
            playerFinished[p - 1] = match.IsFinished(p);
            playerMedal[p - 1] = match.PlaceOfSeat(p);
        }
    }

    // The rules ask who plays on this device for the end rule and the catch-up counter.
    void SyncMode() => match.SetRemote(Manager.Mode == GameManager.GameMode.InternetGame, myInternetPlayer);

    /// <summary>Figure n (1-based) of the seat in the scene, or null.</summary>
    internal FigureController? FigureOf(int player, int number)
    {
        foreach (var f in SeatFigures(player))
            if (f.number == number) return f;
        return null;
    }

    /// <summary>Puts a figure at a progress in the rules and on the board, without animation (a restored or set-up position).</summary>
    internal void PlaceFigure(FigureController figure, int progress)
    {
        if (!IsSeat(figure.player) || !_board.IsFigure(figure.number) || !_board.IsProgress(progress)) return;
        match.SetProgress(figure.player, figure.number, progress);
    }

    /// <summary>The rules' move test for a figure of the scene.</summary>
    bool Legal(FigureController figure, int number) => Rules.IsLegal(match, figure.player, figure.number, number);

    /// <summary>Shows the start of a move the rules have taken: announces captures to their victims, then sets the figure going.</summary>
    void ShowMoveBegun(in MatchEvents events, FigureController mover, MoveSource by)
    {
        foreach (var e in events)
            if (e.Kind == MatchEventKind.Captured) FigureOf(e.Seat, e.Figure)?.ReturnToStartHouse(mover);
        foreach (var e in events)
        {
            if (e.Kind is not (MatchEventKind.Entered or MatchEventKind.Moved)) continue;
            GameTrace.Move(e.Seat, e.Figure, e.Number, e.From, e.To, by);
            mover.Move(e.Number);
        }
    }

    /// <summary>
    /// Shows what followed in the rules: figures sent home at once, finished seats with their places,
    /// the end of the game, another throw or the next turn.
    /// </summary>
    void ShowOutcome(in MatchEvents events)
    {
        ShowModel();
        bool over = false;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case MatchEventKind.Captured:
                    // A victim whose capture was not announced to a moving figure (a restored game) goes at once.
                    var victim = FigureOf(e.Seat, e.Figure);
                    if (victim != null && victim.opponentFigure == null && victim.shifted != 0) victim.ReturnToStartHouse(null);
                    break;
                case MatchEventKind.SeatFinished:
                    RecordFinishedStats(e.Seat, e.Place);
                    GameTrace.Finish(e.Seat, e.Place);
                    break;
                case MatchEventKind.GameOver:
                    over = true;
                    EndGame();
                    break;
                case MatchEventKind.ThrowAgain:
                    ThrowAgain();
                    break;
                case MatchEventKind.TurnPassed:
                    BeginTurn(e.Seat);
                    break;
            }
        }
        if (over) AfterTheEnd();
    }

    // The turn cycle's last steps still run once the game is over, with the controller switched off: a 6 keeps
    // the seat, any other number hands the (never played) turn on. Only the die's glide is seen.
    void AfterTheEnd()
    {
        if (match.Number == Rules.Six)
        {
            dice?.PutOnPlayerPosition(currentPlayer);
            return;
        }
        int next = match.NextSeat(currentPlayer);
        if (next == 0) return;
        currentPlayer = next;
        diceRollCount = 0;
        dice?.PutOnPlayerPosition(next);
        if (IsAI(next) || CanAutomaticallyRollDice())
        {
            diceRollCount = 1;
            aiRollDice = true;
            wait.Start();
        }
        else if (!RemoteTurn) rollEnabled = true;
    }
}

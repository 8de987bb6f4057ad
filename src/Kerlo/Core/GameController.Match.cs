namespace Kerlo.Core;

using Kerlo.Rules;

// The match lives on the table (the turn driver); the controller shows what the table tells and feeds it
// commands. Its public fields are thin views of the table.
public sealed partial class GameController
{
    BoardFacts _board = BoardFacts.Normal4;
    Table? _table;

    /// <summary>The turn driver of this scene: the match, its pending step, the commands and their events.</summary>
    public Table table => _table ??= NewTable(_board);

    /// <summary>The board the scene was built for: track, target fields, seats, start fields.</summary>
    public BoardFacts Board
    {
        get => _board;
        internal set
        {
            _board = value;
            table.Reset(value);
        }
    }

    /// <summary>The match as the rules hold it (a copy).</summary>
    public MatchState Match => table.Match;

    /// <summary>Where the turn cycle stands.</summary>
    public MatchPhase Phase => table.State.Phase;

    /// <summary>The match itself, for setting up a position in tests; call <see cref="ShowModel"/> afterwards.</summary>
    internal ref MatchState Model => ref table.SetUp;

    Table NewTable(BoardFacts board)
    {
        var t = new Table(board)
        {
            AutomaticThrow = static () => Manager.AutomaticDiceRoll,
            AutomaticMove = static () => Manager.AutomaticFigureMove,
            StrongComputer = static () => Manager.StrongAI,
        };
        // The throw is heard before the die draws its flight; then the scene's own picture of the match, so the
        // other listeners see the board as the event left it.
        t.Happened += new TableSounds(this).OnTable;
        t.Happened += OnTable;
        _table = t;
        GameTrace.Follow(this);
        t.Happened += OnRecord;
        return t;
    }

    /// <summary>Copies what the rules hold into the controller's seat arrays.</summary>
    internal void ShowModel()
    {
        ref readonly var m = ref table.State;
        for (int p = 1; p <= GameConsts.Game.MAX_PLAYERS; p++)
        {
            playerFinished[p - 1] = m.IsFinished(p);
            playerMedal[p - 1] = m.PlaceOfSeat(p);
        }
    }

    // The rules ask who plays on this device for the end rule and the catch-up counter.
    void SyncMode() => table.SetRemote(Manager.Mode == GameManager.GameMode.InternetGame, myInternetPlayer);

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
        table.SetUp.SetProgress(figure.player, figure.number, progress);
    }

    /// <summary>The rules' move test for a figure of the scene.</summary>
    bool Legal(FigureController figure, int number) => Rules.IsLegal(table.State, figure.player, figure.number, number);

    FigureController? _mover;

    /// <summary>What the scene shows for each event of the table: the die, the figures, marks, the trace, the end.</summary>
    void OnTable(in TableEvent e)
    {
        switch (e.Kind)
        {
            case TableEventKind.Step:
                ShowStep(e.Step);
                return;
            case TableEventKind.Match:
                ShowModel();
                ShowEvent(e);
                return;
        }
    }

    void ShowStep(TableStep step)
    {
        switch (step)
        {
            case TableStep.DieInFlight:
                dice?.Roll();
                break;
            case TableStep.AwaitingMove:
                dice?.PutToCenter();
                SetPlayerFiguresMark(currentPlayer, true);
                break;
            case TableStep.MoveDelay:
                dice?.PutToCenter();
                break;
            case TableStep.FigureInFlight:
                SetPlayerFiguresMark(currentPlayer, false);
                break;
        }
    }

    void ShowEvent(in TableEvent te)
    {
        var e = te.Match;
        switch (e.Kind)
        {
            case MatchEventKind.Entered:
            case MatchEventKind.Moved:
                _mover = FigureOf(e.Seat, e.Figure);
                _mover?.ShowMatch();
                break;
            case MatchEventKind.Captured:
                var victim = FigureOf(e.Seat, e.Figure);
                if (victim == null) break;
                // Announced to the figure that set out: it goes home when touched. A victim of an arrival (a
                // restored game) whose capture was never announced goes at once.
                if (te.Command is TableCommand.Move or TableCommand.RemoteMove) victim.ReturnToStartHouse(_mover);
                else if (victim.opponentFigure == null && victim.DrawnProgress != 0) victim.ReturnToStartHouse(null);
                break;
            case MatchEventKind.SeatFinished:
                RecordFinishedStats(e.Seat, e.Place);
                break;
            case MatchEventKind.GameOver:
                if (te.Command == TableCommand.Leave)
                {
                    // A departure decided the game: it is over, with the board left as it stands.
                    if (Manager.State != GameManager.GameState.Playing) break;
                    Manager.State = GameManager.GameState.Finished;
                }
                else EndGame();
                break;
            case MatchEventKind.ThrowAgain:
                if (te.Command != TableCommand.RemoteThrow) dice?.PutOnPlayerPosition(currentPlayer);
                break;
            case MatchEventKind.TurnPassed:
                dice?.PutOnPlayerPosition(e.Seat);
                break;
        }
    }
}

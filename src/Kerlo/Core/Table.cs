// The turn driver is the one place in the game that steps the match (BannedSymbols.txt bans it elsewhere).
#pragma warning disable RS0030

namespace Kerlo.Core;

using Kerlo.Rules;

/// <summary>What the table waits for now: the one pending step of the turn cycle.</summary>
public enum TableStep : byte
{
    /// <summary>Nothing: seats are being set up, or nothing local is due.</summary>
    Idle,
    /// <summary>A human of this device throws by tapping the die.</summary>
    AwaitingThrow,
    /// <summary>A computer or automatic throw, counted, comes when <see cref="Table.Delay"/> expires.</summary>
    ThrowDelay,
    /// <summary>The die is in the air; <see cref="Table.DieLanded"/> gives its number.</summary>
    DieInFlight,
    /// <summary>A human of this device chooses a marked figure.</summary>
    AwaitingMove,
    /// <summary>The computer (or the automatic move) chooses a figure when <see cref="Table.Delay"/> expires.</summary>
    MoveDelay,
    /// <summary>A figure of this device's seat is on its way; <see cref="Table.FigureArrived"/> ends the move.</summary>
    FigureInFlight,
    /// <summary>A seat of another device has the turn; its throws and moves come from the room.</summary>
    RemoteTurn,
    /// <summary>The game is over.</summary>
    Over,
}

/// <summary>Which command of the table an event came from.</summary>
public enum TableCommand : byte { Start, Throw, DieLanded, Move, Arrived, Pass, Leave, RemoteThrow, RemoteMove, Restore, Delay }

/// <summary>What a <see cref="TableEvent"/> tells.</summary>
public enum TableEventKind : byte
{
    /// <summary>A step of the rules happened: <see cref="TableEvent.Match"/>.</summary>
    Match,
    /// <summary>Play is about to begin (before the first turn is given).</summary>
    Started,
    /// <summary>A saved match was put on the table.</summary>
    Restored,
    /// <summary>The pending step became <see cref="TableEvent.Step"/>.</summary>
    Step,
}

/// <summary>One thing the table tells its listeners, with the command and the source that caused it.</summary>
public readonly record struct TableEvent(TableEventKind Kind, MatchEvent Match, TableStep Step, TableCommand Command, MoveSource By);

/// <summary>Hears the table; <c>in</c> so a listener copies nothing.</summary>
public delegate void TableListener(in TableEvent e);

/// <summary>
/// The turn driver: it owns the match and the one pending step, takes every command that changes the match
/// (from the local input, the computer's delay, the room, the saved slot), runs it through the rules model and
/// tells what happened through <see cref="Happened"/>. Nothing else in the game calls a mutating step of
/// <see cref="Rules"/>; views read <see cref="State"/> and listen.
/// </summary>
/// <remarks>
/// Subscribing: <c>table.Happened += OnTable;</c> with <c>void OnTable(in TableEvent e)</c>. Rules events come
/// as <see cref="TableEventKind.Match"/> in the order the rules give them (turn, throw, move, capture, finish,
/// game over, ...); a change of the pending step comes as <see cref="TableEventKind.Step"/> after them.
/// Listeners run in the order they subscribed, synchronously, and may give the table commands back (the
/// instant die lands within the throw that started it).
/// </remarks>
public sealed class Table
{
    /// <summary>Delay of every computer or automatic throw and move, in seconds.</summary>
    public const float DelaySeconds = 0.5f;

    MatchState _match;

    public Table(BoardFacts board) => _match = MatchState.New(board);

    /// <summary>A new match on this board, nothing pending; listeners stay.</summary>
    public void Reset(BoardFacts board)
    {
        _match = MatchState.New(board);
        Step = TableStep.Idle;
        Delay.Stop();
        LastFigure = 0;
    }

    /// <summary>The match, read in place.</summary>
    public ref readonly MatchState State => ref _match;

    /// <summary>The match, as a copy.</summary>
    public MatchState Match => _match;

    /// <summary>The match for setting up a position (seats, figures, counters): no rule runs through it.</summary>
    internal ref MatchState SetUp => ref _match;

    /// <summary>What the table waits for.</summary>
    public TableStep Step { get; private set; }

    /// <summary>The delay of computer and automatic throws and moves.</summary>
    public Countdown Delay { get; } = new(false, DelaySeconds);

    /// <summary>The figure (1-based) set moving last by this device's turn cycle.</summary>
    public int LastFigure { get; private set; }

    /// <summary>Every event of the table, in order.</summary>
    public event TableListener? Happened;

    /// <summary>The automatic throw setting, for human seats.</summary>
    public Func<bool> AutomaticThrow { get; set; } = static () => false;
    /// <summary>The automatic move setting, for human seats.</summary>
    public Func<bool> AutomaticMove { get; set; } = static () => false;
    /// <summary>"Strong computer": computer seats look ahead.</summary>
    public Func<bool> StrongComputer { get; set; } = static () => false;

    /// <summary>In a game between devices the current seat is played elsewhere: nothing local is enabled.</summary>
    public bool RemoteTurn => _match.RemoteGame && _match.CurrentSeat != _match.LocalSeat;

    bool Computer(int seat) => _match.IsComputer(seat);

    /// <summary>A computer seat, or a human with the automatic throw on; never a remote turn, whose device (or the room,
    /// for a computer seat online) throws.</summary>
    public bool ThrowsByItself(int seat) => !RemoteTurn && (Computer(seat) || AutomaticThrow());

    /// <summary>Makes this a game between devices with this local seat, or not.</summary>
    public void SetRemote(bool remote, int localSeat) => _match.SetRemote(remote, localSeat);

    /// <summary>Puts the pending step somewhere, for setting up a position; play changes it only through commands.</summary>
    internal void SetUpStep(TableStep step) => Step = step;

    /// <summary>Gives the turn to the seat with nothing pending, as at the start of its turn (setting up a position).</summary>
    internal void SetUpTurn(int seat)
    {
        _match.SetTurn(seat, 0, _match.Number, MatchPhase.AwaitingThrow);
        Delay.Stop();
        Step = !Computer(seat) && !RemoteTurn ? TableStep.AwaitingThrow : TableStep.Idle;
    }

    // ------------------------------------------------------------------ commands

    /// <summary>Play begins: the turn goes to the lowest playing seat.</summary>
    public bool Start()
    {
        Tell(new TableEvent(TableEventKind.Started, default, Step, TableCommand.Start, MoveSource.Human));
        var events = Rules.Start(ref _match);
        if (!events.Ok) return false;
        Publish(events, TableCommand.Start, MoveSource.Human);
        return true;
    }

    /// <summary>
    /// The current seat throws (a tap, or a seat that throws by itself): the throw is counted; a computer or
    /// automatic throw waits for the delay, any other goes into the air at once. False when no throw is due.
    /// </summary>
    public bool Throw(MoveSource by)
    {
        // A throw the rules do not expect now (a late tap) counts for nothing.
        if (!Rules.BeginThrow(ref _match).Ok) return false;
        if (ThrowsByItself(_match.CurrentSeat))
        {
            // The throw is on its way: a tap meanwhile must not count another one.
            Delay.Start();
            SetStep(TableStep.ThrowDelay, TableCommand.Throw, by);
        }
        else SetStep(TableStep.DieInFlight, TableCommand.Throw, by);
        return true;
    }

    /// <summary>The delayed throw goes into the air now (the delay expired, or a restored one).</summary>
    public void ThrowNow()
    {
        // A restored delay may come before its throw was counted.
        if (_match.Phase == MatchPhase.AwaitingThrow) Rules.BeginThrow(ref _match);
        if (_match.Phase != MatchPhase.Throwing) return;
        SetStep(TableStep.DieInFlight, TableCommand.Delay, Computer(_match.CurrentSeat) ? MoveSource.Ai : MoveSource.Auto);
    }

    /// <summary>Advances the delay; when it expires the pending computer or automatic step happens.</summary>
    public void Tick(float deltaTime)
    {
        Delay.Update(deltaTime);
        if (!Delay.Expired) return;
        Delay.Stop();
        if (Step == TableStep.ThrowDelay) ThrowNow();
        else if (Step == TableStep.MoveDelay) ComputerMove();
    }

    /// <summary>The die came down with this number: the seat moves, throws again or the turn passes.</summary>
    public MatchError DieLanded(int number)
    {
        var events = Rules.ApplyThrow(ref _match, number);
        if (!events.Ok) return events.Error;
        int seat = _match.CurrentSeat;
        if (events.Contains(MatchEventKind.MoveRequired))
        {
            var next = RemoteTurn ? TableStep.RemoteTurn
                : Computer(seat) || AutomaticMoveNow() ? TableStep.MoveDelay
                : TableStep.AwaitingMove;
            Step = next;
            Publish(events, TableCommand.DieLanded, MoveSource.Human, announceStep: false);
            if (next == TableStep.MoveDelay) Delay.Start();
            Tell(new TableEvent(TableEventKind.Step, default, next, TableCommand.DieLanded, MoveSource.Human));
            return MatchError.None;
        }
        Publish(events, TableCommand.DieLanded, MoveSource.Human);
        return MatchError.None;
    }

    /// <summary>
    /// The number of an instant throw for the current seat, drawn with <paramref name="range"/> (min inclusive, max
    /// exclusive): a fair 1 to 6, which the rules' catch-up may replace for the lone human after turns without a move.
    /// </summary>
    public int InstantNumber(Func<int, int, int> range) => InstantNumber(range, out _);

    /// <summary><see cref="InstantNumber(Func{int, int, int})"/>; <paramref name="helped"/> tells that the catch-up rule
    /// replaced the number drawn (the die record discloses those throws).</summary>
    public int InstantNumber(Func<int, int, int> range, out bool helped)
    {
        int drawn = range(1, BoardFacts.DieFaces + 1);
        var rule = Rules.CatchUpFor(_match, drawn);
        helped = rule != CatchUp.None;
        return rule switch
        {
            CatchUp.Six => Rules.Six,
            CatchUp.FourToSix => range(4, BoardFacts.DieFaces + 1),
            _ => drawn,
        };
    }

    /// <summary>The figures of the current seat that may move with the number thrown, while a move is awaited.</summary>
    public MoveSet MovableNow =>
        _match.Phase == MatchPhase.AwaitingMove ? Rules.LegalMoves(_match, _match.Number) : default;

    /// <summary>The automatic move applies: the setting is on and there is nothing to choose.</summary>
    public bool AutomaticMoveNow() => AutomaticMove() && !RemoteTurn && NothingToChoose();

    /// <summary>All figures at home (which comes out is immaterial), or at most one figure may move.</summary>
    public bool NothingToChoose()
    {
        int seat = _match.CurrentSeat;
        bool allHome = !_match.IsPlaying(seat) || _match.AllHome(seat);
        return allHome || Rules.LegalMoves(_match, _match.Number).Count <= 1;
    }

    /// <summary>The computer chooses for the current seat and moves; with no figure to move the turn passes.</summary>
    public void ComputerMove()
    {
        int seat = _match.CurrentSeat;
        int n = _match.Phase == MatchPhase.AwaitingMove ? ChooseFigure() : 0;
        if (n != 0) MoveFigure(seat, n, Computer(seat) ? MoveSource.Ai : MoveSource.Auto);
        // After a throw with a move the rules always yield a figure; with none the turn passes.
        else if (_match.Phase == MatchPhase.AwaitingMove) PassTurn();
    }

    /// <summary>
    /// The figure the computer moves for the current seat with the number thrown: with "Strong computer" on,
    /// a computer seat looks ahead; an automatic move of a human seat always takes the simple choice.
    /// </summary>
    public int ChooseFigure() =>
        Computer(_match.CurrentSeat) && StrongComputer()
            ? StrongPlayer.Choose(_match, _match.Number)
            : ComputerPlayer.Choose(_match, _match.Number);

    /// <summary>The current seat's figure sets out with the number thrown; false when that move is not legal now.</summary>
    public bool MoveFigure(int seat, int figure, MoveSource by)
    {
        if (seat != _match.CurrentSeat) return false;
        var events = Rules.BeginMove(ref _match, figure);
        if (!events.Ok) return false;
        // The move a pending delay was for has been made.
        if (Step != TableStep.ThrowDelay) Delay.Stop();
        LastFigure = figure;
        SetStep(TableStep.FigureInFlight, TableCommand.Move, by);
        Publish(events, TableCommand.Move, by, announceStep: false);
        return true;
    }

    /// <summary>
    /// A figure reports its arrival. Only the figure this device set moving ends a move: the seat finishes, the
    /// game may end, a 6 throws again, anything else passes.
    /// </summary>
    public void FigureArrived(int seat, int figure)
    {
        if (Step == TableStep.FigureInFlight) Step = TableStep.Idle;
        // A remote figure's move was taken whole when it was sent; only this device's move ends here.
        if (_match.Phase != MatchPhase.Moving || seat != _match.CurrentSeat || figure != _match.MovingFigure) return;
        Publish(Rules.EndMove(ref _match), TableCommand.Arrived, MoveSource.Human);
    }

    /// <summary>Ends the current seat's turn now.</summary>
    public void PassTurn()
    {
        var events = Rules.PassTurn(ref _match);
        if (events.Ok) Publish(events, TableCommand.Pass, MoveSource.Human);
    }

    /// <summary>A seat's device left: the rules take its figures off; the turn passes if it was its turn.</summary>
    public MatchEvents SeatLeaves(int seat)
    {
        var events = Rules.SeatLeaves(ref _match, seat);
        if (events.Ok) Publish(events, TableCommand.Leave, MoveSource.Remote);
        return events;
    }

    /// <summary>A remote seat's throw, already checked with <see cref="Rules.CheckThrow"/>.</summary>
    public MatchEvents RemoteThrow(int number)
    {
        var events = Rules.ApplyThrow(ref _match, number);
        if (!events.Ok) return events;
        if (events.Contains(MatchEventKind.MoveRequired)) Step = TableStep.RemoteTurn;
        Publish(events, TableCommand.RemoteThrow, MoveSource.Remote, announceStep: !events.Contains(MatchEventKind.MoveRequired));
        return events;
    }

    /// <summary>A remote seat's whole move, already checked with <see cref="Rules.CheckMove"/>.</summary>
    public MatchEvents RemoteMove(int figure)
    {
        var events = Rules.ApplyMove(ref _match, figure);
        if (events.Ok) Publish(events, TableCommand.RemoteMove, MoveSource.Remote);
        return events;
    }

    /// <summary>Puts a saved match on the table with its pending step; the caller shows it and replays an arrival.</summary>
    internal void Restore(in MatchState restored, SavedPending pending)
    {
        _match = restored;
        LastFigure = pending.movingFigure > 0 ? pending.movingFigure : LastFigure;
        Step = pending.movingFigure > 0 ? TableStep.FigureInFlight
            : pending.aiRollDice ? TableStep.ThrowDelay
            : pending.aiMoveFigure ? TableStep.MoveDelay
            : pending.moveEnabled ? TableStep.AwaitingMove
            : pending.rollEnabled ? TableStep.AwaitingThrow
            : TableStep.Idle;
        Tell(new TableEvent(TableEventKind.Restored, default, Step, TableCommand.Restore, MoveSource.Human));
    }

    // ------------------------------------------------------------------ what follows a step

    void SetStep(TableStep step, TableCommand command, MoveSource by)
    {
        Step = step;
        Tell(new TableEvent(TableEventKind.Step, default, step, command, by));
    }

    // Tells the rules' events, then sets up what the seat does next: a new turn or another throw.
    void Publish(in MatchEvents events, TableCommand command, MoveSource by, bool announceStep = true)
    {
        TableStep before = Step;
        bool over = false, again = false, turn = false;
        foreach (var e in events)
        {
            if (e.Kind == MatchEventKind.GameOver) over = true;
            else if (e.Kind == MatchEventKind.ThrowAgain) again = true;
            else if (e.Kind == MatchEventKind.TurnPassed) turn = true;
        }
        if (over) Step = TableStep.Over;
        foreach (var e in events) Tell(new TableEvent(TableEventKind.Match, e, Step, command, by));
        if (over) Delay.Stop();
        if (!over && (again || turn)) NextThrow(command, by);
        else if (announceStep && Step != before) Tell(new TableEvent(TableEventKind.Step, default, Step, command, by));
    }

    // The seat of the turn throws by itself after the delay, or waits for a tap; a remote seat's device throws.
    void NextThrow(TableCommand command, MoveSource by)
    {
        int seat = _match.CurrentSeat;
        if (ThrowsByItself(seat))
        {
            Step = TableStep.Idle;
            Throw(Computer(seat) ? MoveSource.Ai : MoveSource.Auto);
        }
        else SetStep(RemoteTurn ? TableStep.RemoteTurn : TableStep.AwaitingThrow, command, by);
    }

    void Tell(in TableEvent e) => Happened?.Invoke(e);
}

using System.Globalization;
using System.Text;

namespace Kerlo.Rules;

/// <summary>One seat of a recorded game as it was set up.</summary>
public readonly record struct RecordSeat(bool Playing, bool Computer, string Name, Rgb Colour);

/// <summary>A throw (its number, and whether the catch-up rule gave it) or a move (the figure), in the order they happened.</summary>
public readonly record struct RecordStep(bool IsMove, int Number, bool Helped, int Figure)
{
    /// <summary>A throw that came down with the number.</summary>
    public static RecordStep Throw(int number, bool helped) => new(false, number, helped, 0);
    /// <summary>A move of the current seat's figure.</summary>
    public static RecordStep Move(int figure) => new(true, 0, false, figure);
}

/// <summary>
/// A whole game as it was played on one device: the board, the seats (on or off, computer or human, name, colour)
/// and every throw and move. Whose turn it was, captures, finishes and the end follow from the rules, so they are
/// not stored; replaying the steps through <see cref="Rules"/> gives them back and checks the record on the way.
/// </summary>
public sealed class GameRecord
{
    /// <summary>The first word of a stored record; a record of another kind is not read.</summary>
    public const string Magic = "kerlo-game-1";

    /// <summary>Longest stored text read back; a real game is a few kilobytes.</summary>
    public const int MaxTextLength = 256 * 1024;

    /// <summary>Longest name kept per seat.</summary>
    public const int MaxNameLength = 40;

    readonly RecordSeat[] _seats;
    readonly List<RecordStep> _steps = new();

    /// <summary>A record of a game about to start on the board with these seats (one per seat of the board).</summary>
    public GameRecord(BoardKind board, IReadOnlyList<RecordSeat> seats)
    {
        ArgumentNullException.ThrowIfNull(seats);
        Board = BoardFacts.For(board);
        if (seats.Count != Board.Seats) throw new ArgumentException($"{Board.Seats} seats expected, got {seats.Count}", nameof(seats));
        _seats = seats.Select(s => s with { Name = Clip(s.Name) }).ToArray();
    }

    static string Clip(string? name) => string.IsNullOrEmpty(name) ? "" : name.Length <= MaxNameLength ? name : name[..MaxNameLength];

    /// <summary>The board played on.</summary>
    public BoardFacts Board { get; }
    /// <summary>One entry per seat of the board, seat 1 first.</summary>
    public IReadOnlyList<RecordSeat> Seats => _seats;
    /// <summary>Every throw and move, in order.</summary>
    public IReadOnlyList<RecordStep> Steps => _steps;

    /// <summary>A throw came down with the number; helped when the catch-up rule drew it.</summary>
    public void AddThrow(int number, bool helped)
    {
        if (number < 1 || number > BoardFacts.DieFaces) throw new ArgumentOutOfRangeException(nameof(number));
        _steps.Add(RecordStep.Throw(number, helped));
    }

    /// <summary>The current seat moved this figure.</summary>
    public void AddMove(int figure)
    {
        if (!Board.IsFigure(figure)) throw new ArgumentOutOfRangeException(nameof(figure));
        _steps.Add(RecordStep.Move(figure));
    }

    /// <summary>The match as it stood before the first turn: seats on and off, computer seats, nothing thrown.</summary>
    public MatchState NewMatch()
    {
        var s = MatchState.New(Board);
        for (int p = 1; p <= Board.Seats; p++)
        {
            s.SetPlaying(p, _seats[p - 1].Playing);
            s.SetComputer(p, _seats[p - 1].Computer);
        }
        return s;
    }

    // ------------------------------------------------------------------ stored text

    /// <summary>
    /// One line: the magic word, the board, the seats ("on,computer,colour,name" with the name escaped) and the steps,
    /// a character each: '1'..'6' a throw, 'a'..'f' a throw the catch-up rule gave, 'A'..'D' a move of that figure.
    /// </summary>
    public string Serialise()
    {
        var sb = new StringBuilder(64 + _steps.Count);
        sb.Append(Magic).Append(';').Append((int)Board.Kind).Append(';');
        for (int i = 0; i < _seats.Length; i++)
        {
            var s = _seats[i];
            if (i > 0) sb.Append('|');
            sb.Append(s.Playing ? '1' : '0').Append(',').Append(s.Computer ? '1' : '0').Append(',').Append(s.Colour.ToString())
              .Append(',').Append(Uri.EscapeDataString(s.Name));
        }
        sb.Append(';');
        foreach (var step in _steps)
            sb.Append(step.IsMove ? (char)('A' + step.Figure - 1) : step.Helped ? (char)('a' + step.Number - 1) : (char)('0' + step.Number));
        return sb.ToString();
    }

    /// <summary>Reads a stored record and replays it through the rules; false with a one-line reason when any of it is wrong.</summary>
    public static bool TryParse(string? text, out GameRecord? record, out ReplayTimeline? timeline, out string? problem) =>
        TryParse(text, mustEnd: true, out record, out timeline, out problem);

    /// <summary>As <see cref="TryParse(string?, out GameRecord?, out ReplayTimeline?, out string?)"/>; a game still in
    /// progress passes when <paramref name="mustEnd"/> is false.</summary>
    public static bool TryParse(string? text, bool mustEnd, out GameRecord? record, out ReplayTimeline? timeline, out string? problem)
    {
        record = null;
        timeline = null;
        problem = Parse(text, out var parsed);
        if (problem != null) return false;
        timeline = ReplayTimeline.Build(parsed!, out problem, mustEnd);
        if (problem != null)
        {
            timeline = null;
            return false;
        }
        record = parsed;
        return true;
    }

    static string? Parse(string? text, out GameRecord? record)
    {
        record = null;
        if (string.IsNullOrEmpty(text)) return "it is empty";
        if (text.Length > MaxTextLength) return "it is too long";
        var parts = text.Split(';');
        if (parts.Length != 4 || parts[0] != Magic) return "it is not a game record";
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int kind) || kind < 0 || kind > 2)
            return "its board is unknown";
        var board = BoardFacts.For((BoardKind)kind);
        var seatTexts = parts[2].Split('|');
        if (seatTexts.Length != board.Seats) return $"it has {seatTexts.Length} seats, the board {board.Seats}";
        var seats = new RecordSeat[board.Seats];
        for (int i = 0; i < seats.Length; i++)
        {
            var f = seatTexts[i].Split(',');
            if (f.Length != 4 || f[0] is not ("0" or "1") || f[1] is not ("0" or "1") || !TryColour(f[2], out var colour))
                return $"seat {i + 1} is unreadable";
            string name;
            try
            {
                name = Uri.UnescapeDataString(f[3]);
            }
            catch (UriFormatException)
            {
                return $"seat {i + 1}'s name is unreadable";
            }
            if (name.Length > MaxNameLength || name.Any(char.IsControl)) return $"seat {i + 1}'s name is unreadable";
            seats[i] = new RecordSeat(f[0] == "1", f[1] == "1", name, colour);
        }
        var r = new GameRecord(board.Kind, seats);
        foreach (char c in parts[3])
        {
            if (c >= '1' && c <= '6') r._steps.Add(RecordStep.Throw(c - '0', false));
            else if (c >= 'a' && c <= 'f') r._steps.Add(RecordStep.Throw(c - 'a' + 1, true));
            else if (c >= 'A' && c < 'A' + board.FiguresPerSeat) r._steps.Add(RecordStep.Move(c - 'A' + 1));
            else return "it holds a step that is neither a throw nor a move";
        }
        record = r;
        return null;
    }

    static bool TryColour(string hex, out Rgb colour)
    {
        colour = default;
        if (hex.Length != 6 || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        colour = new Rgb((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

/// <summary>One move of a replay and the match just after it (captures, finishes and the next turn included);
/// <see cref="Throws"/> are the seat's numbers in this turn up to the move, the move's own last ("1, 1, 6").</summary>
public readonly record struct ReplayMove(int Seat, int Figure, int Number, int From, int To, MatchState After, string Throws);

/// <summary>
/// A recorded game played again through the rules: the position before the first move and after every move, and the
/// die's numbers per seat. Built only from a record the rules accept from its first step to the end of the game.
/// </summary>
public sealed class ReplayTimeline
{
    readonly List<ReplayMove> _moves = new();
    readonly DieTally[] _tallies;

    ReplayTimeline(GameRecord record, MatchState start)
    {
        Record = record;
        Start = start;
        _tallies = new DieTally[record.Board.Seats];
        for (int i = 0; i < _tallies.Length; i++) _tallies[i] = new DieTally();
    }

    /// <summary>The record played.</summary>
    public GameRecord Record { get; }
    /// <summary>The match when the first seat had the turn, before any throw.</summary>
    public MatchState Start { get; }
    /// <summary>Every move, in order.</summary>
    public IReadOnlyList<ReplayMove> Moves => _moves;
    /// <summary>Number of moves.</summary>
    public int Count => _moves.Count;
    /// <summary>The match at the end of the record.</summary>
    public MatchState End { get; private set; }

    /// <summary>The position after move <paramref name="move"/> (1-based); 0 is the start.</summary>
    public MatchState After(int move)
    {
        if (move < 0 || move > _moves.Count) throw new ArgumentOutOfRangeException(nameof(move), move, $"0 to {_moves.Count}");
        return move == 0 ? Start : _moves[move - 1].After;
    }

    /// <summary>How the die fell for a seat (1-based) in this game.</summary>
    public DieTally TallyOf(int seat) => _tallies[seat - 1];

    /// <summary>Replays the record; a reason when a step does not fit the rules or the game does not end.</summary>
    public static ReplayTimeline Build(GameRecord record, out string? problem, bool mustEnd = true)
    {
        ArgumentNullException.ThrowIfNull(record);
        var s = record.NewMatch();
        var start = Rules.Start(ref s);
        var t = new ReplayTimeline(record, s);
        problem = start.Ok ? null : "no seat plays";
        if (problem != null) return t;
        if (s.TakingPartCount < 2) problem = "fewer than two seats play";
        var turnThrows = new List<int>();
        int throwsBy = 0;
        for (int i = 0; i < record.Steps.Count && problem == null; i++)
        {
            var step = record.Steps[i];
            int seat = s.CurrentSeat;
            if (s.Phase == MatchPhase.Finished) problem = $"step {i + 1} comes after the end of the game";
            else if (!step.IsMove)
            {
                if (step.Helped && (Rules.CatchUpFor(s, 1) == CatchUp.None || step.Number < 4))
                    problem = $"step {i + 1} says the catch-up rule gave a {step.Number}, which it could not";
                else
                {
                    var e = Rules.ApplyThrow(ref s, step.Number);
                    if (!e.Ok) problem = $"step {i + 1} throws when the rules expect a move ({e.Error})";
                    else
                    {
                        t._tallies[seat - 1].Add(step.Number, step.Helped);
                        if (seat != throwsBy) turnThrows.Clear();
                        throwsBy = seat;
                        turnThrows.Add(step.Number);
                    }
                }
            }
            else
            {
                int from = s.Phase == MatchPhase.AwaitingMove && record.Board.IsFigure(step.Figure) ? s.Progress(seat, step.Figure) : 0;
                int number = s.Number;
                var e = Rules.ApplyMove(ref s, step.Figure);
                if (!e.Ok) problem = $"step {i + 1} moves figure {step.Figure}, which the rules do not allow ({e.Error})";
                else
                {
                    t._moves.Add(new ReplayMove(seat, step.Figure, number, from, s.Progress(seat, step.Figure), s, string.Join(", ", turnThrows)));
                    turnThrows.Clear();
                }
            }
        }
        if (problem == null && mustEnd && s.Phase != MatchPhase.Finished) problem = "the game does not end";
        t.End = s;
        return t;
    }
}

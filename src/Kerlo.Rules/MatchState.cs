using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kerlo.Rules;

/// <summary>Where a match stands in its turn cycle.</summary>
public enum MatchPhase : byte
{
    /// <summary>Seats are being chosen; nobody has the turn yet.</summary>
    SettingUp,
    /// <summary>The current seat is to throw.</summary>
    AwaitingThrow,
    /// <summary>A throw is counted and on its way (the die rolls, or a computer's delay runs); its number is not known yet.</summary>
    Throwing,
    /// <summary>The number is known and at least one figure may move: the current seat must choose one.</summary>
    AwaitingMove,
    /// <summary>A figure has set out; what follows its arrival (finish, another throw, the next turn) is still to come.</summary>
    Moving,
    /// <summary>The game is over.</summary>
    Finished,
}

/// <summary>
/// One match as plain values: every figure's progress, the seats (playing, computer, left, finished and
/// their places), whose turn it is, the throws of this turn, the die's number, the catch-up counter and the
/// phase. A small struct without references to the heap but the board: copying it is cheap, so a search can
/// branch on it. Change it through <see cref="Rules"/>; the setters here are for setting a match up.
/// </summary>
/// <remarks>Seats and figures are numbered from 1, as the game numbers them.</remarks>
public struct MatchState : IEquatable<MatchState>
{
    [InlineArray(BoardFacts.MaxSeats * BoardFacts.MaxFigures)]
    struct Progresses { byte _first; }

    [InlineArray(BoardFacts.MaxSeats)]
    struct Places { byte _first; }

    BoardFacts _board;
    Progresses _progress;
    Places _place;
    byte _playing, _computer, _left, _finished;
    byte _current, _number, _moving, _localSeat;
    MatchPhase _phase;
    bool _remote;
    int _throws, _rounds;

    /// <summary>A match on this board being set up: every seat off, every figure at home.</summary>
    public static MatchState New(BoardFacts board)
    {
        ArgumentNullException.ThrowIfNull(board);
        return new MatchState { _board = board };
    }

    /// <summary>The board. Null only for a default value that <see cref="New"/> did not make.</summary>
    public readonly BoardFacts Board => _board;
    /// <summary>Where the turn cycle stands.</summary>
    public readonly MatchPhase Phase => _phase;
    /// <summary>The seat whose turn it is; 0 before the first turn.</summary>
    public readonly int CurrentSeat => _current;
    /// <summary>Throws counted in the current turn, extra throws after a 6 included.</summary>
    public readonly int ThrowsThisTurn => _throws;
    /// <summary>The die's last number, 1 to 6; 0 before the first throw.</summary>
    public readonly int Number => _number;
    /// <summary>The catch-up counter of the lone human seat (see <see cref="Rules.CatchUpFor"/>).</summary>
    public readonly int RoundsWithoutMove => _rounds;
    /// <summary>The figure that set out last (1-based); meaningful while <see cref="Phase"/> is Moving.</summary>
    public readonly int MovingFigure => _moving;
    /// <summary>A game between devices: the lone-human end rule is off and the catch-up counter ignores the local seat.</summary>
    public readonly bool RemoteGame => _remote;
    /// <summary>In a remote game, the seat played on this device; 0 otherwise.</summary>
    public readonly int LocalSeat => _localSeat;

    static byte Bit(int seat) => (byte)(1 << (seat - 1));

    static bool Has(byte mask, int seat) => seat >= 1 && seat <= BoardFacts.MaxSeats && (mask & Bit(seat)) != 0;

    /// <summary>The seat was switched on for this match (it stays on after it has finished or left).</summary>
    public readonly bool TakesPart(int seat) => Has(_playing, seat);
    /// <summary>The seat takes part and has not left: its figures are on the board and count for the rules.</summary>
    public readonly bool IsPlaying(int seat) => Has(_playing, seat) && !Has(_left, seat);
    /// <summary>The seat is played by the computer.</summary>
    public readonly bool IsComputer(int seat) => Has(_computer, seat);
    /// <summary>The seat is not played by the computer (also true for a seat that is off).</summary>
    public readonly bool IsHuman(int seat) => seat >= 1 && seat <= BoardFacts.MaxSeats && !Has(_computer, seat);
    /// <summary>The seat's device has left a remote game.</summary>
    public readonly bool HasLeft(int seat) => Has(_left, seat);
    /// <summary>All the seat's figures reached the target house and it has its place.</summary>
    public readonly bool IsFinished(int seat) => Has(_finished, seat);
    /// <summary>The seat's finishing place, 1 for the first; 0 while it has not finished.</summary>
    public readonly int PlaceOfSeat(int seat) => seat >= 1 && seat <= BoardFacts.MaxSeats ? _place[seat - 1] : 0;

    /// <summary>The progress of a figure (0 at home, 1..F on the track, F+1..F+T in the target house).</summary>
    public readonly int Progress(int seat, int figure)
    {
        CheckFigure(seat, figure);
        return _progress[(seat - 1) * BoardFacts.MaxFigures + figure - 1];
    }

    /// <summary>The place of a figure: -1 at home, its track field, or its progress in the target house.</summary>
    public readonly int PlaceOf(int seat, int figure) => _board.PlaceOf(seat, Progress(seat, figure));

    // For seats and figures the caller has already checked against the board: no range checks on these hot paths.
    internal readonly int At(int seat, int figure) =>
        Unsafe.Add(ref MemoryMarshal.GetReference((ReadOnlySpan<byte>)_progress), (seat - 1) * BoardFacts.MaxFigures + figure - 1);

    /// <summary>The seat's four progress bytes in one word, figure 1 in the lowest byte; figures the board lacks are 0.</summary>
    internal readonly uint SeatWord(int seat) =>
        Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref MemoryMarshal.GetReference((ReadOnlySpan<byte>)_progress), (seat - 1) * BoardFacts.MaxFigures));

    /// <summary>Seats that play, have not left and have not finished, one bit a seat (seat 1 in bit 0).</summary>
    internal readonly int OpenSeats => _playing & ~_left & ~_finished;

    /// <summary>Seats that play and have not left, one bit a seat.</summary>
    internal readonly int PlayingSeats => _playing & ~_left;

    /// <summary>The board's other seats that play and have not left, one bit a seat.</summary>
    internal readonly int OtherPlayingSeats(int seat) => PlayingSeats & BoardSeats & ~SeatBit(seat);

    /// <summary>The board's other seats still racing (playing, not left, not finished), one bit a seat.</summary>
    internal readonly int OtherOpenSeats(int seat) => OpenSeats & BoardSeats & ~SeatBit(seat);

    readonly int BoardSeats => (1 << _board.Seats) - 1;

    static int SeatBit(int seat) => (uint)(seat - 1) < BoardFacts.MaxSeats ? 1 << (seat - 1) : 0;

    /// <summary>Takes the lowest seat out of a set of seats and returns it.</summary>
    internal static int TakeSeat(ref int seats)
    {
        int seat = System.Numerics.BitOperations.TrailingZeroCount(seats) + 1;
        seats &= seats - 1;
        return seat;
    }

    readonly void CheckFigure(int seat, int figure)
    {
        if (_board == null) throw new InvalidOperationException("The match has no board: make it with MatchState.New.");
        if (!_board.IsSeat(seat)) throw new ArgumentOutOfRangeException(nameof(seat), seat, "no such seat on " + _board.Name);
        if (!_board.IsFigure(figure)) throw new ArgumentOutOfRangeException(nameof(figure), figure, "no such figure on " + _board.Name);
    }

    /// <summary>Every figure of the seat is at home (true for a seat without figures in play).</summary>
    public readonly bool AllHome(int seat)
    {
        CheckFigure(seat, 1);
        return SeatWord(seat) == 0;
    }

    /// <summary>At least one figure of the seat is at home.</summary>
    public readonly bool AnyHome(int seat)
    {
        CheckFigure(seat, 1);
        return AnyHomeAt(seat);
    }

    // The board's figures of the seat, the bytes beyond them set so that they never read as at home.
    internal readonly bool AnyHomeAt(int seat)
    {
        uint w = SeatWord(seat) | ~FigureBytes(_board.FiguresPerSeat);
        return ((w - 0x01010101u) & ~w & 0x80808080u) != 0;
    }

    /// <summary>Every figure of the seat is in its target house.</summary>
    public readonly bool AllInTarget(int seat)
    {
        CheckFigure(seat, 1);
        return AllInTargetAt(seat);
    }

    internal readonly bool AllInTargetAt(int seat)
    {
        uint w = SeatWord(seat);
        int f = _board.TrackFields;
        for (int n = _board.FiguresPerSeat; n > 0; n--, w >>= 8)
            if ((w & 0xFF) <= f) return false;
        return true;
    }

    // A mask of the low bytes that hold the board's figures in a seat word.
    static uint FigureBytes(int figures) => figures >= 4 ? uint.MaxValue : (1u << (8 * figures)) - 1;

    /// <summary>Seats switched on for the match, finished ones included.</summary>
    public readonly int TakingPartCount => System.Numerics.BitOperations.PopCount(_playing);

    /// <summary>Seats that have finished.</summary>
    public readonly int FinishedCount => System.Numerics.BitOperations.PopCount(_finished);

    /// <summary>Exactly one seat of the game (playing or finished) is human.</summary>
    public readonly bool OnlyOneHuman
    {
        get
        {
            int humans = 0;
            for (int p = 1; p <= _board.Seats; p++)
                if ((IsPlaying(p) || IsFinished(p)) && !IsComputer(p)) humans++;
            return humans == 1;
        }
    }

    /// <summary>The lowest seat above <paramref name="after"/> that plays and has not finished; 0 if none.</summary>
    public readonly int NextSeatAbove(int after)
    {
        int open = OpenSeats & BoardSeats;
        if (after > 0) open = after >= BoardFacts.MaxSeats ? 0 : open & ~((1 << after) - 1);
        return open == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(open) + 1;
    }

    /// <summary>The seat that gets the turn after <paramref name="after"/>, round the table; 0 if none.</summary>
    public readonly int NextSeat(int after)
    {
        int next = NextSeatAbove(after);
        return next != 0 ? next : NextSeatAbove(0);
    }

    // ---- Setting a match up (seats, a restored position, tests). Play goes through Rules. ----

    /// <summary>Switches a seat on or off for the match.</summary>
    public void SetPlaying(int seat, bool playing) => Set(ref _playing, seat, playing);

    /// <summary>Makes a seat a computer seat or a human one.</summary>
    public void SetComputer(int seat, bool computer) => Set(ref _computer, seat, computer);

    /// <summary>Marks a seat finished with its place (1..), or not finished with place 0.</summary>
    public void SetFinished(int seat, int place)
    {
        if (place < 0 || place > BoardFacts.MaxSeats) throw new ArgumentOutOfRangeException(nameof(place), place, "a place is 0 to 6");
        Set(ref _finished, seat, place > 0);
        _place[seat - 1] = (byte)place;
    }

    /// <summary>Marks a seat as having left a remote game (or back); <see cref="Rules.SeatLeaves"/> is the move in play.</summary>
    public void SetLeft(int seat, bool left) => Set(ref _left, seat, left);

    /// <summary>Makes this a game between devices, this device playing <paramref name="localSeat"/> (0 for none).</summary>
    public void SetRemote(bool remote, int localSeat)
    {
        if (localSeat < 0 || localSeat > BoardFacts.MaxSeats) throw new ArgumentOutOfRangeException(nameof(localSeat));
        _remote = remote;
        _localSeat = (byte)localSeat;
    }

    /// <summary>Puts a figure at a progress, without any rule (a restored position).</summary>
    public void SetProgress(int seat, int figure, int progress)
    {
        CheckFigure(seat, figure);
        if (!_board.IsProgress(progress))
            throw new ArgumentOutOfRangeException(nameof(progress), progress, "progress on " + _board.Name + " is 0 to " + _board.MaxProgress);
        _progress[(seat - 1) * BoardFacts.MaxFigures + figure - 1] = (byte)progress;
    }

    /// <summary>
    /// Puts the turn cycle somewhere, without any rule (a restored game): the seat to play, the throws of its
    /// turn, the die's number, the phase and, while Moving, the figure that set out.
    /// </summary>
    public void SetTurn(int seat, int throwsThisTurn, int number, MatchPhase phase, int movingFigure = 0)
    {
        if (seat < 0 || seat > BoardFacts.MaxSeats) throw new ArgumentOutOfRangeException(nameof(seat));
        ArgumentOutOfRangeException.ThrowIfNegative(throwsThisTurn);
        if (number < 0 || number > BoardFacts.DieFaces) throw new ArgumentOutOfRangeException(nameof(number));
        if (movingFigure < 0 || movingFigure > BoardFacts.MaxFigures) throw new ArgumentOutOfRangeException(nameof(movingFigure));
        _current = (byte)seat;
        _throws = throwsThisTurn;
        _number = (byte)number;
        _phase = phase;
        _moving = (byte)movingFigure;
    }

    /// <summary>Sets the catch-up counter.</summary>
    public void SetRoundsWithoutMove(int rounds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rounds);
        _rounds = rounds;
    }

    static void Set(ref byte mask, int seat, bool on)
    {
        if (seat < 1 || seat > BoardFacts.MaxSeats) throw new ArgumentOutOfRangeException(nameof(seat), seat, "a seat is 1 to 6");
        if (on) mask |= Bit(seat);
        else mask &= (byte)~Bit(seat);
    }

    // ---- Used by Rules. ----

    internal void PutProgress(int seat, int figure, int progress) =>
        _progress[(seat - 1) * BoardFacts.MaxFigures + figure - 1] = (byte)progress;

    internal void Finish(int seat, int place)
    {
        _finished |= Bit(seat);
        _place[seat - 1] = (byte)place;
    }

    internal void Leave(int seat) => _left |= Bit(seat);
    internal void GiveTurn(int seat) { _current = (byte)seat; _throws = 0; _phase = MatchPhase.AwaitingThrow; }
    internal void CountThrow() => _throws++;
    internal void SetNumber(int number) => _number = (byte)number;
    internal void SetPhase(MatchPhase phase) => _phase = phase;
    internal void SetMoving(int figure) => _moving = (byte)figure;
    internal void AddRounds(int n) => _rounds += n;
    internal void ResetRounds() => _rounds = 0;

    /// <summary>
    /// Checks the match as a whole: positions within the board, no two figures of a seat on one place, no two
    /// seats on one track field (but a capture that is about to land), finished seats and places that agree
    /// with the figures, a current seat that may play in this phase, a die number that fits the phase, and a
    /// game that is not already decided. Returns null when it holds, otherwise what is wrong.
    /// </summary>
    public readonly string? Problem()
    {
        var b = _board;
        if (b == null) return "no board";
        int f = b.TrackFields;
        int finished = 0;
        Span<bool> placeTaken = stackalloc bool[BoardFacts.MaxSeats + 1];
        placeTaken.Clear();
        for (int p = 1; p <= b.Seats; p++)
        {
            if (IsFinished(p) && !TakesPart(p)) return $"seat {p} finished without playing";
            if (!TakesPart(p))
            {
                if (PlaceOfSeat(p) != 0) return $"seat {p} has a place but does not play";
                continue;
            }
            bool home = AllInTarget(p);
            if (IsFinished(p))
            {
                if (!home) return $"seat {p} finished with figures outside its target house";
                int place = PlaceOfSeat(p);
                if (place < 1 || place > BoardFacts.MaxSeats || placeTaken[place]) return $"seat {p} has place {place}";
                placeTaken[place] = true;
                finished++;
            }
            else
            {
                if (home && !(_phase == MatchPhase.Moving && p == _current)) return $"seat {p} has every figure home but has not finished";
                if (PlaceOfSeat(p) != 0) return $"seat {p} has a place but has not finished";
            }
            if (!IsPlaying(p)) continue;
            for (int n = 1; n <= b.FiguresPerSeat; n++)
            {
                int place = PlaceOf(p, n);
                if (place < 0) continue;
                for (int m = n + 1; m <= b.FiguresPerSeat; m++)
                    if (PlaceOf(p, m) == place) return $"figures {n} and {m} of seat {p} share a place";
                if (place >= f) continue;
                for (int q = p + 1; q <= b.Seats; q++)
                {
                    if (!IsPlaying(q)) continue;
                    for (int m = 1; m <= b.FiguresPerSeat; m++)
                        if (PlaceOf(q, m) == place && !CaptureDue(p, n, q, m)) return $"seats {p} and {q} share track field {place}";
                }
            }
        }
        for (int p = b.Seats + 1; p <= BoardFacts.MaxSeats; p++)
            if (TakesPart(p) || IsFinished(p)) return $"there is no seat {p} on {b.Name}";
        for (int k = 1; k <= finished; k++)
            if (!placeTaken[k]) return $"no seat has place {k}";

        if (_rounds < 0 || _throws < 0) return "negative counter";
        switch (_phase)
        {
            case MatchPhase.SettingUp:
                return null;
            case MatchPhase.Finished:
                return null;
        }
        int cur = _current;
        if (!b.IsSeat(cur)) return $"the turn is with seat {cur}, which the board does not have";
        if (!IsPlaying(cur)) return $"the turn is with seat {cur}, which does not play";
        int open = 0;
        for (int p = 1; p <= b.Seats; p++)
            if (IsPlaying(p) && !IsFinished(p)) open++;
        if (open < 2) return "fewer than two seats are left to play";
        if (Rules.IsDecided(this)) return "the game is already decided";
        switch (_phase)
        {
            case MatchPhase.AwaitingThrow:
            case MatchPhase.Throwing:
                // A seat that finished with a 6 still has its extra throw.
                if (_number > BoardFacts.DieFaces) return $"the die shows {_number}";
                if (_phase == MatchPhase.Throwing && _throws < 1) return "a throw under way is not counted";
                return null;
            case MatchPhase.AwaitingMove:
                if (IsFinished(cur)) return $"seat {cur} has finished and cannot move";
                if (_number < 1 || _number > BoardFacts.DieFaces) return $"the die shows {_number}";
                if (Rules.LegalMoves(this, _number).IsEmpty) return $"seat {cur} has no move with {_number}";
                return null;
            case MatchPhase.Moving:
                if (IsFinished(cur)) return $"seat {cur} has finished and cannot move";
                if (_number < 1 || _number > BoardFacts.DieFaces) return $"the die shows {_number}";
                if (!b.IsFigure(_moving) || Progress(cur, _moving) == 0) return $"figure {_moving} of seat {cur} is not under way";
                return null;
            default:
                return $"no phase {(int)_phase}";
        }
    }

    /// <summary>Same board, positions, seats, turn, counters and phase.</summary>
    public readonly bool Equals(MatchState other) =>
        ReferenceEquals(_board, other._board) &&
        ((ReadOnlySpan<byte>)_progress).SequenceEqual(other._progress) &&
        ((ReadOnlySpan<byte>)_place).SequenceEqual(other._place) &&
        _playing == other._playing && _computer == other._computer && _left == other._left && _finished == other._finished &&
        _current == other._current && _number == other._number && _moving == other._moving && _localSeat == other._localSeat &&
        _phase == other._phase && _remote == other._remote && _throws == other._throws && _rounds == other._rounds;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is MatchState other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        h.AddBytes(_progress);
        h.Add(_playing | (_finished << 8) | (_left << 16) | (_computer << 24));
        h.Add(_current | (_number << 8) | ((int)_phase << 16) | (_moving << 24));
        h.Add(_throws);
        h.Add(_rounds);
        return h.ToHashCode();
    }

    /// <summary>Equal matches.</summary>
    public static bool operator ==(MatchState a, MatchState b) => a.Equals(b);

    /// <summary>Different matches.</summary>
    public static bool operator !=(MatchState a, MatchState b) => !a.Equals(b);

    // Two seats share a field only while the figure that set out last stands on a figure it is about to send home.
    readonly bool CaptureDue(int p, int n, int q, int m) =>
        _phase == MatchPhase.Moving && ((p == _current && n == _moving) || (q == _current && m == _moving));
}

using System.Runtime.CompilerServices;

namespace Kerlo.Rules;

/// <summary>What happened in a match, one step at a time.</summary>
public enum MatchEventKind : byte
{
    /// <summary>The turn went to <see cref="MatchEvent.Seat"/>.</summary>
    TurnPassed,
    /// <summary>The seat's throw came down with <see cref="MatchEvent.Number"/>; <see cref="MatchEvent.Count"/> is the throw's count in this turn.</summary>
    Thrown,
    /// <summary>The seat must choose a figure to move with the number thrown.</summary>
    MoveRequired,
    /// <summary>The seat throws again (a 6, or no 6 yet while every figure is at home); <see cref="MatchEvent.EarnedBySix"/> tells which.</summary>
    ThrowAgain,
    /// <summary>A figure left the start house onto its start field.</summary>
    Entered,
    /// <summary>A figure moved from <see cref="MatchEvent.From"/> to <see cref="MatchEvent.To"/> (progress).</summary>
    Moved,
    /// <summary>A figure of <see cref="MatchEvent.Seat"/> was sent home by a figure of <see cref="MatchEvent.By"/>.</summary>
    Captured,
    /// <summary>A figure moved from the track into its target house.</summary>
    ReachedTarget,
    /// <summary>Every figure of the seat is home: it finished with <see cref="MatchEvent.Place"/>.</summary>
    SeatFinished,
    /// <summary>The game is over.</summary>
    GameOver,
    /// <summary>The seat's device left the game; its figures are off the board.</summary>
    SeatLeft,
}

/// <summary>One thing that happened. Only the members its kind names carry a meaning.</summary>
public readonly struct MatchEvent
{
    // One word, made in a register and stored at once: kind, seat, figure, number and by in four bits each,
    // from and to in eight, the place or throw count in the top sixteen.
    readonly ulong _bits;

    internal MatchEvent(MatchEventKind kind, int seat, int figure = 0, int number = 0, int from = 0, int to = 0, int by = 0, int extra = 0)
    {
        // A place, or a throw count (saturating: no turn has 32,767 throws).
        ulong count = (ulong)Math.Min(extra, short.MaxValue) & 0xFFFF;
        _bits = ((ulong)kind & 0xF) | ((ulong)(seat & 0xF) << 4) | ((ulong)(figure & 0xF) << 8) | ((ulong)(number & 0xF) << 12)
            | ((ulong)(by & 0xF) << 16) | ((ulong)(from & 0xFF) << 20) | ((ulong)(to & 0xFF) << 28) | (count << 36);
    }

    /// <summary>What happened.</summary>
    public MatchEventKind Kind => (MatchEventKind)(_bits & 0xF);
    /// <summary>The seat it happened to.</summary>
    public int Seat => (int)(_bits >> 4) & 0xF;
    /// <summary>The figure (1-based) for Entered, Moved, Captured and ReachedTarget.</summary>
    public int Figure => (int)(_bits >> 8) & 0xF;
    /// <summary>The die's number for Thrown, Entered and Moved.</summary>
    public int Number => (int)(_bits >> 12) & 0xF;
    /// <summary>Progress before the move (Entered, Moved; for Captured where the victim stood).</summary>
    public int From => (int)(_bits >> 20) & 0xFF;
    /// <summary>Progress after the move (Entered, Moved).</summary>
    public int To => (int)(_bits >> 28) & 0xFF;
    /// <summary>For Captured: the seat whose figure did it.</summary>
    public int By => (int)(_bits >> 16) & 0xF;
    /// <summary>For SeatFinished: the place, 1 for the first.</summary>
    public int Place => (short)(_bits >> 36);
    /// <summary>For Thrown: the throw's count in this turn.</summary>
    public int Count => (short)(_bits >> 36);
    /// <summary>For ThrowAgain: the extra throw a 6 earns (not another try while every figure is at home).</summary>
    public bool EarnedBySix => Kind == MatchEventKind.ThrowAgain && (short)(_bits >> 36) == 1;

    /// <inheritdoc/>
    public override string ToString() => Kind switch
    {
        MatchEventKind.TurnPassed => $"turn to {Seat}",
        MatchEventKind.Thrown => $"seat {Seat} threw {Number} (throw {Count})",
        MatchEventKind.Entered => $"seat {Seat} figure {Figure} entered",
        MatchEventKind.Moved => $"seat {Seat} figure {Figure} {From}->{To}",
        MatchEventKind.Captured => $"seat {Seat} figure {Figure} captured by seat {By}",
        MatchEventKind.SeatFinished => $"seat {Seat} finished {Place}",
        _ => $"{Kind} {Seat}",
    };
}

/// <summary>Why a step was refused; the match is then unchanged.</summary>
public enum MatchError : byte
{
    /// <summary>The step was taken.</summary>
    None,
    /// <summary>The match is not in a phase that allows this step.</summary>
    WrongPhase,
    /// <summary>It is not that seat's turn.</summary>
    WrongSeat,
    /// <summary>The board has no such seat.</summary>
    NoSuchSeat,
    /// <summary>A die shows 1 to 6.</summary>
    BadNumber,
    /// <summary>The seat has no such figure in play.</summary>
    NoSuchFigure,
    /// <summary>The figure may not move with the number.</summary>
    IllegalMove,
}

/// <summary>
/// The events of one step, in order, and whether it was refused. A value with room for every event a step
/// can have, so taking a step allocates nothing.
/// </summary>
public struct MatchEvents
{
    /// <summary>Most events one step can produce.</summary>
    public const int Capacity = 12;

    [InlineArray(Capacity)]
    struct Buffer { MatchEvent _first; }

    Buffer _items;
    int _count;

    /// <summary>Why the step was refused, or None.</summary>
    public MatchError Error { readonly get; private set; }

    /// <summary>The step was taken.</summary>
    public readonly bool Ok => Error == MatchError.None;

    /// <summary>Number of events.</summary>
    public readonly int Count => _count;

    /// <summary>Event i, in the order they happened.</summary>
    public readonly MatchEvent this[int i] => (uint)i < (uint)_count ? _items[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>True when some event is of this kind.</summary>
    public readonly bool Contains(MatchEventKind kind)
    {
        for (int i = 0; i < _count; i++)
            if (_items[i].Kind == kind) return true;
        return false;
    }

    internal void Add(in MatchEvent e)
    {
        if (_count == Capacity) throw new InvalidOperationException("too many events for one step");
        _items[_count++] = e;
    }

    internal void Append(in MatchEvents more)
    {
        for (int i = 0; i < more._count; i++) Add(more._items[i]);
        if (Error == MatchError.None) Error = more.Error;
    }

    internal static MatchEvents Refused(MatchError error) => new() { Error = error };

    internal void Refuse(MatchError error) => Error = error;

    /// <summary>Enumerates the events in order.</summary>
    public readonly Enumerator GetEnumerator() => new(this);

    /// <summary>Enumerator over a copy of the events.</summary>
    public struct Enumerator
    {
        readonly MatchEvents _events;
        int _i;

        internal Enumerator(MatchEvents events)
        {
            _events = events;
            _i = -1;
        }

        /// <summary>The current event.</summary>
        public readonly MatchEvent Current => _events[_i];

        /// <summary>Advances to the next event.</summary>
        public bool MoveNext() => ++_i < _events.Count;
    }

    /// <inheritdoc/>
    public override readonly string ToString()
    {
        var parts = new string[_count];
        for (int i = 0; i < _count; i++) parts[i] = _items[i].ToString();
        return (Ok ? "" : "refused: " + Error + "; ") + string.Join(", ", parts);
    }
}

/// <summary>The figures that may move, as a small set of figure numbers.</summary>
public readonly struct MoveSet
{
    readonly byte _mask;

    internal MoveSet(byte mask) => _mask = mask;

    /// <summary>No figure may move.</summary>
    public bool IsEmpty => _mask == 0;
    /// <summary>How many figures may move.</summary>
    public int Count => System.Numerics.BitOperations.PopCount(_mask);
    /// <summary>True when this figure (1-based) may move.</summary>
    public bool Contains(int figure) => figure >= 1 && figure <= 8 && (_mask & (1 << (figure - 1))) != 0;
    /// <summary>The lowest figure that may move, or 0.</summary>
    public int First => _mask == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(_mask) + 1;

    /// <summary>Enumerates the figure numbers in increasing order.</summary>
    public Enumerator GetEnumerator() => new(_mask);

    /// <summary>Enumerator over the figure numbers.</summary>
    public struct Enumerator
    {
        int _rest;
        int _current;

        internal Enumerator(byte mask)
        {
            _rest = mask;
            _current = 0;
        }

        /// <summary>The current figure number.</summary>
        public readonly int Current => _current;

        /// <summary>Advances to the next figure.</summary>
        public bool MoveNext()
        {
            if (_rest == 0) return false;
            int bit = System.Numerics.BitOperations.TrailingZeroCount(_rest);
            _rest &= _rest - 1;
            _current = bit + 1;
            return true;
        }
    }
}

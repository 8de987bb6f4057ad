using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kerlo.Rules;

/// <summary>What the die's catch-up rule does to a number drawn for the current seat.</summary>
public enum CatchUp : byte
{
    /// <summary>The number stands.</summary>
    None,
    /// <summary>Draw again from 4 to 6.</summary>
    FourToSix,
    /// <summary>The number becomes 6.</summary>
    Six,
}

/// <summary>
/// The rules of a match: which moves are legal, and what a throw, a move, a pass or a departure does.
/// Every step takes the match by reference, changes it only when it is allowed, and returns what happened.
/// Nothing here draws a number: the caller throws the die (and applies the catch-up rule, <see cref="CatchUpFor"/>).
/// </summary>
/// <remarks>
/// A turn: <see cref="ApplyThrow(ref MatchState, int)"/> (or <see cref="BeginThrow"/> when the throw is counted
/// before its number is known), then, when it asks for one, <see cref="ApplyMove"/> (or <see cref="BeginMove"/>
/// and, once the figure has arrived, <see cref="EndMove"/>).
/// </remarks>
public static class Rules
{
    /// <summary>Throws a seat gets in one turn while every figure is at home.</summary>
    public const int ThrowsWhileAllHome = 3;

    /// <summary>The number that brings a figure out and earns another throw.</summary>
    public const int Six = 6;

    /// <summary>Gives the first turn to the lowest playing seat.</summary>
    public static MatchEvents Start(ref MatchState s)
    {
        if (s.Phase != MatchPhase.SettingUp) return MatchEvents.Refused(MatchError.WrongPhase);
        int first = s.NextSeat(0);
        if (first == 0) return MatchEvents.Refused(MatchError.NoSuchSeat);
        var events = new MatchEvents();
        s.GiveTurn(first);
        events.Add(new MatchEvent(MatchEventKind.TurnPassed, first));
        return events;
    }

    /// <summary>True when the figure of the seat may move with the number: its seat's turn, out of home only on a 6,
    /// not past the last target field, and not onto another figure of its own seat.</summary>
    public static bool IsLegal(in MatchState s, int seat, int figure, int number)
    {
        var b = s.Board;
        if (seat != s.CurrentSeat || !b.IsSeat(seat) || !s.IsPlaying(seat) || !b.IsFigure(figure)) return false;
        if (number < 1 || number > BoardFacts.DieFaces) return false;
        return Legal(s, seat, figure, number);
    }

    // IsLegal for the current seat's figure and a number 1..6, already checked. A seat's own figures collide
    // exactly when their progress is the same (its start field is progress 1 for all of them).
    internal static bool Legal(in MatchState s, int seat, int figure, int number)
    {
        int progress = s.At(seat, figure);
        if (progress == 0 && number != Six) return false;
        int to = BoardFacts.ProgressAfter(progress, number);
        if (to > s.Board.MaxProgress) return false;
        // No figure stands on `to`: not this one, and those the board lacks are 0.
        return ZeroBytes(s.SeatWord(seat) ^ (Ones * (uint)to)) == 0;
    }

    const uint Ones = 0x01010101u, Highs = 0x80808080u;

    // 0x80 in each byte of x that is 0, nothing elsewhere (exact, no borrow between bytes).
    static uint ZeroBytes(uint x) => ~(((x & 0x7F7F7F7Fu) + 0x7F7F7F7Fu) | x) & Highs;

    /// <summary>Another figure of the same seat stands where this one would land with the number.</summary>
    public static bool OwnFigureOnLanding(in MatchState s, int seat, int figure, int number)
    {
        var b = s.Board;
        int landing = b.LandingPlace(seat, s.Progress(seat, figure), number);
        for (int n = 1; n <= b.FiguresPerSeat; n++)
            if (n != figure && s.PlaceOf(seat, n) == landing) return true;
        return false;
    }

    /// <summary>The figures of the current seat that may move with the number.</summary>
    public static MoveSet LegalMoves(in MatchState s, int number)
    {
        int seat = s.CurrentSeat;
        var b = s.Board;
        if (b == null || !b.IsSeat(seat) || !s.IsPlaying(seat) || number < 1 || number > BoardFacts.DieFaces) return default;
        return Movable(s, seat, number);
    }

    // LegalMoves for a seat and a number already checked: Legal for all four figures at once, one byte each
    // (progress is at most 52, so no byte overflows into the next).
    internal static MoveSet Movable(in MatchState s, int seat, int number)
    {
        var b = s.Board;
        uint w = s.SeatWord(seat);
        uint home = ZeroBytes(w) >> 7;
        uint to = (w + Ones * (uint)number) & ~(home * 0xFF);
        // From home onto progress 1 with a 6; otherwise 0x80, past every board.
        to |= number == Six ? home : home << 7;
        uint blocked = (to + Ones * (uint)(0x7F - b.MaxProgress)) & Highs;
        // Another figure of the seat on the landing: every other byte of the word against this one's landing.
        blocked |= ZeroBytes(to ^ BitOperations.RotateRight(w, 8)) | ZeroBytes(to ^ BitOperations.RotateRight(w, 16))
            | ZeroBytes(to ^ BitOperations.RotateRight(w, 24));
        uint free = ~blocked & Highs & (b.FiguresPerSeat >= 4 ? uint.MaxValue : (1u << (8 * b.FiguresPerSeat)) - 1);
        return new MoveSet((byte)(((free >> 7) & 1) | ((free >> 14) & 2) | ((free >> 21) & 4) | ((free >> 28) & 8)));
    }

    /// <summary>The first figure of another playing seat on this track field, seats and figures in order; 0 if none.</summary>
    public static int OpponentOn(in MatchState s, int seat, int place, out int figure)
    {
        figure = 0;
        if (place < 0 || place >= s.Board.TrackFields) return 0;
        return OpponentAt(s, seat, place, out figure);
    }

    // OpponentOn for a track field 0..F-1. Each seat could only stand there with one progress, looked for in
    // all its figures at once (a zero byte of the word xor that progress; figures the board lacks are 0, never a progress on the track).
    internal static int OpponentAt(in MatchState s, int seat, int place, out int figure)
    {
        var b = s.Board;
        int f = b.TrackFields;
        for (int others = s.OtherPlayingSeats(seat); others != 0;)
        {
            int q = MatchState.TakeSeat(ref others);
            int progress = place - b.Start(q);
            if (progress < 0) progress += f;
            uint zero = ZeroBytes(s.SeatWord(q) ^ (Ones * (uint)(progress + 1)));
            if (zero != 0)
            {
                figure = BitOperations.TrailingZeroCount(zero) / 8 + 1;
                return q;
            }
        }
        figure = 0;
        return 0;
    }

    /// <summary>Counts a throw that is under way; its number follows with <see cref="ApplyThrow(ref MatchState, int)"/>.</summary>
    public static MatchEvents BeginThrow(ref MatchState s)
    {
        if (s.Phase != MatchPhase.AwaitingThrow) return MatchEvents.Refused(MatchError.WrongPhase);
        s.CountThrow();
        s.SetPhase(MatchPhase.Throwing);
        return new MatchEvents();
    }

    /// <summary>
    /// The current seat's throw came down with this number: the seat must move, throws again, or the turn
    /// passes. Counts the throw unless <see cref="BeginThrow"/> already did.
    /// </summary>
    // Inlined, so that a caller's events are written where it keeps them: copying them out of the callee
    // just after filling them in costs more than the rest of a throw.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static MatchEvents ApplyThrow(ref MatchState s, int number)
    {
        var events = new MatchEvents();
        ThrowInto(ref s, number, ref events);
        return events;
    }

    static void ThrowInto(ref MatchState s, int number, ref MatchEvents events)
    {
        MatchError error = s.Phase != MatchPhase.AwaitingThrow && s.Phase != MatchPhase.Throwing ? MatchError.WrongPhase
            : number < 1 || number > BoardFacts.DieFaces ? MatchError.BadNumber
            : MatchError.None;
        if (error != MatchError.None)
        {
            events.Refuse(error);
            return;
        }
        if (s.Phase == MatchPhase.AwaitingThrow) s.CountThrow();
        int seat = s.CurrentSeat;
        s.SetNumber(number);
        events.Add(new MatchEvent(MatchEventKind.Thrown, seat, number: number, extra: s.ThrowsThisTurn));
        bool catchUp = CatchUpCounts(s);
        bool playing = s.Board.IsSeat(seat) && s.IsPlaying(seat);
        if (playing && !Movable(s, seat, number).IsEmpty)
        {
            if (catchUp) s.ResetRounds();
            s.SetPhase(MatchPhase.AwaitingMove);
            events.Add(new MatchEvent(MatchEventKind.MoveRequired, seat, number: number));
            return;
        }
        if (number == Six || (s.ThrowsThisTurn < ThrowsWhileAllHome && s.AllHome(seat)))
        {
            s.SetPhase(MatchPhase.AwaitingThrow);
            events.Add(new MatchEvent(MatchEventKind.ThrowAgain, seat, extra: number == Six ? 1 : 0));
            return;
        }
        if (catchUp && s.AnyHomeAt(seat)) s.AddRounds(s.SeatWord(seat) == 0 ? 1 : 2);
        PassOn(ref s, ref events);
    }

    /// <summary>Checks a throw by this seat with this number without taking it.</summary>
    public static MatchError CheckThrow(in MatchState s, int seat, int number)
    {
        if (!s.Board.IsSeat(seat)) return MatchError.NoSuchSeat;
        if (s.Phase != MatchPhase.AwaitingThrow && s.Phase != MatchPhase.Throwing) return MatchError.WrongPhase;
        if (seat != s.CurrentSeat) return MatchError.WrongSeat;
        if (number < 1 || number > BoardFacts.DieFaces) return MatchError.BadNumber;
        return MatchError.None;
    }

    /// <summary>Checks a move of the seat's figure with this number (the number on the die) without taking it.</summary>
    public static MatchError CheckMove(in MatchState s, int seat, int figure, int number)
    {
        if (!s.Board.IsSeat(seat)) return MatchError.NoSuchSeat;
        if (seat != s.CurrentSeat) return MatchError.WrongSeat;
        if (!s.Board.IsFigure(figure) || !s.IsPlaying(seat)) return MatchError.NoSuchFigure;
        if (s.Phase != MatchPhase.AwaitingMove) return MatchError.WrongPhase;
        if (number != s.Number) return MatchError.BadNumber;
        return IsLegal(s, seat, figure, number) ? MatchError.None : MatchError.IllegalMove;
    }

    /// <summary>Moves the current seat's figure with the number thrown, all the way: <see cref="BeginMove"/>, then <see cref="EndMove"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static MatchEvents ApplyMove(ref MatchState s, int figure)
    {
        var events = new MatchEvents();
        if (BeginMoveInto(ref s, figure, ref events)) EndMoveInto(ref s, ref events);
        return events;
    }

    /// <summary>
    /// The figure sets out: its progress changes at once, and an opponent on its landing field is sent home
    /// (decided here, once). The match is then Moving until <see cref="EndMove"/>.
    /// </summary>
    public static MatchEvents BeginMove(ref MatchState s, int figure)
    {
        var events = new MatchEvents();
        BeginMoveInto(ref s, figure, ref events);
        return events;
    }

    // BeginMove into events still empty (one buffer for a whole ApplyMove); false when refused.
    static bool BeginMoveInto(ref MatchState s, int figure, ref MatchEvents events)
    {
        MatchError error = s.Phase != MatchPhase.AwaitingMove ? MatchError.WrongPhase
            : !s.Board.IsFigure(figure) ? MatchError.NoSuchFigure
            : !IsLegal(s, s.CurrentSeat, figure, s.Number) ? MatchError.IllegalMove
            : MatchError.None;
        if (error != MatchError.None)
        {
            events.Refuse(error);
            return false;
        }
        int seat = s.CurrentSeat, number = s.Number;
        var b = s.Board;
        int from = s.At(seat, figure);
        int to = BoardFacts.ProgressAfter(from, number);
        s.PutProgress(seat, figure, to);
        s.SetMoving(figure);
        s.SetPhase(MatchPhase.Moving);
        events.Add(new MatchEvent(from == 0 ? MatchEventKind.Entered : MatchEventKind.Moved, seat, figure, number, from, to));
        if (b.InTarget(to))
        {
            if (!b.InTarget(from)) events.Add(new MatchEvent(MatchEventKind.ReachedTarget, seat, figure, number, from, to));
        }
        else CaptureOn(ref s, seat, b.Place(seat, to), ref events);
        return true;
    }

    /// <summary>
    /// The figure that set out has arrived: any figure of another seat still on its field goes home, the seat
    /// finishes when all its figures are home, the game may end; otherwise a 6 gives another throw and any
    /// other number passes the turn.
    /// </summary>
    public static MatchEvents EndMove(ref MatchState s)
    {
        if (s.Phase != MatchPhase.Moving) return MatchEvents.Refused(MatchError.WrongPhase);
        var events = new MatchEvents();
        EndMoveInto(ref s, ref events);
        return events;
    }

    static void EndMoveInto(ref MatchState s, ref MatchEvents events)
    {
        var b = s.Board;
        int seat = s.CurrentSeat, figure = s.MovingFigure;
        if (b.IsFigure(figure))
        {
            int progress = s.Progress(seat, figure);
            // A restored game may still hold the figure that was about to be sent home.
            if (b.OnTrack(progress))
            {
                int place = b.Place(seat, progress);
                while (CaptureOn(ref s, seat, place, ref events)) { }
            }
        }
        if (s.AllInTarget(seat) && !s.IsFinished(seat))
        {
            int place = s.FinishedCount + 1;
            s.Finish(seat, place);
            events.Add(new MatchEvent(MatchEventKind.SeatFinished, seat, extra: place));
            if (IsOver(s) || (!s.RemoteGame && s.OnlyOneHuman && s.IsHuman(seat)))
            {
                s.SetPhase(MatchPhase.Finished);
                events.Add(new MatchEvent(MatchEventKind.GameOver, seat));
                return;
            }
        }
        if (s.Number == Six)
        {
            s.SetPhase(MatchPhase.AwaitingThrow);
            events.Add(new MatchEvent(MatchEventKind.ThrowAgain, seat, extra: 1));
            return;
        }
        PassOn(ref s, ref events);
    }

    /// <summary>
    /// Ends the current seat's turn now, whatever it had left (a peer said its turn is over, or nothing is left
    /// to do). The turn goes to the next seat; with no seat to give it to nothing changes.
    /// </summary>
    public static MatchEvents PassTurn(ref MatchState s)
    {
        if (s.Phase is not (MatchPhase.AwaitingThrow or MatchPhase.Throwing or MatchPhase.AwaitingMove))
            return MatchEvents.Refused(MatchError.WrongPhase);
        var events = new MatchEvents();
        PassOn(ref s, ref events);
        return events;
    }

    /// <summary>
    /// A seat's device left the game: its figures leave the board and it no longer counts for the end rule.
    /// If that decides the game it is over; otherwise, if it was the seat's turn, the turn passes.
    /// </summary>
    public static MatchEvents SeatLeaves(ref MatchState s, int seat)
    {
        if (!s.Board.IsSeat(seat)) return MatchEvents.Refused(MatchError.NoSuchSeat);
        var events = new MatchEvents();
        if (s.HasLeft(seat)) return events;
        bool wasPlaying = s.IsPlaying(seat);
        s.Leave(seat);
        events.Add(new MatchEvent(MatchEventKind.SeatLeft, seat));
        if (!wasPlaying || s.Phase is MatchPhase.SettingUp or MatchPhase.Finished) return events;
        if (IsOver(s))
        {
            s.SetPhase(MatchPhase.Finished);
            events.Add(new MatchEvent(MatchEventKind.GameOver, seat));
            return events;
        }
        if (seat == s.CurrentSeat) PassOn(ref s, ref events);
        return events;
    }

    /// <summary>One seat still in the game (playing, not left) has not finished.</summary>
    public static bool IsOver(in MatchState s)
    {
        int playing = 0, finished = 0;
        for (int p = 1; p <= s.Board.Seats; p++)
        {
            if (s.HasLeft(p)) continue;
            if (s.TakesPart(p)) playing++;
            if (s.IsFinished(p)) finished++;
        }
        return playing == finished + 1;
    }

    /// <summary>The game is decided: one seat left unfinished, or on one device the lone human has finished.</summary>
    public static bool IsDecided(in MatchState s)
    {
        if (IsOver(s)) return true;
        if (s.RemoteGame || !s.OnlyOneHuman) return false;
        for (int p = 1; p <= s.Board.Seats; p++)
            if (s.IsFinished(p) && s.IsHuman(p)) return true;
        return false;
    }

    /// <summary>
    /// The die's catch-up rule for a number drawn for the current seat: after turns without a move the lone
    /// human gets a better number (counter 2 or 3: 4 to 6; 4 or more: 6). Never for a 6 or a computer seat.
    /// </summary>
    public static CatchUp CatchUpFor(in MatchState s, int drawn)
    {
        int seat = s.CurrentSeat;
        if (drawn == Six || seat < 1 || seat > BoardFacts.MaxSeats || !s.IsHuman(seat)) return CatchUp.None;
        if (s.RoundsWithoutMove >= 4) return CatchUp.Six;
        if (s.RoundsWithoutMove >= 2) return CatchUp.FourToSix;
        return CatchUp.None;
    }

    // The counter belongs to the one human of a game against the computer, and not to this device's own seat in a remote game.
    static bool CatchUpCounts(in MatchState s)
    {
        int seat = s.CurrentSeat;
        if (!s.Board.IsSeat(seat) || !s.IsHuman(seat) || !s.OnlyOneHuman) return false;
        return !(s.RemoteGame && seat == s.LocalSeat);
    }

    // Sends home the first figure of another seat on the track field; false when there is none.
    static bool CaptureOn(ref MatchState s, int seat, int place, ref MatchEvents events)
    {
        int victim = OpponentAt(s, seat, place, out int figure);
        if (victim == 0) return false;
        int from = s.At(victim, figure);
        s.PutProgress(victim, figure, 0);
        events.Add(new MatchEvent(MatchEventKind.Captured, victim, figure, from: from, by: seat));
        return true;
    }

    static void PassOn(ref MatchState s, ref MatchEvents events)
    {
        int next = s.NextSeat(s.CurrentSeat);
        if (next == 0)
        {
            // Nobody to give the turn to: it stays where it is, with a throw to make.
            if (s.Phase is MatchPhase.Throwing or MatchPhase.AwaitingMove or MatchPhase.Moving) s.SetPhase(MatchPhase.AwaitingThrow);
            return;
        }
        s.GiveTurn(next);
        events.Add(new MatchEvent(MatchEventKind.TurnPassed, next));
    }
}

using System.Buffers.Binary;
using Kerlo.Protocol;

namespace Kerlo.Server;

/// <summary>
/// A room's last events, in one block taken when the room is made. A play event (nearly all of them) is written
/// into a fixed slot of bytes, so a busy room's tail holds no object per event: it does not grow as it fills,
/// and the events it drops leave nothing behind for the collector, whose pauses grow with what survives. The
/// few events that do not fit a slot (seats, start, rematch votes) are kept as they are.
/// </summary>
public sealed class EventRing
{
    /// <summary>A slot: numbers, times, flags, up to <see cref="MaxSeats"/> seats' clock and
    /// <see cref="MaxFigures"/> figures, each figure's progress in a byte.</summary>
    const int SlotBytes = 64;
    const int MaxFigures = 24, MaxSeats = 6;
    /// <summary>Slots taken with the room; a longer tail (a test's whole history) grows past them as it fills.</summary>
    public const int Reserved = 256;

    // Slot layout.
    const int OSeq = 0, OTime = 8, ODeadline = 16, OTurn = 20, OKind = 22, OSeat = 23, ONumber = 24, OFigure = 25,
        OCurrent = 26, OReason = 27, OFlags = 28, OFigureCount = 29, OAway = 30, OSeatCounts = 31, OTimeouts = 32, OFigures = 38;
    const byte FNext = 1, FMustMove = 2, FPaused = 4, FAuto = 8, FFigures = 16, FAwayArray = 32, FTimeouts = 64;

    readonly int _tail;
    byte[] _slots;
    RoomEvent?[] _whole;
    int _start, _count;

    public EventRing(int tail)
    {
        _tail = Math.Max(1, tail);
        int capacity = Math.Min(_tail, Reserved);
        _slots = new byte[capacity * SlotBytes];
        _whole = new RoomEvent?[capacity];
    }

    public int Count => _count;

    int Capacity => _whole.Length;

    /// <summary>Keeps the event, dropping the oldest once the tail is full.</summary>
    public void Add(RoomEvent e)
    {
        if (_count == Capacity && Capacity < _tail) Grow();
        int at;
        if (_count == Capacity)
        {
            at = _start;
            _start = (_start + 1) % Capacity;
        }
        else at = (_start + _count++) % Capacity;
        if (Fits(e))
        {
            _whole[at] = null;
            Write(e, _slots.AsSpan(at * SlotBytes, SlotBytes));
        }
        else _whole[at] = e;
    }

    public void AddRange(IEnumerable<RoomEvent> events)
    {
        foreach (var e in events) Add(e);
    }

    void Grow()
    {
        int capacity = Math.Min(_tail, Capacity * 2);
        var slots = new byte[capacity * SlotBytes];
        var whole = new RoomEvent?[capacity];
        for (int i = 0; i < _count; i++)
        {
            int from = (_start + i) % Capacity;
            _slots.AsSpan(from * SlotBytes, SlotBytes).CopyTo(slots.AsSpan(i * SlotBytes));
            whole[i] = _whole[from];
        }
        _slots = slots;
        _whole = whole;
        _start = 0;
    }

    RoomEvent At(int i)
    {
        int at = (_start + i) % Capacity;
        return _whole[at] ?? Read(_slots.AsSpan(at * SlotBytes, SlotBytes));
    }

    /// <summary>The kept events after <paramref name="afterSeq"/>, at most <paramref name="max"/>; when afterSeq is
    /// older than the tail, from the tail's first.</summary>
    public RoomEvent[] After(long afterSeq, int max)
    {
        if (_count == 0 || max <= 0) return Array.Empty<RoomEvent>();
        long first = At(0).Seq;
        int from = (int)Math.Clamp(afterSeq - first + 1, 0, _count);
        int n = Math.Min(max, _count - from);
        var list = new RoomEvent[n];
        for (int i = 0; i < n; i++) list[i] = At(from + i);
        return list;
    }

    static bool Byte(int v) => v is >= 0 and <= byte.MaxValue;

    static bool Bytes(int[]? values, int max)
    {
        if (values == null) return true;
        if (values.Length > max) return false;
        foreach (int v in values) if (!Byte(v)) return false;
        return true;
    }

    /// <summary>Whether the slot holds every field of the event as it is. A field added to events must be added
    /// here (and to the slot) or such events are kept whole: the ring's test names every field it knows.</summary>
    static bool Fits(RoomEvent e) =>
        e.Seats == null && e.Watchers == null && e.Rematch == null
        && Byte(e.Seat) && Byte(e.Number) && Byte(e.Figure) && Byte(e.Current) && Byte((int)e.Kind) && Byte((int)e.Reason)
        && e.TurnSeconds is >= 0 and <= ushort.MaxValue && e.DeadlineMs is >= int.MinValue and <= int.MaxValue
        && Bytes(e.Figures, MaxFigures) && Bytes(e.Timeouts, MaxSeats) && (e.Away == null || e.Away.Length <= MaxSeats);

    static void Write(RoomEvent e, Span<byte> s)
    {
        s.Clear();
        BinaryPrimitives.WriteInt64LittleEndian(s[OSeq..], e.Seq);
        BinaryPrimitives.WriteInt64LittleEndian(s[OTime..], e.Time);
        BinaryPrimitives.WriteInt32LittleEndian(s[ODeadline..], (int)e.DeadlineMs);
        BinaryPrimitives.WriteUInt16LittleEndian(s[OTurn..], (ushort)e.TurnSeconds);
        s[OKind] = (byte)e.Kind;
        s[OSeat] = (byte)e.Seat;
        s[ONumber] = (byte)e.Number;
        s[OFigure] = (byte)e.Figure;
        s[OCurrent] = (byte)e.Current;
        s[OReason] = (byte)e.Reason;
        byte flags = 0;
        if (e.Next) flags |= FNext;
        if (e.MustMove) flags |= FMustMove;
        if (e.ClockPaused) flags |= FPaused;
        if (e.Auto) flags |= FAuto;
        if (e.Figures is { } figures)
        {
            flags |= FFigures;
            s[OFigureCount] = (byte)figures.Length;
            for (int i = 0; i < figures.Length; i++) s[OFigures + i] = (byte)figures[i];
        }
        int awayCount = 0, timeoutCount = 0;
        if (e.Away is { } away)
        {
            flags |= FAwayArray;
            awayCount = away.Length;
            byte bits = 0;
            for (int i = 0; i < away.Length; i++) if (away[i]) bits |= (byte)(1 << i);
            s[OAway] = bits;
        }
        if (e.Timeouts is { } timeouts)
        {
            flags |= FTimeouts;
            timeoutCount = timeouts.Length;
            for (int i = 0; i < timeouts.Length; i++) s[OTimeouts + i] = (byte)timeouts[i];
        }
        s[OSeatCounts] = (byte)(awayCount | (timeoutCount << 4));
        s[OFlags] = flags;
    }

    static RoomEvent Read(ReadOnlySpan<byte> s)
    {
        byte flags = s[OFlags];
        var e = new RoomEvent
        {
            Seq = BinaryPrimitives.ReadInt64LittleEndian(s[OSeq..]),
            Time = BinaryPrimitives.ReadInt64LittleEndian(s[OTime..]),
            DeadlineMs = BinaryPrimitives.ReadInt32LittleEndian(s[ODeadline..]),
            TurnSeconds = BinaryPrimitives.ReadUInt16LittleEndian(s[OTurn..]),
            Kind = (EventKind)s[OKind],
            Seat = s[OSeat],
            Number = s[ONumber],
            Figure = s[OFigure],
            Current = s[OCurrent],
            Reason = (EndReason)s[OReason],
            Next = (flags & FNext) != 0,
            MustMove = (flags & FMustMove) != 0,
            ClockPaused = (flags & FPaused) != 0,
            Auto = (flags & FAuto) != 0,
        };
        if ((flags & FFigures) != 0)
        {
            var figures = new int[s[OFigureCount]];
            for (int i = 0; i < figures.Length; i++) figures[i] = s[OFigures + i];
            e.Figures = figures;
        }
        if ((flags & FAwayArray) != 0)
        {
            var away = new bool[s[OSeatCounts] & 0xF];
            for (int i = 0; i < away.Length; i++) away[i] = (s[OAway] & (1 << i)) != 0;
            e.Away = away;
        }
        if ((flags & FTimeouts) != 0)
        {
            var timeouts = new int[s[OSeatCounts] >> 4];
            for (int i = 0; i < timeouts.Length; i++) timeouts[i] = s[OTimeouts + i];
            e.Timeouts = timeouts;
        }
        return e;
    }
}

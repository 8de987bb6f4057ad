namespace Kerlo.Rules;

/// <summary>The three boards. The numbers are the stored board types of a saved game.</summary>
public enum BoardKind
{
    /// <summary>Four seats, 40 track fields, four target fields.</summary>
    Normal4 = 0,
    /// <summary>Six seats, 48 track fields, four target fields.</summary>
    Normal6 = 1,
    /// <summary>Four seats, 24 track fields, two target fields.</summary>
    Short4 = 2,
}

/// <summary>
/// The facts of one board as the rules see them: seats, track length F, target fields T (and so figures
/// per seat), where each seat enters the track and where it leaves it. Every other part of the game reads
/// them from here.
/// </summary>
/// <remarks>
/// Progress ("shifted") is 0 in the start house, 1 to F on the track (1 on the seat's own start field)
/// and F + 1 to F + T in the target house. A place is -1 at home, the track field 0..F-1 common to all
/// seats, or the progress itself in the target house.
/// </remarks>
public sealed class BoardFacts
{
    /// <summary>Most seats any board has.</summary>
    public const int MaxSeats = 6;
    /// <summary>Most figures a seat has on any board.</summary>
    public const int MaxFigures = 4;
    /// <summary>Highest number on the die.</summary>
    public const int DieFaces = 6;

    /// <summary>The classic cross.</summary>
    public static readonly BoardFacts Normal4 = new(BoardKind.Normal4, "normal4player", seats: 4, trackFields: 40, targetFields: 4);
    /// <summary>The six-armed star.</summary>
    public static readonly BoardFacts Normal6 = new(BoardKind.Normal6, "normal6player", seats: 6, trackFields: 48, targetFields: 4);
    /// <summary>The short cross.</summary>
    public static readonly BoardFacts Short4 = new(BoardKind.Short4, "short4player", seats: 4, trackFields: 24, targetFields: 2);

    /// <summary>Every board, in the order of <see cref="BoardKind"/>.</summary>
    public static IReadOnlyList<BoardFacts> All { get; } = new[] { Normal4, Normal6, Short4 };

    readonly int[] _start;

    BoardFacts(BoardKind kind, string name, int seats, int trackFields, int targetFields)
    {
        Kind = kind;
        Name = name;
        Seats = seats;
        TrackFields = trackFields;
        TargetFields = targetFields;
        _start = new int[MaxSeats + 1];
        for (int p = 1; p <= seats; p++) _start[p] = (p - 1) * (trackFields / seats);
    }

    /// <summary>The board of a kind.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not one of the three boards.</exception>
    public static BoardFacts For(BoardKind kind) => kind switch
    {
        BoardKind.Normal4 => Normal4,
        BoardKind.Normal6 => Normal6,
        BoardKind.Short4 => Short4,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such board"),
    };

    /// <summary>Which board this is.</summary>
    public BoardKind Kind { get; }
    /// <summary>The board's name as saved games, traces and dumps write it ("normal4player", ...).</summary>
    public string Name { get; }
    /// <summary>Number of seats: 4 or 6.</summary>
    public int Seats { get; }
    /// <summary>Track length F.</summary>
    public int TrackFields { get; }
    /// <summary>Target fields per seat, T.</summary>
    public int TargetFields { get; }
    /// <summary>Figures per seat: one for each target field.</summary>
    public int FiguresPerSeat => TargetFields;
    /// <summary>Track fields of one seat's stretch, from its start field to the next seat's.</summary>
    public int Stretch => TrackFields / Seats;
    /// <summary>Highest progress, F + T: the last target field.</summary>
    public int MaxProgress => TrackFields + TargetFields;

    /// <summary>True for a seat number 1..Seats.</summary>
    public bool IsSeat(int seat) => seat >= 1 && seat <= Seats;

    /// <summary>True for a figure number 1..T.</summary>
    public bool IsFigure(int figure) => figure >= 1 && figure <= FiguresPerSeat;

    /// <summary>True for a progress 0..F+T.</summary>
    public bool IsProgress(int progress) => progress >= 0 && progress <= MaxProgress;

    /// <summary>The track field on which the seat's figures enter.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such seat on this board.</exception>
    public int StartField(int seat)
    {
        if (!IsSeat(seat)) throw new ArgumentOutOfRangeException(nameof(seat), seat, "no such seat on " + Name);
        return _start[seat];
    }

    // StartField for a seat already known to be the board's.
    internal int Start(int seat) => _start[seat];

    /// <summary>The track field just before the seat's start field, where its figures turn into the target house.</summary>
    public int FieldBeforeTarget(int seat) => (StartField(seat) + TrackFields - 1) % TrackFields;

    /// <summary>True when a progress lies in the target house.</summary>
    public bool InTarget(int progress) => progress > TrackFields;

    /// <summary>True when a progress lies on the track (1..F).</summary>
    public bool OnTrack(int progress) => progress >= 1 && progress <= TrackFields;

    /// <summary>The place of a figure of the seat with this progress: -1 at home, the track field, or the progress in the target house.</summary>
    public int PlaceOf(int seat, int progress)
    {
        if (progress <= 0) return -1;
        if (progress > TrackFields) return progress;
        if (!IsSeat(seat)) throw new ArgumentOutOfRangeException(nameof(seat), seat, "no such seat on " + Name);
        return Place(seat, progress);
    }

    // For a seat and progress already known to be the board's.
    internal int Place(int seat, int progress)
    {
        if (progress <= 0) return -1;
        if (progress > TrackFields) return progress;
        int p = _start[seat] + progress - 1;
        return p >= TrackFields ? p - TrackFields : p;
    }

    /// <summary>
    /// The place a figure would have after a throw. From home: the start field for a 6, otherwise 0,
    /// which means no move (test legality first).
    /// </summary>
    public int LandingPlace(int seat, int progress, int number)
    {
        if (!IsSeat(seat)) throw new ArgumentOutOfRangeException(nameof(seat), seat, "no such seat on " + Name);
        return Landing(seat, progress, number);
    }

    internal int Landing(int seat, int progress, int number)
    {
        if (progress == 0) return number == DieFaces ? _start[seat] : 0;
        return Place(seat, progress + number);
    }

    /// <summary>The progress after a move by the number: from home always 1, otherwise progress + number.</summary>
    public static int ProgressAfter(int progress, int number) => progress == 0 ? 1 : progress + number;

    /// <inheritdoc/>
    public override string ToString() => Name;
}

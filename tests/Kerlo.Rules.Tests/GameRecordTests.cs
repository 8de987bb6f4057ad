/*
 * Plays seeded games through the rules while recording them, and checks that the stored text
 * parses back to the same positions, tallies and names. Play steps a live match and a GameRecord
 * side by side and returns both, so the replay is compared with what the match really went
 * through. Damages alters the text of one such game, and TryParse must refuse each result with a
 * fitting reason. Steps have to be recorded in the order the match takes them, because parsing
 * replays them under the rules.
 */
namespace Kerlo.Rules.Tests;

public class GameRecordTests
{
    static readonly Rgb[] s_colours = ColourVision.DefaultSeatColours.ToArray();

    /// <summary>A seeded game of computer seats (seat 1 human, catch-up rule applied as the die does), recorded step by
    /// step, with the position after every move as the match itself had it.</summary>
    internal static (GameRecord record, List<MatchState> positions) Play(BoardKind kind, int seed, string seats)
    {
        var b = BoardFacts.For(kind);
        var rng = new Random(seed);
        var list = new List<RecordSeat>();
        // The names contain ';', '|' and ',', which the stored text also uses as separators, so
        // each round trip tests their escaping as well.
        for (int p = 1; p <= b.Seats; p++)
            list.Add(new RecordSeat(seats[p - 1] != '-', seats[p - 1] == 'c', "Seat;|," + p, s_colours[p - 1]));
        var record = new GameRecord(kind, list);
        var s = record.NewMatch();
        Assert.True(Rules.Start(ref s).Ok);
        // Index 0 is the position before any move, so positions[i] is the one after i moves and
        // the list is one longer than the number of moves.
        var positions = new List<MatchState> { s };
        // The guard only keeps a match that never ends from hanging the test; the phase check
        // after the loop reports it.
        for (int guard = 0; guard < 100_000 && s.Phase != MatchPhase.Finished; guard++)
        {
            if (s.Phase == MatchPhase.AwaitingThrow)
            {
                int n = rng.Next(1, 7);
                // The rule is asked with the raw number and before the throw is applied, since it
                // judges the state the seat throws from. A helped throw is recorded with its final
                // number: Six forces a 6, FourToSix draws again from 4 to 6, and that extra draw
                // shifts the rest of the seeded sequence.
                var c = Rules.CatchUpFor(s, n);
                bool helped = c != CatchUp.None;
                if (c == CatchUp.Six) n = 6;
                else if (c == CatchUp.FourToSix) n = rng.Next(4, 7);
                record.AddThrow(n, helped);
                Assert.True(Rules.ApplyThrow(ref s, n).Ok);
            }
            else
            {
                // Human seats are moved by this choice too, so the whole game follows from the
                // seed and the seat pattern.
                int f = ComputerPlayer.Choose(s, s.Number);
                record.AddMove(f);
                Assert.True(Rules.ApplyMove(ref s, f).Ok);
                positions.Add(s);
            }
        }
        Assert.Equal(MatchPhase.Finished, s.Phase);
        return (record, positions);
    }

    [Theory]
    [InlineData(BoardKind.Normal4, 1, "hccc")]
    [InlineData(BoardKind.Normal4, 2, "hc-c")]
    [InlineData(BoardKind.Normal6, 3, "hccccc")]
    [InlineData(BoardKind.Normal6, 4, "h-c-cc")]
    [InlineData(BoardKind.Short4, 5, "hccc")]
    [InlineData(BoardKind.Short4, 6, "cc-h")]
    public void AStoredRecordReplaysToTheSamePositions(BoardKind kind, int seed, string seats)
    {
        var (record, positions) = Play(kind, seed, seats);
        string text = record.Serialise();
        Assert.True(GameRecord.TryParse(text, out var back, out var timeline, out var problem), problem);
        Assert.Equal(text, back!.Serialise());
        Assert.Equal(record.Seats, back.Seats);
        Assert.Equal(positions.Count - 1, timeline!.Count);
        // Forwards, then backwards: the same position at every index.
        for (int i = 0; i <= timeline.Count; i++) Assert.Equal(positions[i], timeline.After(i));
        // Going back as well shows that a position depends on its index alone and not on which one
        // was asked for before.
        for (int i = timeline.Count; i >= 0; i--) Assert.Equal(positions[i], timeline.After(i));
        Assert.Equal(MatchPhase.Finished, timeline.End.Phase);
        // A move's throws are its seat's in that turn, its own number last; a 6 leads the ones after it.
        Assert.All(timeline.Moves, m => Assert.EndsWith(m.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Throws, StringComparison.Ordinal));
        Assert.All(timeline.Moves, m => Assert.True(m.Throws.Split(", ").Length <= 3 || m.Throws.StartsWith('6'), m.Throws));
        // Each seat's tally holds its own throws; together every throw of the record.
        long throws = Enumerable.Range(1, record.Board.Seats).Sum(p => timeline.TallyOf(p).Throws);
        Assert.Equal(record.Steps.Count(st => !st.IsMove), throws);
        Assert.Equal(record.Steps.Count(st => st.Helped), Enumerable.Range(1, record.Board.Seats).Sum(p => timeline.TallyOf(p).Helped));
        for (int p = 1; p <= record.Board.Seats; p++)
            if (seats[p - 1] == '-') Assert.Equal(0, timeline.TallyOf(p).Throws);
    }

    [Fact]
    public void TheLoneHumansCatchUpThrowsAreRecordedAndChecked()
    {
        // Seed chosen so the human waits long enough at home for the rule to step in.
        var found = Enumerable.Range(1, 40).Select(seed => Play(BoardKind.Normal4, seed, "hccc").record).First(r => r.Steps.Any(s => s.Helped));
        Assert.True(GameRecord.TryParse(found.Serialise(), out _, out var t, out var problem), problem);
        Assert.True(t!.TallyOf(1).Helped > 0);
        // Seat 2 is a computer, and the catch-up rule helps only the lone human.
        Assert.Equal(0, t.TallyOf(2).Helped);
    }

    public static IEnumerable<object[]> Damages()
    {
        var text = Play(BoardKind.Normal4, 1, "hccc").record.Serialise();
        // The steps are everything after the last semicolon; keeping them apart from the head lets
        // a case damage the play and leave the header valid.
        var steps = text[(text.LastIndexOf(';') + 1)..];
        string head = text[..(text.LastIndexOf(';') + 1)];
        yield return new object[] { "", "empty" };
        yield return new object[] { "hello", "not a game record" };
        yield return new object[] { text.Replace("kerlo-game-1", "kerlo-game-9", StringComparison.Ordinal), "not a game record" };
        yield return new object[] { text.Replace(";0;", ";7;", StringComparison.Ordinal), "board" };
        // The steps that are left are all legal, so only the missing finish can be the reason.
        yield return new object[] { head + steps[..(steps.Length / 2)], "does not end" };
        yield return new object[] { text + "3", "after the end" };
        // An upper-case letter is a move, and a match opens by waiting for a throw.
        yield return new object[] { head + "A" + steps, "moves figure" };
        // With every move given to figure D, where the replay fails depends on the game. The empty
        // reason matches any text, so this case asks only for a refusal with some problem stated.
        yield return new object[] { head + steps.Replace('A', 'D').Replace('B', 'D').Replace('C', 'D'), "" };
        int firstMove = steps.ToList().FindIndex(char.IsUpper);
        // Without its first move letter, the throw that called for the move is followed directly
        // by another throw.
        yield return new object[] { head + steps.Remove(firstMove, 1), "throws when the rules expect a move" };
        yield return new object[] { head + "x" + steps, "neither a throw nor a move" };
        yield return new object[] { head + "a" + steps, "catch-up" };
        yield return new object[] { text.Replace("|1,1,", "|1,1,zz", StringComparison.Ordinal), "unreadable" };
        yield return new object[] { text.Replace("|", "", StringComparison.Ordinal), "seats" };
        // A row of ones is no game record either, so this reason appears only if the length is
        // checked before the header.
        yield return new object[] { new string('1', GameRecord.MaxTextLength + 1), "too long" };
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedRecordIsRefusedWithAReason(string text, string reason)
    {
        Assert.False(GameRecord.TryParse(text, out var record, out var timeline, out var problem));
        Assert.Null(record);
        Assert.Null(timeline);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void NamesWithAnyCharacterSurviveAndAreKeptShort()
    {
        var seats = new[]
        {
            new RecordSeat(true, false, "Zoë;|,%", s_colours[0]), new RecordSeat(true, true, new string('x', 60), s_colours[1]),
            new RecordSeat(false, false, "", s_colours[2]), new RecordSeat(false, true, "Ünal", s_colours[3]),
        };
        var r = new GameRecord(BoardKind.Normal4, seats);
        // The constructor has already cut the 60 letters down, before anything is serialised.
        Assert.Equal(GameRecord.MaxNameLength, r.Seats[1].Name.Length);
        // With mustEnd false a record without steps builds a timeline of no moves; TryParse below
        // refuses the same record because it insists on a finished game.
        var t = ReplayTimeline.Build(r, out var problem, mustEnd: false);
        Assert.Null(problem);
        Assert.Equal(0, t.Count);
        Assert.False(GameRecord.TryParse(r.Serialise(), out _, out _, out problem));
        Assert.Contains("does not end", problem, StringComparison.Ordinal);
        var finished = Play(BoardKind.Normal4, 9, "hc--").record;
        // Only the names are swapped. The playing and computer flags stay those of the finished
        // game, because the copied steps are legal only for the seats that made them.
        var renamed = new GameRecord(BoardKind.Normal4, finished.Seats.Select((s, i) => s with { Name = seats[i].Name }).ToArray());
        foreach (var st in finished.Steps)
        {
            // The helped flag is copied with the number, as the replay checks it against the
            // catch-up rule.
            if (st.IsMove) renamed.AddMove(st.Figure);
            else renamed.AddThrow(st.Number, st.Helped);
        }
        Assert.True(GameRecord.TryParse(renamed.Serialise(), out var back, out _, out problem), problem);
        Assert.Equal("Zoë;|,%", back!.Seats[0].Name);
    }
}

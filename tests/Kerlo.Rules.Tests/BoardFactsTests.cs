/*
 * Pins down the board arithmetic that the rules rest on. Progress counts a figure's way from home
 * (0) along the track and into the target house, while a place is where that progress lies for a
 * given seat. The tests go from the constants to the start fields, then to the conversion from
 * progress to place, and last to the landing after a throw.
 */
namespace Kerlo.Rules.Tests;

public class BoardFactsTests
{
    [Theory]
    [InlineData(BoardKind.Normal4, "normal4player", 4, 40, 4)]
    [InlineData(BoardKind.Normal6, "normal6player", 6, 48, 4)]
    [InlineData(BoardKind.Short4, "short4player", 4, 24, 2)]
    public void Table(BoardKind kind, string name, int seats, int f, int t)
    {
        var b = BoardFacts.For(kind);
        Assert.Equal((kind, name, seats, f, t, t, f + t), (b.Kind, b.Name, b.Seats, b.TrackFields, b.TargetFields, b.FiguresPerSeat, b.MaxProgress));
        // All is indexed by the numeric value of the kind, so the enum and the list must keep the
        // same order.
        Assert.Same(b, BoardFacts.All[(int)kind]);
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardFacts.For((BoardKind)3));
    }

    // Start fields divide the track into equal stretches; the field before the start is where the target house leaves it.
    [Theory]
    [InlineData(BoardKind.Normal4, "0,10,20,30", "39,9,19,29")]
    [InlineData(BoardKind.Normal6, "0,8,16,24,32,40", "47,7,15,23,31,39")]
    [InlineData(BoardKind.Short4, "0,6,12,18", "23,5,11,17")]
    public void StartFieldsAndTurnIns(BoardKind kind, string starts, string before)
    {
        var b = BoardFacts.For(kind);
        Assert.Equal(starts, string.Join(",", Enumerable.Range(1, b.Seats).Select(b.StartField)));
        Assert.Equal(before, string.Join(",", Enumerable.Range(1, b.Seats).Select(b.FieldBeforeTarget)));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.StartField(b.Seats + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.StartField(0));
    }

    /// <summary>
    /// On the track the place is (start + progress - 1) modulo the track length: seat 2 at 31 gives
    /// 10 + 30 = 40, so field 0. Home is -1, and past the track the progress itself is the place.
    /// </summary>
    [Theory]
    // Board, seat, progress, place.
    [InlineData(BoardKind.Normal4, 2, 0, -1)]
    [InlineData(BoardKind.Normal4, 2, 1, 10)]
    [InlineData(BoardKind.Normal4, 2, 31, 0)]
    [InlineData(BoardKind.Normal4, 2, 40, 9)]
    [InlineData(BoardKind.Normal4, 2, 41, 41)]
    [InlineData(BoardKind.Normal4, 2, 44, 44)]
    [InlineData(BoardKind.Normal4, 1, 40, 39)]
    [InlineData(BoardKind.Short4, 3, 1, 12)]
    [InlineData(BoardKind.Short4, 3, 24, 11)]
    [InlineData(BoardKind.Short4, 3, 26, 26)]
    [InlineData(BoardKind.Normal6, 6, 9, 0)]
    public void PlaceOfAProgress(BoardKind kind, int seat, int progress, int place) =>
        Assert.Equal(place, BoardFacts.For(kind).PlaceOf(seat, progress));

    /// <summary>
    /// Seat 2 at home with a 5 yields 0, the same number as seat 1's start field, so check for the
    /// 6 before relying on a landing.
    /// </summary>
    [Theory]
    // Seat, progress, number, landing place on the 40-field board.
    [InlineData(2, 0, 6, 10)]
    [InlineData(2, 0, 5, 0)]
    [InlineData(1, 0, 6, 0)]
    [InlineData(2, 28, 5, 2)]   // wraps past field 39
    [InlineData(1, 40, 1, 41)]  // into target field 0
    [InlineData(2, 38, 5, 43)]
    [InlineData(1, 41, 2, 43)]
    public void LandingPlace(int seat, int progress, int number, int landing) =>
        Assert.Equal(landing, BoardFacts.Normal4.LandingPlace(seat, progress, number));

    [Fact]
    public void ProgressAfter_FromHomeIsAlwaysTheStartField()
    {
        // Leaving home ignores the number; refusing anything but a 6 is left to the legality
        // check.
        for (int d = 1; d <= 6; d++) Assert.Equal(1, BoardFacts.ProgressAfter(0, d));
        Assert.Equal(43, BoardFacts.ProgressAfter(38, 5));
    }
}

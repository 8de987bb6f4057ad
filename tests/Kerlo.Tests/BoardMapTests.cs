using System.Text.Json;
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Protocol;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

/// <summary>The manager's, the rules' and the wire's name of each board map onto each other, and the numbers the saved
/// game and the wire carry stay what they were.</summary>
public class BoardMapTests
{
    [Theory]
    [InlineData(GameType.normal4player, BoardKind.Normal4, Board.normal4player, 0, 4, 40)]
    [InlineData(GameType.normal6player, BoardKind.Normal6, Board.normal6player, 1, 6, 48)]
    [InlineData(GameType.short4player, BoardKind.Short4, Board.short4player, 2, 4, 24)]
    public void EveryBoard_MapsBothWays_AndKeepsItsNumbers(GameType type, BoardKind kind, Board wire, int number, int seats, int fields)
    {
        Assert.Equal(kind, BoardMap.Kind(type));
        Assert.Equal(type, BoardMap.Type(kind));
        Assert.Equal(wire, BoardMap.Wire(kind));
        Assert.Equal(kind, BoardMap.Kind(wire));
        Assert.Equal(wire, BoardMap.Wire(type));
        Assert.Equal(type, BoardMap.Type(wire));
        Assert.True(BoardMap.TryType(wire, out var t));
        Assert.Equal(type, t);
        Assert.Equal(kind, Boards.Kind(wire));
        Assert.Equal(wire, Boards.Of(kind));

        // The facts are the board's, and the scene built for it is the manager's scene of that type.
        var facts = BoardMap.Facts(type);
        Assert.Equal((kind, seats, fields), (facts.Kind, facts.Seats, facts.TrackFields));
        Assert.Same(facts, Boards.Facts(wire));
        Assert.Equal(GameManager.GameSceneName(type), kind switch
        {
            BoardKind.Normal4 => GameScenes.Game,
            BoardKind.Normal6 => GameScenes.Game6Players,
            _ => GameScenes.GameShort,
        });

        // The saved game stores the manager's number, the wire sends the board's number.
        Assert.Equal(number, (int)type);
        Assert.Equal(number.ToString(System.Globalization.CultureInfo.InvariantCulture), JsonSerializer.Serialize(wire));
    }

    [Fact]
    public void AnUnknownBoard_IsRefused_NotMappedOnto_Another()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardMap.Kind((GameType)3));
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardMap.Type((BoardKind)(-1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardMap.Kind((Board)7));
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardMap.Wire((BoardKind)3));
        // A board that came over the wire is outside input: it is told apart, not thrown on.
        Assert.False(BoardMap.TryType((Board)7, out _));
    }
}

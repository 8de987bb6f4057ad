namespace Kerlo.Core;

using Kerlo.Rules;

// The computer's choice of figure (Kerlo.Rules.ComputerPlayer): a fixed priority of simple preferences.
public sealed partial class GameController
{
    /// <summary>Chooses a figure of the current seat and moves it, or passes when none may move.</summary>
    public void AI()
    {
        SyncMode();
        table.ComputerMove();
    }

    FigureController? Pick(int n, int player) => n == 0 ? null : FigureOf(player, n);

    /// <summary>A figure that reaches its target house with this throw.</summary>
    public FigureController? AICanGoToTargetHouse(int player, int diceNum) =>
        IsSeat(player) ? Pick(ComputerPlayer.CanGoToTargetHouse(table.State, player, diceNum), player) : null;

    public bool AIFigureInStartHouse(int player) => table.State.IsPlaying(player) && table.State.AnyHome(player);

    /// <summary>A figure on the start position, making room for those still at home.</summary>
    public FigureController? AIFigureOnStartPosition(int player, int diceNum) =>
        IsSeat(player) ? Pick(ComputerPlayer.FigureOnStartPosition(table.State, player, diceNum), player) : null;

    /// <summary>A figure on the track that lands 1 to 5 fields behind a figure of another seat.</summary>
    public FigureController? AIFigureCanSafelyFollowOpponent(int player, int diceNum) =>
        IsSeat(player) ? Pick(ComputerPlayer.CanSafelyFollowOpponent(table.State, player, diceNum), player) : null;

    /// <summary>The movable figure furthest on; of equal ones the first.</summary>
    public FigureController? AIMostAheadFigure(int player, int diceNum, bool canBeInTargetHouse) =>
        IsSeat(player) ? Pick(ComputerPlayer.MostAheadFigure(table.State, player, diceNum, canBeInTargetHouse), player) : null;
}

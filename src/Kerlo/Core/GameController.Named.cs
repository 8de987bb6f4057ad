namespace Kerlo.Core;

using Kerlo.Rules;

// Operations of the controller that belong to its published surface but that the game itself does not call: it
// asks the rules model instead. Kept together here so they are not taken for leftovers.
public sealed partial class GameController
{
    public int CurrentPlayer => currentPlayer;

    public bool CheckAnyPossibleMove(int player) => player == currentPlayer && !Rules.LegalMoves(table.State, table.State.Number).IsEmpty;

    /// <summary>Another figure of the same seat stands where this one would land.</summary>
    public bool AnotherPlayerFigureOnPosition(FigureController figure, int diceNum) =>
        IsSeat(figure.player) && Rules.OwnFigureOnLanding(table.State, figure.player, figure.number, diceNum);

    /// <summary>The first figure of another seat on the track at this place, seats and figures in order.</summary>
    public FigureController? OpponentFigureOnPosition(int curPlayer, int position)
    {
        int seat = Rules.OpponentOn(table.State, curPlayer, position, out int n);
        return seat == 0 ? null : FigureOf(seat, n);
    }

    public bool PlayerFinished(int player) => table.State.IsFinished(player);

    /// <summary>On a 6, a new figure onto the start position.</summary>
    public FigureController? AICanPutNewFigure(int player, int diceNum) =>
        IsSeat(player) ? Pick(ComputerPlayer.CanPutNewFigure(table.State, player, diceNum), player) : null;

    /// <summary>A figure that captures.</summary>
    public FigureController? AICanReturnOpponentFigure(int player, int diceNum) =>
        IsSeat(player) ? Pick(ComputerPlayer.CanReturnOpponentFigure(table.State, player, diceNum), player) : null;
}

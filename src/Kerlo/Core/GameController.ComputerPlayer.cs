namespace Kerlo.Core;

using Kerlo.Rules;

// The computer's choice of figure (Kerlo.Rules.ComputerPlayer): a fixed priority of simple preferences.
public sealed partial class GameController
{
    /// <summary>Chooses a figure of the current seat and moves it, or passes when none may move.</summary>
    public void AI()
    {
        int cur = currentPlayer;
        int n = match.Phase == MatchPhase.AwaitingMove ? ChooseFigure() : 0;
        var figure = n == 0 ? null : FigureOf(cur, n);
        if (figure != null) ExecuteMove(figure, IsAI(cur) ? MoveSource.Ai : MoveSource.Auto);
        // After a throw with a move the rules always yield a figure; with none the turn passes.
        else if (match.Phase == MatchPhase.AwaitingMove) NextPlayer();
    }

    /// <summary>
    /// The figure the computer moves for the current seat with the number thrown: with "Strong computer" on,
    /// a computer seat looks ahead; an automatic move of a human seat always takes the simple choice.
    /// </summary>
    int ChooseFigure() =>
        IsAI(currentPlayer) && Manager.StrongAI
            ? StrongPlayer.Choose(match, match.Number)
            : ComputerPlayer.Choose(match, match.Number);

    FigureController? Pick(int n, int player) => n == 0 ? null : FigureOf(player, n);

    /// <summary>A figure that reaches its target house with this throw.</summary>
    public FigureController? AICanGoToTargetHouse(int player, int diceNum) =>
        IsSeat(player) ? Pick(ComputerPlayer.CanGoToTargetHouse(match, player, diceNum), player) : null;

    public bool AIFigureInStartHouse(int player) => match.IsPlaying(player) && match.AnyHome(player);

    /// <summary>A figure on the start position, making room for those still at home.</summary>
    public FigureController? AIFigureOnStartPosition(int player, int diceNum) =>
        IsSeat(player) ? Pick(ComputerPlayer.FigureOnStartPosition(match, player, diceNum), player) : null;

    /// <summary>A figure on the track that lands 1 to 5 fields behind a figure of another seat.</summary>
    public FigureController? AIFigureCanSafelyFollowOpponent(int player, int diceNum) =>
        IsSeat(player) ? Pick(ComputerPlayer.CanSafelyFollowOpponent(match, player, diceNum), player) : null;

    /// <summary>The movable figure furthest on; of equal ones the first.</summary>
    public FigureController? AIMostAheadFigure(int player, int diceNum, bool canBeInTargetHouse) =>
        IsSeat(player) ? Pick(ComputerPlayer.MostAheadFigure(match, player, diceNum, canBeInTargetHouse), player) : null;
}

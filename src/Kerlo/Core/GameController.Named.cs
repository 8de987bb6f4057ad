namespace Kerlo.Core;

using Kerlo.Rules;

// Operations of the controller that belong to its published surface but that the game itself does not call: it
// asks the table and the rules model instead, and reads the board through BoardInput. Kept together here so they
// are not taken for leftovers.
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

    /// <summary>In a remote game the current seat belongs to another device: nothing local is enabled.</summary>
    bool RemoteTurn => Manager.Mode == GameManager.GameMode.InternetGame && currentPlayer != myInternetPlayer;

    /// <summary>The delayed throw goes into the air.</summary>
    public void AIRollDice()
    {
        SyncMode();
        table.ThrowNow();
    }

    public bool CanAutomaticallyRollDice() => Manager.AutomaticDiceRoll && !RemoteTurn;

    public bool CanAutomaticallyMoveFigure() => Manager.AutomaticFigureMove && !RemoteTurn;

    public bool CheckPossibleMove(FigureController figure, int diceNum) => Legal(figure, diceNum);

    /// <summary>Completes a capture whose contact was never reported: the figure the arrived one captured flies home
    /// now. The figure does this itself when it arrives, so nothing needs to call it.</summary>
    public void CheckForUnhandledReturningFigure(FigureController figure) => figure.TouchVictim();

    public bool AllFiguresInTargetHouse(int player) => !Match.IsPlaying(player) || Match.AllInTarget(player);

    public bool ExecuteAutomaticMove() => table.AutomaticMoveNow();

    /// <summary>Nothing to choose: all figures at home, or at most one figure may move.</summary>
    public bool IsAutomaticMovePossible() => table.NothingToChoose();

    /// <summary>Shorter screen side over the longer.</summary>
    public float GetScreenAspectRatio() => AspectRatio(Screen.width, Screen.height);

    public void MouseControls() => input.Mouse();

    /// <summary>At most one tap a frame: the first touch in order that ended.</summary>
    public void TouchControls() => input.Touch();

    /// <summary>True when the ray hit the die or a figure that could be used now.</summary>
    public bool CheckObjectTouch(Ray ray) => input.Touched(ray);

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

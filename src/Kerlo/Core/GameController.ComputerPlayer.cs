namespace Kerlo.Core;

// The computer's choice of figure: a fixed priority of simple preferences, no look-ahead, no chance.
public sealed partial class GameController
{
    /// <summary>Chooses a figure of the current seat and moves it, or passes when none may move.</summary>
    public void AI()
    {
        int cur = currentPlayer, d = DiceNumber;
        var figure = AICanGoToTargetHouse(cur, d)
                     ?? AICanPutNewFigure(cur, d)
                     ?? AICanReturnOpponentFigure(cur, d)
                     ?? (AIFigureInStartHouse(cur) ? AIFigureOnStartPosition(cur, d) : null)
                     ?? AIFigureCanSafelyFollowOpponent(cur, d)
                     ?? AIMostAheadFigure(cur, d, false)
                     ?? AIMostAheadFigure(cur, d, true);
        if (figure != null) ExecuteMove(figure, IsAI(cur) ? "ai" : "auto");
        else NextPlayer();
    }

    /// <summary>A figure that reaches its target house with this throw.</summary>
    public FigureController? AICanGoToTargetHouse(int player, int diceNum)
    {
        int f = FieldsCount;
        foreach (var fig in SeatFigures(player))
            if (Active(fig) && !fig.InTargetHouse && fig.shifted + diceNum > f && CheckPossibleMove(fig, diceNum))
                return fig;
        return null;
    }

    /// <summary>On a 6, a new figure onto the start position.</summary>
    public FigureController? AICanPutNewFigure(int player, int diceNum)
    {
        if (diceNum != 6) return null;
        foreach (var fig in SeatFigures(player))
            if (Active(fig) && fig.InStartHouse && CheckPossibleMove(fig, diceNum)) return fig;
        return null;
    }

    /// <summary>A figure that captures.</summary>
    public FigureController? AICanReturnOpponentFigure(int player, int diceNum)
    {
        foreach (var fig in SeatFigures(player))
            if (Active(fig) && CheckPossibleMove(fig, diceNum) &&
                OpponentFigureOnPosition(player, fig.GetNewPosition(diceNum)) != null)
                return fig;
        return null;
    }

    public bool AIFigureInStartHouse(int player)
    {
        foreach (var fig in SeatFigures(player))
            if (Active(fig) && fig.shifted == 0) return true;
        return false;
    }

    /// <summary>A figure on the start position, making room for those still at home.</summary>
    public FigureController? AIFigureOnStartPosition(int player, int diceNum)
    {
        foreach (var fig in SeatFigures(player))
            if (Active(fig) && fig.shifted == 1 && CheckPossibleMove(fig, diceNum)) return fig;
        return null;
    }

    /// <summary>A figure on the track that lands 1 to 5 fields behind a figure of another seat.</summary>
    public FigureController? AIFigureCanSafelyFollowOpponent(int player, int diceNum)
    {
        int f = FieldsCount;
        foreach (var fig in SeatFigures(player))
        {
            if (!Active(fig) || fig.shifted == 0 || fig.InTargetHouse || !CheckPossibleMove(fig, diceNum)) continue;
            int a = fig.GetNewPosition(diceNum);
            for (int p = 1; p <= players.Length; p++)
            {
                if (p == player) continue;
                foreach (var o in SeatFigures(p))
                {
                    if (!Active(o) || o.shifted == 0 || o.InTargetHouse) continue;
                    if (Follows(a, o.currentPosition, f)) return fig;
                }
            }
        }
        return null;
    }

    // Near field 0 the distance is not taken across the wrap: landing on the last five fields
    // counts as following any figure on fields 0 to 5.
    internal static bool Follows(int a, int p, int fieldsCount)
    {
        if (p < 6 && a > fieldsCount - 6) return true;
        return a < p && p - a <= 5;
    }

    /// <summary>The movable figure furthest on; of equal ones the first.</summary>
    public FigureController? AIMostAheadFigure(int player, int diceNum, bool canBeInTargetHouse)
    {
        FigureController? best = null;
        foreach (var fig in SeatFigures(player))
        {
            if (!Active(fig) || (!canBeInTargetHouse && fig.InTargetHouse) || !CheckPossibleMove(fig, diceNum)) continue;
            if (best == null || fig.shifted > best.shifted) best = fig;
        }
        return best;
    }
}

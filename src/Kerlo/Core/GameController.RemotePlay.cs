namespace Kerlo.Core;

using Kerlo.App;
using Kerlo.Platform;

// The game side of a remote game: what a transport calls when its peers report.
// Peers are not trusted blindly: a throw or move is taken only for a remote seat whose turn it is,
// and a call that does not fit is dropped whole with one warning.
public sealed partial class GameController
{
    public int InternetPlayerNumber => myInternetPlayer;

    public bool IsPlayerDisabled(int player) => IsSeat(player) && internetPlayerDisabled[player - 1];

    bool Reject(string entryPoint, string why)
    {
        Log.WarnOnce(entryPoint + " ignored: " + why);
        return false;
    }

    bool CheckSeat(string entryPoint, int player) =>
        IsSeat(player) || Reject(entryPoint, "there is no seat " + player);

    // A peer may act only for a remote seat, and only in its turn.
    bool CheckRemoteTurn(string entryPoint, int player)
    {
        if (!CheckSeat(entryPoint, player)) return false;
        if (Manager.Mode != GameManager.GameMode.InternetGame) return Reject(entryPoint, "this is not a remote game");
        if (Manager.State != GameManager.GameState.Playing) return Reject(entryPoint, "the game is not being played");
        if (player == myInternetPlayer) return Reject(entryPoint, "seat " + player + " is played on this device");
        if (player != currentPlayer) return Reject(entryPoint, "it is not the turn of seat " + player);
        return true;
    }

    public void InternetGameSetMyPlayer(int player, bool status)
    {
        if (!CheckSeat(nameof(InternetGameSetMyPlayer), player)) return;
        internetPlayerDisabled[player - 1] = false;
        myInternetPlayer = status ? player : 0;
    }

    public void InternetGameSetPlayerActive(int player, bool status)
    {
        if (!CheckSeat(nameof(InternetGameSetPlayerActive), player)) return;
        SetPlayerActive(player, status);
        internetPlayerDisabled[player - 1] = status && player != myInternetPlayer;
        if (!status && Manager.State != GameManager.GameState.Playing) ResetPlayerColor(player);
    }

    public void InternetGameStartGame()
    {
        DisableStartScreen();
        StartGame();
    }

    public void InternetGameSetDiceNumber(int player, int num, bool nextPlayer)
    {
        const string name = nameof(InternetGameSetDiceNumber);
        if (!CheckRemoteTurn(name, player)) return;
        if (num < 1 || num > 6)
        {
            Reject(name, "a die shows 1 to 6, not " + num);
            return;
        }
        dice?.InternetGameRoll(num);
        GameTrace.Throw(player, num, diceRollCount);
        if (nextPlayer) NextPlayer();
    }

    public void InternetGameFigureMove(int player, int figure, int diceNum, bool nextPlayer)
    {
        const string name = nameof(InternetGameFigureMove);
        if (!CheckRemoteTurn(name, player)) return;
        FigureController? moving = null;
        foreach (var f in GetPlayerFigures(player))
            if (f.number == figure)
            {
                moving = f;
                break;
            }
        if (moving == null)
        {
            Reject(name, "seat " + player + " has no figure " + figure);
            return;
        }
        int shown = DiceNumber;
        if (diceNum != shown)
        {
            Reject(name, "the die shows " + shown + ", not " + diceNum);
            return;
        }
        if (!CheckPossibleMove(moving, diceNum))
        {
            Reject(name, "figure " + figure + " of seat " + player + " may not move " + diceNum);
            return;
        }
        OpponentFigureOnPosition(player, moving.GetNewPosition(diceNum))?.ReturnToStartHouse(moving);
        int from = moving.shifted;
        GameTrace.Move(player, moving.number, diceNum, from, from == 0 ? 1 : from + diceNum, "remote");
        moving.Move(diceNum);
        if (nextPlayer) NextPlayer();
    }

    public void InternetGamePlayerDisconnected(int player)
    {
        if (!CheckSeat(nameof(InternetGamePlayerDisconnected), player)) return;
        internetPlayerDisconnected[player - 1] = true;
        players[player - 1].Find("Figures")?.SetActive(false);
        ShowToast(GetPlayerName(player) + " disconnected", Toast.DURATION_LONG);
        if (Manager.State == GameManager.GameState.Playing && player == currentPlayer)
        {
            if (!GameHasFinished())
            {
                NextPlayer();
            }
            else
            {
                Manager.State = GameManager.GameState.Finished;
                GameTrace.End();
            }
        }
    }
}

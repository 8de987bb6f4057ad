namespace Kerlo.Core;

using Kerlo.Rules;

// The game side of a remote game: what a transport calls when its peers report.
// Peers are not trusted blindly: the rules check every throw and move of a remote seat, and they alone decide
// who throws next (a sender's "next player" is only what it expects). A call that does not fit is dropped with
// one warning and changes nothing; the transport then sets the board from the room's own match.
public sealed partial class GameController
{
    public int InternetPlayerNumber => myInternetPlayer;

    public bool IsPlayerDisabled(int player) => IsSeat(player) && internetPlayerDisabled[player - 1];

    static bool Reject(string entryPoint, string why)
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
        if (player != table.State.CurrentSeat) return Reject(entryPoint, "it is not the turn of seat " + player);
        return true;
    }

    public void InternetGameSetMyPlayer(int player, bool status)
    {
        if (!CheckSeat(nameof(InternetGameSetMyPlayer), player)) return;
        internetPlayerDisabled[player - 1] = false;
        myInternetPlayer = status ? player : 0;
        SyncMode();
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
        SyncMode();
        var error = Rules.CheckThrow(table.State, player, num);
        if (error != MatchError.None)
        {
            Reject(name, error == MatchError.BadNumber ? "a die shows 1 to 6, not " + num : "seat " + player + " is not to throw now");
            return;
        }
        dice?.InternetGameRoll(num);
        // The rules say whether the seat moves, throws again or passes (nextPlayer says what the sender expects).
        table.RemoteThrow(num);
    }

    public void InternetGameFigureMove(int player, int figure, int diceNum, bool nextPlayer)
    {
        const string name = nameof(InternetGameFigureMove);
        if (!CheckRemoteTurn(name, player)) return;
        SyncMode();
        var error = Rules.CheckMove(table.State, player, figure, diceNum);
        var moving = error == MatchError.None ? FigureOf(player, figure) : null;
        if (moving == null || !moving.sceneObject.activeInHierarchy)
        {
            Reject(name, error switch
            {
                MatchError.NoSuchFigure or MatchError.None => "seat " + player + " has no figure " + figure,
                MatchError.WrongPhase => "seat " + player + " is not to move now",
                MatchError.BadNumber => "the die shows " + table.State.Number + ", not " + diceNum,
                _ => "figure " + figure + " of seat " + player + " may not move " + diceNum,
            });
            return;
        }
        // The rules take the whole move now; the figure shows it on its way, and its arrival passes nothing on.
        table.RemoteMove(figure);
    }

    public void InternetGamePlayerDisconnected(int player)
    {
        if (!CheckSeat(nameof(InternetGamePlayerDisconnected), player)) return;
        internetPlayerDisconnected[player - 1] = true;
        players[player - 1].Find(GameConsts.Names.FIGURES)?.SetActive(false);
        ShowToast(GetPlayerName(player) + " disconnected", Toast.DURATION_LONG);
        SyncMode();
        table.SeatLeaves(player);
    }
}

namespace Kerlo.Core;

// An online game shown as the server holds it: entered while it is under way (taken up again after a restart, or a
// quick match that began before this device came in), or set from the room's match where this device's table and
// the room's parted. Played on from there.
public sealed partial class GameController
{
    /// <summary>Shows the match without animation and gives the turn to whoever has it; the seats (who plays,
    /// names, colours, this device's seat) are set up already. Figures on their way and a die gliding stop where the
    /// match has them.</summary>
    public void InternetGameRestore(in MatchState restored, bool[] departed)
    {
        var state = restored;
        state.SetRemote(true, myInternetPlayer);
        bool mine = state.CurrentSeat == myInternetPlayer && myInternetPlayer != 0;
        bool throwing = mine && state.Phase == MatchPhase.AwaitingThrow, moving = mine && state.Phase == MatchPhase.AwaitingMove;
        table.Restore(state, new SavedPending(throwing, moving, false, false, false, 0));
        ShowModel();
        for (int p = 1; p <= players.Length; p++)
        {
            SetPlayerFiguresMark(p, false);
            if (p <= departed.Length && departed[p - 1])
            {
                internetPlayerDisconnected[p - 1] = true;
                players[p - 1].Find(GameConsts.Names.FIGURES)?.SetActive(false);
                continue;
            }
            if (!IsPlaying(p) && !playerFinished[p - 1]) continue;
            foreach (var f in GetPlayerFigures(p)) f.ShowAt(table.State.Progress(p, f.number));
        }
        if (dice != null) dice.getNumber = false;
        if (table.State.Number >= 1) dice?.LoadNumber(table.State.Number);
        if (table.State.Phase == MatchPhase.AwaitingMove)
        {
            dice?.PutToCenter();
            if (mine) SetPlayerFiguresMark(currentPlayer, true);
        }
        else if (currentPlayer > 0) dice?.PutOnPlayerPosition(currentPlayer);
        DisableStartScreen();
        if (dice != null) dice.Visible = true;
        Manager.State = GameManager.GameState.Playing;
        // The room's last move ended the game.
        if (table.State.Phase == MatchPhase.Finished) EndGame();
    }
}

namespace Kerlo.Core;

using Kerlo.App;
using Kerlo.Rules;

// An online game entered while it is under way (taken up again after a restart, or a quick match that began
// before this device came in): the match as the server holds it, shown at once, played on from there.
public sealed partial class GameController
{
    /// <summary>Shows the match without animation and gives the turn to whoever has it; the seats (who plays,
    /// names, colours, this device's seat) are set up already.</summary>
    public void InternetGameRestore(in MatchState restored, bool[] departed)
    {
        match = restored;
        SyncMode();
        ShowModel();
        for (int p = 1; p <= players.Length; p++)
        {
            playingPlayers[p - 1] = match.TakesPart(p) || match.IsFinished(p) || (p <= departed.Length && departed[p - 1]);
            if (p <= departed.Length && departed[p - 1])
            {
                internetPlayerDisconnected[p - 1] = true;
                players[p - 1].Find(GameConsts.Names.FIGURES)?.SetActive(false);
                continue;
            }
            if (!playingPlayers[p - 1]) continue;
            foreach (var f in GetPlayerFigures(p)) f.LoadPosition(match.Progress(p, f.number));
        }
        if (match.Number >= 1) dice?.LoadNumber(match.Number);
        aiRollDice = aiMoveFigure = false;
        wait.Stop();
        bool mine = currentPlayer == myInternetPlayer && myInternetPlayer != 0;
        rollEnabled = mine && match.Phase == MatchPhase.AwaitingThrow;
        moveEnabled = mine && match.Phase == MatchPhase.AwaitingMove;
        if (match.Phase == MatchPhase.AwaitingMove)
        {
            dice?.PutToCenter();
            if (mine) SetPlayerFiguresMark(currentPlayer, true);
        }
        else if (currentPlayer > 0) dice?.PutOnPlayerPosition(currentPlayer);
        GameTrace.Restore();
        GameTrace.Start(this, restored: true);
        DisableStartScreen();
        if (dice != null) dice.Visible = true;
        Manager.State = GameManager.GameState.Playing;
    }
}

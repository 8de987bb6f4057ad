namespace Kerlo.Core;

using System.Collections;

// The one saved-game slot: written when a single-player game is quit, restored from "Continue".
public sealed partial class GameController
{
    static void SetFlag(string key, bool b) => PreferenceStore.SetInt(key, b ? 1 : 0);

    public void SaveGame()
    {
        for (int p = 1; p <= players.Length; p++)
        {
            SetFlag(SavedGameSlot.SeatKey(p, "playing"), IsPlaying(p));
            SetFlag(SavedGameSlot.SeatKey(p, "ai"), IsAI(p));
            SetFlag(SavedGameSlot.SeatKey(p, "finished"), playerFinished[p - 1]);
            PreferenceStore.SetInt(SavedGameSlot.SeatKey(p, "medal"), playerMedal[p - 1]);
            var figures = GetPlayerFigures(p);
            // As the board shows them: a captured figure the moving one has not reached yet still stands on its
            // field (the match has it home already), and the restore's replayed arrival sends it home, as saves
            // have always had it.
            for (int m = 0; m < figures.Count; m++) PreferenceStore.SetInt(SavedGameSlot.FigureKey(p, m), figures[m].DrawnProgress);
        }
        PreferenceStore.SetInt("current_player", currentPlayer);
        PreferenceStore.SetInt("dice_number", DiceNumber);
        PreferenceStore.SetInt("dice_roll_count", diceRollCount);
        SetFlag("roll_enabled", rollEnabled);
        SetFlag("move_enabled", moveEnabled);
        SetFlag("ai_roll_dice", aiRollDice);
        SetFlag("ai_move_figure", aiMoveFigure);
        SetFlag("next_player_wait_active", wait.Active);
        SetFlag("waiting_for_figure_move_done", waitingForFigureMoveDone);
        PreferenceStore.SetInt("last_figure_number", lastFigureNumber);
        PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED_AREA_TYPE, (int)Manager.AreaType);
        PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED, 1);
        SaveRecord();
        PreferenceStore.Save();
    }

    /// <summary>Restores the slot, one frame from now, into this freshly started scene.</summary>
    public void LoadGame() => StartRoutine(LoadSinglePlayerGame());

    public IEnumerator LoadSinglePlayerGame()
    {
        // Let every component of the scene finish starting first.
        yield return null;
        RestoreSlot();
    }

    /// <summary>
    /// Continues the saved game where it stood, once the slot has checked out as a whole. A slot that cannot be
    /// continued is dropped with one warning and the setup screen stays, so a new game can begin.
    /// </summary>
    internal void RestoreSlot()
    {
        Manager.LoadGame = false;
        var problem = SavedGameSlot.Read(Board, Manager.AutomaticDiceRoll, out var restored, out var pending);
        if (problem != null)
        {
            SavedGameSlot.Drop(problem);
            return;
        }

        for (int p = 1; p <= players.Length; p++)
        {
            SetPlayerActive(p, restored.TakesPart(p));
            SetAI(p, restored.IsComputer(p));
        }
        // The trace shows the restored position (as the table tells it) before the replayed arrival changes it.
        table.Restore(restored, pending);
        ShowModel();
        for (int p = 1; p <= players.Length; p++)
        {
            if (!IsPlaying(p)) continue;
            foreach (var f in GetPlayerFigures(p)) f.LoadPosition(table.State.Progress(p, f.number));
        }
        dice?.LoadNumber(table.State.Number);

        if (waitingForFigureMoveDone)
        {
            var figure = FigureOf(currentPlayer, lastFigureNumber);
            if (figure != null) HandleFigureMoveDone(figure);
        }

        bool over = Manager.State == GameManager.GameState.Finished;
        RestoreRecord();
        if (over) FinishRecord();
        if (moveEnabled)
        {
            dice?.PutToCenter();
            SetPlayerFiguresMark(currentPlayer, true);
        }
        else if (currentPlayer > 0)
        {
            dice?.PutOnPlayerPosition(currentPlayer);
        }
        // A pending computer or automatic action happens a full delay from now.
        if (pending.waitRunning || aiRollDice || aiMoveFigure) wait.Start();

        DisableStartScreen();
        if (dice != null) dice.Visible = true;
        // A replayed arrival may have decided the game; it stays decided.
        if (!over) Manager.State = GameManager.GameState.Playing;
        Manager.LoadInterstitial();
    }

    // The setup screen gives way to the restored game. It is looked up by name: it is built apart
    // from the board and not every scene carries one.
    void DisableStartScreen()
    {
        foreach (var c in sceneObject.components)
            if (c.GetType().Name == "StartScreen") c.enabled = false;
    }
}

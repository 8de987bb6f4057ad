namespace Kerlo.Core;

using System.Collections;
using System.Globalization;
using Kerlo.App;
using Kerlo.Platform;

// The one saved-game slot: written when a single-player game is quit, restored from "Continue".
public sealed partial class GameController
{
    static string SeatKey(int player, string what) =>
        "player_" + player.ToString(CultureInfo.InvariantCulture) + "_" + what;

    static string FigureKey(int player, int index) =>
        "player_" + player.ToString(CultureInfo.InvariantCulture) + "_figure_" + index.ToString(CultureInfo.InvariantCulture) + "_shifted";

    static void SetFlag(string key, bool b) => PreferenceStore.SetInt(key, b ? 1 : 0);

    static bool GetFlag(string key, int defaultValue) => PreferenceStore.GetInt(key, defaultValue) == 1;

    public void SaveGame()
    {
        for (int p = 1; p <= players.Length; p++)
        {
            SetFlag(SeatKey(p, "playing"), IsPlaying(p));
            SetFlag(SeatKey(p, "ai"), IsAI(p));
            SetFlag(SeatKey(p, "finished"), playerFinished[p - 1]);
            PreferenceStore.SetInt(SeatKey(p, "medal"), playerMedal[p - 1]);
            var figures = GetPlayerFigures(p);
            for (int m = 0; m < figures.Count; m++) PreferenceStore.SetInt(FigureKey(p, m), figures[m].shifted);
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

    internal void RestoreSlot()
    {
        for (int p = 1; p <= players.Length; p++)
        {
            SetPlayerActive(p, GetFlag(SeatKey(p, "playing"), 0));
            SetAI(p, GetFlag(SeatKey(p, "ai"), 0));
            playerFinished[p - 1] = GetFlag(SeatKey(p, "finished"), 0);
            playerMedal[p - 1] = PreferenceStore.GetInt(SeatKey(p, "medal"), 0);
            if (!IsPlaying(p)) continue;
            var figures = GetPlayerFigures(p);
            for (int m = 0; m < figures.Count; m++) figures[m].LoadPosition(PreferenceStore.GetInt(FigureKey(p, m), 0));
        }

        currentPlayer = PreferenceStore.GetInt("current_player", 1);
        if (currentPlayer <= 0) currentPlayer = FirstPlayingSeat();
        int number = PreferenceStore.GetInt("dice_number", 1);
        dice?.LoadNumber(number);
        diceRollCount = PreferenceStore.GetInt("dice_roll_count", 0);
        rollEnabled = GetFlag("roll_enabled", 1);
        moveEnabled = GetFlag("move_enabled", 0);
        aiRollDice = GetFlag("ai_roll_dice", 1);
        aiMoveFigure = GetFlag("ai_move_figure", 0);
        if (GetFlag("next_player_wait_active", 0))
        {
            rollEnabled = moveEnabled = false;
            wait.Start();
        }

        // The trace shows the restored position before the replayed arrival changes it.
        GameTrace.Restore();
        GameTrace.Start(this, restored: true);

        waitingForFigureMoveDone = GetFlag("waiting_for_figure_move_done", 0);
        if (waitingForFigureMoveDone)
        {
            lastFigureNumber = PreferenceStore.GetInt("last_figure_number", 0);
            var figures = GetPlayerFigures(currentPlayer);
            int index = lastFigureNumber - 1;
            if (index >= 0 && index < figures.Count) HandleFigureMoveDone(figures[index]);
            else waitingForFigureMoveDone = false;
        }

        bool over = Manager.State == GameManager.GameState.Finished;
        if (!over) RecoverIfIdle(number);

        if (moveEnabled)
        {
            dice?.PutToCenter();
            SetPlayerFiguresMark(currentPlayer, true);
        }
        else if (currentPlayer > 0)
        {
            dice?.PutOnPlayerPosition(currentPlayer);
        }
        if (aiRollDice || aiMoveFigure) wait.Start();

        Manager.LoadGame = false;
        DisableStartScreen();
        if (dice != null) dice.Visible = true;
        // A replayed arrival may have decided the game; it stays decided.
        if (!over) Manager.State = GameManager.GameState.Playing;
        Manager.LoadInterstitial();
    }

    // A slot written while the die was in the air holds no pending action. Rather than leave the game
    // waiting for ever, the throw that never came down is taken back and the current seat throws again.
    void RecoverIfIdle(int savedNumber)
    {
        if (rollEnabled || moveEnabled || aiRollDice || aiMoveFigure || waitingForFigureMoveDone || wait.Active) return;
        if (!IsPlaying(currentPlayer) || playerFinished[currentPlayer - 1])
        {
            NextPlayer();
            return;
        }
        if (IsAI(currentPlayer) || CanAutomaticallyRollDice())
        {
            // The delayed throw does not count again: the lost one already did.
            aiRollDice = true;
            return;
        }
        // A tap counts the throw anew.
        if (savedNumber < 1 || savedNumber > 6) diceRollCount = Math.Max(0, diceRollCount - 1);
        rollEnabled = true;
    }

    int FirstPlayingSeat()
    {
        for (int p = 1; p <= players.Length; p++)
            if (playingPlayers[p - 1]) return p;
        return 0;
    }

    // The setup screen gives way to the restored game. It is looked up by name: it is built apart
    // from the board and not every scene carries one.
    void DisableStartScreen()
    {
        foreach (var c in sceneObject.components)
            if (c.GetType().Name == "StartScreen") c.enabled = false;
    }
}

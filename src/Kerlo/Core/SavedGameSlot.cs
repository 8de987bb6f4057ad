namespace Kerlo.Core;

using System.Globalization;

/// <summary>What was pending in the saved turn, besides the match itself.</summary>
internal readonly record struct SavedPending(bool rollEnabled, bool moveEnabled, bool aiRollDice, bool aiMoveFigure, bool waitRunning, int movingFigure);

/// <summary>
/// The saved-game slot, read from the store and checked as a whole before anything of it is used: the board,
/// seats, figure positions, turn, die number, counters and places must make a match the rules accept.
/// What follows from the rest of the slot is mended; anything else means the slot cannot be continued.
/// </summary>
internal static class SavedGameSlot
{
    internal static string SeatKey(int player, string what) =>
        "player_" + player.ToString(CultureInfo.InvariantCulture) + "_" + what;

    internal static string FigureKey(int player, int index) =>
        "player_" + player.ToString(CultureInfo.InvariantCulture) + "_figure_" + index.ToString(CultureInfo.InvariantCulture) + "_shifted";

    /// <summary>The name under which the store keeps the slot's keys together.</summary>
    internal const string Unit = "saved game";

    static readonly HashSet<string> TurnKeys = new(StringComparer.Ordinal)
    {
        "current_player", "dice_number", "dice_roll_count", "roll_enabled", "move_enabled", "ai_roll_dice", "ai_move_figure",
        "next_player_wait_active", "waiting_for_figure_move_done", "last_figure_number",
        GameConsts.Pref.GAME_SAVED_AREA_TYPE, GameConsts.Pref.GAME_SAVED,
    };

    static readonly string[] SeatWhats = { "playing", "ai", "finished", "medal" };

    /// <summary>A key of the slot: "player_N_playing" (and the seat's other entries), "player_N_figure_M_shifted",
    /// the turn's entries, "game_saved_area_type" and "game_saved". The setup screen's "playerN_…" keys are not.</summary>
    internal static bool IsSlotKey(string key)
    {
        if (TurnKeys.Contains(key)) return true;
        const string seat = "player_";
        if (!key.StartsWith(seat, StringComparison.Ordinal)) return false;
        var rest = key.AsSpan(seat.Length);
        int digits = Digits(rest);
        if (digits == 0 || digits >= rest.Length || rest[digits] != '_') return false;
        rest = rest[(digits + 1)..];
        foreach (var what in SeatWhats)
            if (rest.SequenceEqual(what)) return true;
        const string figure = "figure_", shifted = "_shifted";
        if (!rest.StartsWith(figure, StringComparison.Ordinal)) return false;
        rest = rest[figure.Length..];
        digits = Digits(rest);
        return digits > 0 && rest[digits..].SequenceEqual(shifted);
    }

    static int Digits(ReadOnlySpan<char> s)
    {
        int n = 0;
        while (n < s.Length && char.IsAsciiDigit(s[n])) n++;
        return n;
    }

    /// <summary>Two copies of the game on one preference file never mix their saved games: the slot is one unit.</summary>
    internal static void KeepTogether() => PreferenceStore.KeepTogether(Unit, IsSlotKey);

    static bool Flag(string key, int defaultValue) => PreferenceStore.GetInt(key, defaultValue) == 1;

    /// <summary>The board "Continue" opens for the stored board type (1 the six-seat board, 0 the normal one, anything else the short one).</summary>
    internal static GameManager.GameType StoredBoard() =>
        PreferenceStore.GetInt(GameConsts.Pref.GAME_SAVED_AREA_TYPE, 0) switch
        {
            0 => GameManager.GameType.normal4player,
            1 => GameManager.GameType.normal6player,
            _ => GameManager.GameType.short4player,
        };

    /// <summary>
    /// Reads the slot for this board into a match and its pending action. <paramref name="automaticThrow"/>
    /// tells how a throw lost in the air is made again for a human seat. Null when the slot is fine, otherwise
    /// why it cannot be continued.
    /// </summary>
    internal static string? Read(BoardFacts board, bool automaticThrow, out MatchState state, out SavedPending pending)
    {
        state = MatchState.New(board);
        pending = default;
        int seats = board.Seats, t = board.FiguresPerSeat;

        var finishedSeats = new List<int>();
        for (int p = 1; p <= seats; p++)
        {
            bool playing = Flag(SeatKey(p, "playing"), 0);
            bool finished = Flag(SeatKey(p, "finished"), 0);
            int medal = PreferenceStore.GetInt(SeatKey(p, "medal"), 0);
            state.SetPlaying(p, playing);
            state.SetComputer(p, Flag(SeatKey(p, "ai"), 0));
            if (finished && !playing) return $"seat {p} has finished but does not play";
            if (!playing) continue;
            for (int m = 0; m < t; m++)
            {
                int progress = PreferenceStore.GetInt(FigureKey(p, m), 0);
                if (!board.IsProgress(progress)) return $"figure {m + 1} of seat {p} is at {progress}, outside 0 to {board.MaxProgress}";
                state.SetProgress(p, m + 1, progress);
            }
            // An unfinished seat has no place, whatever the entry says.
            if (finished) finishedSeats.Add(p);
        }
        // A lone finished seat can only be first; otherwise the places must be 1 to k as stored.
        foreach (int p in finishedSeats)
        {
            int medal = PreferenceStore.GetInt(SeatKey(p, "medal"), 0);
            if (finishedSeats.Count == 1) medal = 1;
            if (medal < 1 || medal > finishedSeats.Count) return $"seat {p} has place {medal} of {finishedSeats.Count}";
            state.SetFinished(p, medal);
        }

        int current = PreferenceStore.GetInt("current_player", 1);
        if (current <= 0) current = FirstPlaying(state);
        if (current < 1 || current > seats) return $"the turn is with seat {current}, which the board does not have";
        int number = PreferenceStore.GetInt("dice_number", 1);
        if (number < 0 || number > BoardFacts.DieFaces) return $"the die shows {number}";
        int throws = PreferenceStore.GetInt("dice_roll_count", 0);
        if (throws < 0) return $"{throws} throws in the turn";

        bool roll = Flag("roll_enabled", 1), move = Flag("move_enabled", 0);
        bool aiRoll = Flag("ai_roll_dice", 1), aiMove = Flag("ai_move_figure", 0);
        bool waitRunning = Flag("next_player_wait_active", 0);
        bool moving = Flag("waiting_for_figure_move_done", 0);
        // A seat that has finished has nothing left to throw for: the turn goes on to the next seat that plays, as
        // a fresh turn. A move of a finished seat is left to the checks below, which refuse it.
        if (state.IsFinished(current) && !moving && !move && !aiMove)
        {
            int next = state.NextSeat(current);
            if (next == 0 || next == current) return $"seat {current} has finished and no other seat is left to play";
            current = next;
            throws = 0;
            waitRunning = false;
            aiRoll = state.IsComputer(current) || automaticThrow;
            roll = !aiRoll;
        }
        MatchPhase phase;
        int movingFigure = 0;
        if (moving)
        {
            if (roll || move || aiRoll || aiMove || waitRunning) return "a figure was moving while something else was pending";
            movingFigure = PreferenceStore.GetInt("last_figure_number", 0);
            if (!board.IsFigure(movingFigure)) return $"the moving figure is {movingFigure}";
            phase = MatchPhase.Moving;
        }
        else if (move || aiMove)
        {
            if (roll || aiRoll || (move && aiMove)) return "a move and a throw were both pending";
            phase = MatchPhase.AwaitingMove;
            // The countdown only ever serves the computer's or the automatic move.
            waitRunning = aiMove;
        }
        else if (aiRoll)
        {
            // The delayed throw is already counted; a tap as well would throw twice.
            roll = false;
            phase = MatchPhase.Throwing;
            throws = Math.Max(1, throws);
            waitRunning = true;
        }
        else if (roll)
        {
            phase = MatchPhase.AwaitingThrow;
            waitRunning = false;
        }
        else
        {
            // Saved while the die was in the air: that throw never came down. A computer (or the automatic
            // throw) throws it again after the delay, counted already; a human throws again, counted anew.
            if (state.IsComputer(current) || automaticThrow)
            {
                aiRoll = true;
                phase = MatchPhase.Throwing;
                throws = Math.Max(1, throws);
                waitRunning = true;
            }
            else
            {
                roll = true;
                phase = MatchPhase.AwaitingThrow;
                if (number < 1) throws = Math.Max(0, throws - 1);
                waitRunning = false;
            }
        }
        state.SetTurn(current, throws, number, phase, movingFigure);
        var problem = state.Problem();
        if (problem != null) return problem;
        pending = new SavedPending(roll, move, aiRoll, aiMove, waitRunning, movingFigure);
        return null;
    }

    static int FirstPlaying(in MatchState s)
    {
        for (int p = 1; p <= s.Board.Seats; p++)
            if (s.TakesPart(p)) return p;
        return 0;
    }

    /// <summary>Forgets a slot that cannot be continued, with one warning, so "Continue" is no longer offered.</summary>
    internal static void Drop(string problem)
    {
        Log.WarnOnce("saved game dropped: " + problem);
        PreferenceStore.SetInt(GameConsts.Pref.GAME_SAVED, 0);
        PreferenceStore.Save();
    }

    /// <summary>A saved game can be continued: "game_saved" is 1 and the slot checks out. A damaged slot is dropped here.</summary>
    internal static bool Available()
    {
        if (PreferenceStore.GetInt(GameConsts.Pref.GAME_SAVED, 0) != 1) return false;
        var board = GameSceneWiring.BoardOf(StoredBoard());
        var problem = Read(board, GameManager.Instance.AutomaticDiceRoll, out _, out _);
        if (problem == null) return true;
        Drop(problem);
        return false;
    }
}

using Kerlo.App;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

/// <summary>
/// A saved game is data from disk: the restore checks the whole slot first. A slot that can be mended without
/// guessing continues; any other is dropped with one warning, "game_saved" cleared and "Continue" not offered.
/// </summary>
public class SavedSlotTests
{
    static List<string> Warnings(Harness h) => h.log.Where(l => l.StartsWith("warning: ")).ToList();

    /// <summary>A four-seat game, seats 1 (human) and 2 (computer) playing, seat 1 to throw, seat 1's figure 1 at 5.</summary>
    static Harness Saved()
    {
        var h = Harness.Started("hc--");
        h.Place(1, 1, 5);
        h.gc.SaveGame();
        return h;
    }

    static void Restore(Harness h, GameType type = GameType.normal4player)
    {
        h.NewBoard(type);
        Harness.gm.LoadGame = true;
        h.gc.LoadGame();
        h.host.Frame();
    }

    // Keys and values written over a good slot; whether it then continues, and what must hold.
    public static IEnumerable<object[]> Damage()
    {
        object[] Row(string damage, bool continues, string? check = null) => new object[] { damage, continues, check ?? "" };
        // Positions outside 0..F+T, or two figures of a seat on one field.
        yield return Row("player_1_figure_0_shifted=45", false);
        yield return Row("player_1_figure_0_shifted=100", false);
        yield return Row("player_1_figure_0_shifted=1000", false);
        yield return Row($"player_1_figure_0_shifted={int.MaxValue}", false);
        yield return Row("player_1_figure_0_shifted=-1", false);
        yield return Row("player_1_figure_1_shifted=5", false);
        yield return Row("player_2_figure_0_shifted=35", false); // seat 2's figure on seat 1's field 4
        // Seats: none, one, all finished, a finished one that does not play.
        yield return Row("player_1_playing=0;player_2_playing=0", false);
        yield return Row("player_2_playing=0", false);
        yield return Row("player_1_finished=1", false);
        yield return Row("player_3_finished=1", false);
        yield return Row("player_2_finished=1;player_2_medal=1;player_2_figure_0_shifted=41;player_2_figure_1_shifted=42;player_2_figure_2_shifted=43;player_2_figure_3_shifted=44;current_player=2", false);
        // The turn: beyond the board, with a seat that does not play, or not given (the first playing seat).
        yield return Row("current_player=5", false);
        yield return Row("current_player=9", false);
        yield return Row("current_player=3", false);
        yield return Row("current_player=0", true, "current=1");
        yield return Row("current_player=-4", true, "current=1");
        // The die and the counters.
        yield return Row("dice_number=7", false);
        yield return Row("dice_number=7;roll_enabled=0;move_enabled=1", false);
        yield return Row("dice_number=-1", false);
        yield return Row("dice_roll_count=-3", false);
        yield return Row("dice_number=3;roll_enabled=0;move_enabled=1", true, "move");
        yield return Row("dice_number=6;roll_enabled=0;move_enabled=1;player_1_figure_0_shifted=44", true, "move");
        yield return Row("dice_number=3;roll_enabled=0;move_enabled=1;player_1_figure_0_shifted=44", false);
        // Pending flags that contradict each other or have nothing to do.
        yield return Row("next_player_wait_active=1", true, "roll");
        yield return Row("roll_enabled=0;next_player_wait_active=1", true, "roll");
        yield return Row("move_enabled=1;dice_number=3", false);
        yield return Row("ai_roll_dice=1;ai_move_figure=1;roll_enabled=0", false);
        yield return Row("waiting_for_figure_move_done=1;last_figure_number=0;roll_enabled=0", false);
        yield return Row("waiting_for_figure_move_done=1;last_figure_number=9;roll_enabled=0", false);
        yield return Row("waiting_for_figure_move_done=1;last_figure_number=2;roll_enabled=0;dice_number=3", false);
        yield return Row("waiting_for_figure_move_done=1;last_figure_number=1;roll_enabled=0;dice_number=3", true, "current=2");
        yield return Row("waiting_for_figure_move_done=1;last_figure_number=1;dice_number=3", false);
        // Places: an unfinished seat has none; a lone finished seat is first; two seats cannot share one.
        yield return Row("player_1_medal=99", true, "medals=0,0");
        yield return Row("player_2_medal=-1", true, "medals=0,0");
        yield return Row("player_3_playing=1;player_3_finished=1;player_3_medal=99;player_3_figure_0_shifted=41;player_3_figure_1_shifted=42;player_3_figure_2_shifted=43;player_3_figure_3_shifted=44", true, "medals=0,0,1");
        yield return Row("player_3_playing=1;player_3_finished=1;player_3_medal=1;player_3_figure_0_shifted=41;player_3_figure_1_shifted=42;player_3_figure_2_shifted=43;player_3_figure_3_shifted=44;" +
                         "player_4_playing=1;player_4_finished=1;player_4_medal=1;player_4_figure_0_shifted=41;player_4_figure_1_shifted=42;player_4_figure_2_shifted=43;player_4_figure_3_shifted=44", false);
        // The turn with a seat that has finished: it goes on to the next seat that still plays, round the table;
        // a move of a finished seat cannot be mended.
        const string seat2Home = "player_2_finished=1;player_2_medal=1;player_2_figure_0_shifted=41;player_2_figure_1_shifted=42;player_2_figure_2_shifted=43;player_2_figure_3_shifted=44";
        const string seat3Playing = "player_3_playing=1;player_3_ai=1";
        yield return Row($"{seat3Playing};{seat2Home};current_player=2", true, "current=3");
        yield return Row($"{seat3Playing};{seat2Home};current_player=2;roll_enabled=0;ai_roll_dice=1;dice_roll_count=1;dice_number=6", true, "current=3");
        yield return Row($"{seat3Playing};{seat2Home};current_player=2;roll_enabled=0;next_player_wait_active=1;dice_number=6", true, "current=3");
        yield return Row($"{seat3Playing};{seat2Home};current_player=2;roll_enabled=0;move_enabled=1;dice_number=3", false);
        yield return Row("player_3_playing=1;player_3_ai=1;player_3_finished=1;player_3_medal=1;player_3_figure_0_shifted=41;player_3_figure_1_shifted=42;player_3_figure_2_shifted=43;player_3_figure_3_shifted=44;current_player=3", true, "current=1");
        // The board no longer matches the positions (the short board has 26 places).
        yield return Row("player_1_figure_0_shifted=30;game_saved_area_type=2", false);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedSlot_ContinuesMended_OrIsDropped(string damage, bool continues, string check)
    {
        using var h = Saved();
        foreach (var kv in damage.Split(';'))
        {
            var parts = kv.Split('=');
            PreferenceStore.SetInt(parts[0], int.Parse(parts[1]));
        }
        var type = SavedGameSlot.StoredBoard();
        Restore(h, type);
        var gc = h.gc;
        if (!continues)
        {
            Assert.Equal(GameState.SettingUp, Harness.gm.State);
            Assert.Equal(0, PreferenceStore.GetInt(GameConsts.Pref.GAME_SAVED, 9));
            var warning = Assert.Single(Warnings(h));
            Assert.StartsWith("warning: saved game dropped: ", warning);
            Assert.False(Harness.gm.LoadGame);
            Assert.False(SavedGameSlot.Available());
            return;
        }
        Assert.Empty(Warnings(h));
        Assert.Equal(GameState.Playing, Harness.gm.State);
        Assert.Null(gc.Match.Problem());
        Assert.True(gc.rollEnabled || gc.moveEnabled || gc.aiRollDice || gc.aiMoveFigure || gc.waitingForFigureMoveDone, "nothing to do after the restore");
        var (what, value) = check.Split('=') is [var w, var v] ? (w, v) : (check, "");
        switch (what)
        {
            case "current": Assert.Equal(int.Parse(value), gc.currentPlayer); break;
            case "move": Assert.True(gc.moveEnabled); Assert.InRange(gc.Match.Number, 1, 6); break;
            case "roll": Assert.True(gc.rollEnabled); Assert.False(gc.wait.Active); break;
            case "medals": Assert.Equal(value, string.Join(",", gc.playerMedal.Take(value.Split(',').Length))); break;
        }
    }

    [Fact]
    public void MenuDropsADamagedSlot_BeforeOfferingContinue()
    {
        using var h = Saved();
        Assert.True(SavedGameSlot.Available());
        PreferenceStore.SetInt("player_1_figure_0_shifted", 45);
        Assert.False(SavedGameSlot.Available());
        Assert.Equal(0, PreferenceStore.GetInt(GameConsts.Pref.GAME_SAVED, 9));
        Assert.Single(Warnings(h));
        // Nothing saved: nothing to check and nothing to say.
        Assert.False(SavedGameSlot.Available());
        Assert.Single(Warnings(h));
    }

    /// <summary>The keys a damage may touch: every key of the slot.</summary>
    static readonly string[] s_keys = MakeKeys();

    static string[] MakeKeys()
    {
        var keys = new List<string>
        {
            "current_player", "dice_number", "dice_roll_count", "roll_enabled", "move_enabled", "ai_roll_dice", "ai_move_figure",
            "next_player_wait_active", "waiting_for_figure_move_done", "last_figure_number", "game_saved_area_type",
        };
        for (int p = 1; p <= 6; p++)
        {
            foreach (var what in new[] { "playing", "ai", "finished", "medal" }) keys.Add($"player_{p}_{what}");
            for (int m = 0; m < 4; m++) keys.Add($"player_{p}_figure_{m}_shifted");
        }
        return keys.ToArray();
    }

    static readonly int[] s_values = { -1, 0, 1, 2, 3, 5, 6, 7, 24, 26, 40, 44, 45, 48, 52, 99, int.MaxValue, int.MinValue };

    /// <summary>
    /// Good slots from seeded games on every board, each damaged at random a few thousand times: every slot
    /// is either dropped with one warning or continues into a game that can be played to its end (in the
    /// rules every time, and in the scene for a sample).
    /// </summary>
    [Fact]
    public void DamagedSlotSoak_NeverCrashesNorSticks()
    {
        var rng = new Random(2024);
        var good = new List<Dictionary<string, int>>();
        foreach (var type in new[] { GameType.normal4player, GameType.normal6player, GameType.short4player })
        {
            for (int g = 0; g < 4; g++)
            {
                using var h = new Harness(seed: 100 + g);
                h.host.frameTime = 0.25f;
                Harness.gm.FastAnimations = true;
                h.NewBoard(type);
                var seats = new string(Enumerable.Range(0, GameSceneWiring.SeatsOf(type)).Select(i => i == 0 ? 'h' : rng.Next(3) == 0 ? '-' : 'c').ToArray());
                if (seats.Count(c => c != '-') < 2) seats = "hc" + seats[2..];
                h.Seats(seats);
                Harness.gm.AutomaticDiceRoll = Harness.gm.AutomaticFigureMove = true;
                h.gc.StartGame();
                for (int save = 0; save < 5; save++)
                {
                    h.host.Frames(rng.Next(5, 120));
                    if (Harness.gm.State != GameState.Playing) break;
                    h.gc.SaveGame();
                    good.Add(PreferenceStore.Snapshot().Where(kv => kv.Value is int).ToDictionary(kv => kv.Key, kv => (int)kv.Value));
                }
            }
        }
        Assert.True(good.Count >= 30);

        int dropped = 0, continued = 0, playedInScene = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Each slot is a start of the program of its own.
            using var run = new Harness();
            run.host.frameTime = 0.25f;
            Harness.gm.FastAnimations = true;
            foreach (var (k, v) in good[rng.Next(good.Count)]) PreferenceStore.SetInt(k, v);
            int damages = rng.Next(1, 4);
            for (int d = 0; d < damages; d++)
            {
                var key = s_keys[rng.Next(s_keys.Length)];
                if (rng.Next(6) == 0) PreferenceStore.DeleteKey(key);
                else PreferenceStore.SetInt(key, rng.Next(3) == 0 ? rng.Next(-3, 60) : s_values[rng.Next(s_values.Length)]);
            }
            var slot = PreferenceStore.Snapshot();
            string what = $"slot {i}";

            bool offered = SavedGameSlot.Available();
            if (!offered)
            {
                Assert.True(Warnings(run).Count == 1, what + " " + Describe(slot));
                dropped++;
                continue;
            }
            Assert.Empty(Warnings(run));
            Restore(run, SavedGameSlot.StoredBoard());
            var gc = run.gc;
            Assert.True(Warnings(run).Count == 0, what + " " + string.Join("; ", Warnings(run)));
            Assert.NotEqual(GameState.SettingUp, Harness.gm.State);
            Assert.Null(gc.Match.Problem());
            if (Harness.gm.State == GameState.Playing)
                Assert.True(gc.rollEnabled || gc.moveEnabled || gc.aiRollDice || gc.aiMoveFigure || gc.waitingForFigureMoveDone, "nothing to do: " + what);
            PlaysToTheEnd(gc.Match, rng, what);
            if (continued % 600 == 0 && Harness.gm.State == GameState.Playing)
            {
                // The scene plays on by itself: every seat a computer from here, through the controller's own calls.
                Harness.gm.AutomaticDiceRoll = Harness.gm.AutomaticFigureMove = true;
                for (int p = 1; p <= gc.players.Length; p++) if (gc.IsPlaying(p)) gc.SetAI(p, true);
                Assert.True(run.host.RunUntil(() => Harness.gm.State != GameState.Playing || gc.moveEnabled || gc.rollEnabled, 3600), "scene stuck: " + what);
                playedInScene++;
            }
            continued++;
        }
        Assert.True(dropped > 100 && continued > 100, $"{dropped} dropped, {continued} continued");
        Assert.True(playedInScene >= 3);
    }

    static string Describe(IReadOnlyDictionary<string, object> slot) =>
        string.Join(" ", slot.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));

    // The restored match can be played out by the rules: it ends.
    static void PlaysToTheEnd(Kerlo.Rules.MatchState s, Random rng, string what)
    {
        for (int step = 0; step < 100_000; step++)
        {
            switch (s.Phase)
            {
                case MatchPhase.Finished:
                    return;
                case MatchPhase.AwaitingThrow:
                case MatchPhase.Throwing:
                    Assert.True(Kerlo.Rules.Rules.ApplyThrow(ref s, rng.Next(1, 7)).Ok, what);
                    break;
                case MatchPhase.AwaitingMove:
                    Assert.True(Kerlo.Rules.Rules.ApplyMove(ref s, Kerlo.Rules.ComputerPlayer.Choose(s, s.Number)).Ok, what);
                    break;
                case MatchPhase.Moving:
                    Assert.True(Kerlo.Rules.Rules.EndMove(ref s).Ok, what);
                    break;
                default:
                    Assert.Fail(what + ": " + s.Phase);
                    break;
            }
        }
        Assert.Fail("the rules never ended " + what);
    }
}

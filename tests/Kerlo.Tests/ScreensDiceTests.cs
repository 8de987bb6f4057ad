/*
 * Checks the statistics screen's die section through a headless GUI, with the last game and the
 * throw counters written straight into PreferenceStore. FinishedGame plays a seeded game on the
 * rules alone and hands back its record; a test stores that record serialised, and OpenDice then
 * clicks its way from the menu to the section. The tests store first and open afterwards. Labels,
 * One and Drawn read the last drawn frame, so a frame is run after a click before the new screen
 * is read.
 */
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Rules;
using Kerlo.Screens;
using static Kerlo.Tests.ScreensHarness;

namespace Kerlo.Tests;

/// <summary>The statistics screen's die section: the last game's die, the verdict over every game, the replay and the reset.</summary>
public class ScreensDiceTests
{
    const string Stats = nameof(StatsScreen);

    /// <summary>A finished game of the rules alone, computer seats but seat 1, on the normal board.</summary>
    internal static GameRecord FinishedGame(int seed)
    {
        // The seed fixes the throws, so a test can ask for the same game again by its number.
        var rng = new Random(seed);
        // Seats are numbered from 1 and the colour array from 0, hence p - 1. Only seat 1 gets
        // false from p > 1, which the replay test reads back as IsAI(2) && !IsAI(1).
        var seats = Enumerable.Range(1, 4).Select(p => new RecordSeat(true, p > 1, "Seat " + p, ColourVision.DefaultSeatColours[p - 1])).ToArray();
        var record = new GameRecord(BoardKind.Normal4, seats);
        var s = record.NewMatch();
        Kerlo.Rules.Rules.Start(ref s);
        // Each pass takes one throw or one move, writes it to the record and then applies it to s,
        // so record and match stay in step until the rules report the end.
        while (s.Phase != MatchPhase.Finished)
        {
            if (s.Phase == MatchPhase.AwaitingThrow)
            {
                // The upper bound of Next is exclusive, so this gives 1 to 6.
                int n = rng.Next(1, 7);
                // The catch-up is asked on the state before the throw. When it applies, the random
                // number is replaced by 6 and the throw is recorded as helped.
                bool helped = Kerlo.Rules.Rules.CatchUpFor(s, n) != CatchUp.None;
                if (helped) n = 6;
                record.AddThrow(n, helped);
                Kerlo.Rules.Rules.ApplyThrow(ref s, n);
            }
            else
            {
                // The choice depends on the state and on the number just thrown, so it has to be
                // made before ApplyMove changes s.
                int f = ComputerPlayer.Choose(s, s.Number);
                record.AddMove(f);
                Kerlo.Rules.Rules.ApplyMove(ref s, f);
            }
        }
        return record;
    }

    static StatsScreen OpenDice(ScreensHarness s)
    {
        s.LoadMenu();
        s.Click("START");
        s.Click(Strings.STATISTICS);
        // Click finds its control in the last drawn frame, so the statistics screen must be drawn
        // once before its DICE button can be pressed.
        s.host.Frame();
        s.Click(StatsScreen.DICE);
        s.host.Frame();
        return s.Menu<StatsScreen>();
    }

    static List<string> Labels() => Drawn(Stats).Where(r => r.kind == GuiKind.Label).Select(r => r.text).ToList();

    [Fact]
    public void TheDieSection_ShowsTheLastGame_AndItsVerdict_AndResetsWithTheStatistics()
    {
        using var s = new ScreensHarness(1280, 720);
        PreferenceStore.SetString(LastGame.RECORD_KEY, FinishedGame(3).Serialise());
        // A die that showed 6 far too often.
        for (int n = 1; n <= 6; n++) PreferenceStore.SetInt(LastGame.TotalKeys[n - 1], n == 6 ? 90 : 20);
        PreferenceStore.SetInt(LastGame.HelpedKeys[5], 4);
        // A counter of the places, stored to show that the reset clears these statistics together
        // with the die's.
        PreferenceStore.SetInt("players_4_finished_1", 3);
        var stats = OpenDice(s);
        Assert.True(stats.showDice);
        var labels = Labels();
        Assert.Contains(DieTable.TITLE, labels);
        foreach (var name in new[] { "Seat 1", "Seat 2", "Seat 3", "Seat 4" }) Assert.Contains(name, labels);
        // Five faces at 20 and one at 90 make 190; a fair die would give each face about 32. The 4
        // helped throws are not taken off the count shown.
        Assert.Contains("All games: 190 throws,\nnot consistent with a fair die (p < 0.001)", labels);
        Assert.True(One(Stats, GuiKind.Button, DieTable.REPLAY).enabled);

        // One press only asks; the second one resets.
        s.Click(StatsScreen.RESET);
        s.host.Frame();
        Assert.Equal(3, PreferenceStore.GetInt("players_4_finished_1", 0));
        Assert.True(PreferenceStore.HasKey(LastGame.RECORD_KEY));
        s.Click(StatsScreen.RESET_SURE);
        s.host.Frame();
        Assert.False(PreferenceStore.HasKey("players_4_finished_1"));
        Assert.False(PreferenceStore.HasKey(LastGame.RECORD_KEY));
        Assert.All(LastGame.TotalKeys.Concat(LastGame.HelpedKeys), k => Assert.False(PreferenceStore.HasKey(k)));
        labels = Labels();
        Assert.Contains(DieTable.NO_GAME, labels);
        Assert.Contains("All games: 0 throws,\ntoo few throws to judge yet", labels);
        // Without a record the button is still drawn, only disabled. One finds disabled controls
        // too.
        Assert.False(One(Stats, GuiKind.Button, DieTable.REPLAY).enabled);
        // Back on the places, the counters are gone too.
        s.Click(StatsScreen.PLACES);
        s.host.Frame();
        Assert.DoesNotContain(DieTable.TITLE, Labels());
    }

    [Fact]
    public void Replay_FromTheStatistics_OpensTheGameOnItsBoard_AndEscapeComesBack()
    {
        using var s = new ScreensHarness(1280, 720);
        var record = FinishedGame(4);
        PreferenceStore.SetString(LastGame.RECORD_KEY, record.Serialise());
        OpenDice(s);
        s.Click(DieTable.REPLAY);
        // The replay opens over several frames. The pattern is also false while the component is
        // missing, so the wait covers both the loading and the switching on.
        Assert.True(s.host.RunUntil(() => SceneManager.activeScene?.FindComponent<ReplayScreen>() is { enabled: true }, 5));
        var replay = SceneManager.activeScene!.FindComponent<ReplayScreen>()!;
        var gc = replay.GetComponent<GameController>()!;
        Assert.Equal(GameManager.GameType.normal4player, gm.AreaType);
        Assert.Equal("Seat 3", gc.GetPlayerName(3));
        Assert.True(gc.IsAI(2) && !gc.IsAI(1));
        // The replay shows a game that is over: the controller is off and the state is Finished,
        // while the board still carries the recorded names and seats.
        Assert.False(gc.enabled);
        Assert.Equal(GameManager.GameState.Finished, gm.State);
        Assert.DoesNotContain(Drawn(nameof(StartScreen)), r => r.kind == GuiKind.Button);
        // It plays by itself.
        Assert.True(replay.Playing);
        Assert.True(s.host.RunUntil(() => replay.Index >= 3, 10));
        s.Escape();
        Assert.True(s.host.RunUntil(() => SceneManager.activeScene?.FindComponent<StatsScreen>() is { enabled: true }, 5));
        s.host.Frame();
        // The screen is looked up again in the active scene and must come back on the die section,
        // not on the places.
        Assert.True(s.Menu<StatsScreen>().showDice);
    }
}

/*
 * Checks which counters a finished game adds to the preference store and what places playerMedal
 * holds. The tests seat humans and computers by pattern, let chosen seats finish in a chosen order
 * through Finish, then compare the full set of counters, so a surplus counter fails as well as a
 * missing one. That comparison needs a store without such counters when a test begins.
 */
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using GameMode = Kerlo.App.GameManager.GameMode;
using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

public class StatisticsTests
{
    [Theory]
    [InlineData(GameMode.SinglePlayer, 4, 1, "players_4_finished_1")]
    [InlineData(GameMode.SinglePlayer, 2, 2, "players_2_finished_2")]
    [InlineData(GameMode.SinglePlayer, 6, 5, "players_6_finished_5")]
    [InlineData(GameMode.InternetGame, 3, 1, "internet_game_players_3_finished_1")]
    public void Keys(GameMode mode, int players, int place, string key) =>
        Assert.Equal(key, GameController.StatsKey(mode, players, place));

    /// <summary>
    /// Matching inside the key, not at its start, catches the internet_game_ counters along with
    /// the local ones.
    /// </summary>
    static Dictionary<string, int> Counters() =>
        PreferenceStore.Snapshot().Where(kv => kv.Key.Contains("players_")).ToDictionary(kv => kv.Key, kv => (int)kv.Value);

    // The seat to move finishes with a 1 (its other figures are already home).
    static void Finish(Harness h, int player)
    {
        // Turn puts the seat on move whatever the real order, so a test is free to pick who
        // finishes when.
        h.Turn(player);
        h.NearlyHome(player);
        h.Report(1);
        // Moving directly needs no tap and no computer delay, so human and computer seats finish
        // the same way.
        h.gc.ExecuteMove(h.board.Figure(player, 1));
        h.Settle();
    }

    [Fact]
    public void LoneHumanFirst_CountsOnce_OnAnyBoardOfFourSeats()
    {
        using var h = Harness.Started("hccc");
        Finish(h, 1);
        Assert.Equal(GameState.Finished, Harness.gm.State);
        Assert.Equal(new Dictionary<string, int> { ["players_4_finished_1"] = 1 }, Counters());

        // The same key on the short board.
        h.NewBoard(GameType.short4player);
        h.Seats("hccc");
        h.gc.StartGame();
        Finish(h, 1);
        Assert.Equal(2, PreferenceStore.GetInt("players_4_finished_1"));
        Assert.Single(Counters());
    }

    [Fact]
    public void ComputerFirstAgainstOneHuman_RecordsTheHumanLast()
    {
        using var h = Harness.Started("hc--");
        // The computer's win leaves only the human, which ends the game. The human is counted as
        // second of two although playerMedal[0] stays 0.
        Finish(h, 2);
        Assert.Equal(GameState.Finished, Harness.gm.State);
        Assert.Equal(1, h.gc.playerMedal[1]);
        Assert.Equal(0, h.gc.playerMedal[0]);
        Assert.Equal(new Dictionary<string, int> { ["players_2_finished_2"] = 1 }, Counters());
    }

    [Fact]
    public void TwoHumans_RecordNothing()
    {
        using var h = Harness.Started("hhcc");
        Finish(h, 3);
        Finish(h, 1);
        Finish(h, 4);
        Assert.Equal(GameState.Finished, Harness.gm.State);
        Assert.Empty(Counters());
        Assert.False(h.gc.finishedStatsSaved);
    }

    [Fact]
    public void SixSeats_HumanFifth_MedalsOnlyForTheFirstFour()
    {
        using var h = Harness.Started("chcccc", GameType.normal6player);
        // Seats 2 and 6 are still open after these four, so nothing is recorded yet. playerMedal
        // is indexed by seat minus one and holds the place: seat 3 came second, so index 2 holds
        // 2.
        foreach (int p in new[] { 1, 3, 4, 5 }) Finish(h, p);
        Assert.Equal(GameState.Playing, Harness.gm.State);
        Assert.Equal(new[] { 1, 0, 2, 3, 4, 0 }, h.gc.playerMedal);
        Assert.Empty(Counters());
        Finish(h, 2);
        Assert.Equal(GameState.Finished, Harness.gm.State);
        Assert.Equal(5, h.gc.playerMedal[1]);
        Assert.Equal(new Dictionary<string, int> { ["players_6_finished_5"] = 1 }, Counters());
    }

    [Fact]
    public void SixSeats_TwoHumans_FifthPlaceGetsNoMedalAndNoRecord()
    {
        using var h = Harness.Started("hhcccc", GameType.normal6player);
        // Seat 1 comes fifth and leaves only seat 2, which ends the game. The 5 is stored in
        // playerMedal, but with two humans no counter is written.
        foreach (int p in new[] { 3, 4, 5, 6, 1 }) Finish(h, p);
        Assert.Equal(GameState.Finished, Harness.gm.State);
        Assert.Equal(5, h.gc.playerMedal[0]);
        Assert.Empty(Counters());
    }

    [Fact]
    public void RemoteGame_CountsTheLocalSeatUnderItsOwnKeys()
    {
        using var h = new Harness();
        h.NewBoard(GameType.normal4player);
        Harness.gm.Mode = GameMode.InternetGame;
        h.gc.InternetGameSetPlayerActive(1, true);
        h.gc.InternetGameSetPlayerActive(2, true);
        h.gc.InternetGameSetPlayerActive(3, true);
        // Three seats are active and seat 2 is the local one, so its win is counted as first of
        // three.
        h.gc.InternetGameSetMyPlayer(2, true);
        h.gc.InternetGameStartGame();
        Finish(h, 2);
        Assert.Equal(new Dictionary<string, int> { ["internet_game_players_3_finished_1"] = 1 }, Counters());
    }
}

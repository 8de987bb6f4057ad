using Kerlo.Core;
using Kerlo.Tests.Fixtures;
using GameState = Kerlo.App.GameManager.GameState;
using GameType = Kerlo.App.GameManager.GameType;

namespace Kerlo.Tests;

/// <summary>Whole games in hosts of their own: side by side on threads each plays exactly as it plays alone.</summary>
public class SideBySideTests
{
    /// <summary>A seeded computer game played to its end; its trace and the preferences it wrote.</summary>
    static (string trace, string prefs) Play(GameType type, int seed, string seats)
    {
        var trace = new StringWriter();
        using var h = new Harness(seed: seed);
        h.host.frameTime = 0.25f;
        Harness.gm.FastAnimations = true;
        GameTrace.Open(trace);
        h.NewBoard(type);
        h.Seats(seats);
        h.gc.StartGame();
        Assert.True(h.host.RunUntil(() => Harness.gm.State != GameState.Playing, 20_000), "the game did not end");
        GameTrace.Close();
        var prefs = string.Join(",", PreferenceStore.Snapshot().OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
        return (trace.ToString(), prefs);
    }

    [Fact]
    public void SeededGamesOnThreads_PlayAsTheyDoAlone()
    {
        var games = new (GameType type, int seed, string seats)[]
        {
            (GameType.normal4player, 11, "cccc"), (GameType.normal6player, 12, "cc-ccc"),
            (GameType.short4player, 13, "c-cc"), (GameType.normal4player, 14, "-cc-"),
        };
        var alone = games.Select(g => Play(g.type, g.seed, g.seats)).ToArray();
        var together = new (string trace, string prefs)[games.Length];
        var threads = games.Select((g, i) => new Thread(() => together[i] = Play(g.type, g.seed, g.seats))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        for (int i = 0; i < games.Length; i++)
        {
            Assert.Contains("\"event\":\"end\"", alone[i].trace);
            Assert.Equal(alone[i].trace, together[i].trace);
            Assert.Equal(alone[i].prefs, together[i].prefs);
        }
        // Different seeds gave different games: the comparison above compared something.
        Assert.NotEqual(alone[0].trace, alone[3].trace);
    }
}

/*
 * Throws the die many times on three boards through DiceThrowProbe.Run and prints summary figures
 * for each board. Run reports rest times, throws out of view and the share of each face; RunUneven
 * asks for crowded boards and varying frame times and reports leaning dice instead. Both switch
 * the preferences to memory before the first throw, and print through Report.Line.
 */
using Kerlo.App;
using Kerlo.Content;

namespace Kerlo.Bench;

/// <summary>Time to rest and face counts of the real die thrown on each real board.</summary>
public static class DiceBoardBench
{
    public static void Run(int throws = 10000)
    {
        PreferenceStore.UseInMemory();
        foreach (var kind in new[] { BoardKind.Normal4, BoardKind.Normal6, BoardKind.Short4 })
        {
            // The board's enum value is added to the seed, so boards with different values start
            // from different seeds.
            var results = DiceThrowProbe.Run(kind, throws, seed: 2026 + (int)kind);
            // Throws that never rested are included, so their seconds also enter the median and
            // the maximum.
            var times = results.Select(t => t.seconds).OrderBy(t => t).ToArray();
            string b = kind.ToString().ToLowerInvariant();
            // For an even count this is the upper of the two middle values: index 5000 of 10000.
            Report.Line($"dice_{b}_rest_median", times[times.Length / 2], "s");
            Report.Line($"dice_{b}_rest_max", times[^1], "s");
            Report.Line($"dice_{b}_not_rested", results.Count(t => !t.rested), "throws");
            Report.Line($"dice_{b}_out_of_view", results.Count(t => !t.inView), "throws");
            // The shares are of all throws, rested or not.
            for (int f = 1; f <= 6; f++)
                Report.Line($"dice_{b}_face_{f}", 100.0 * results.Count(t => t.number == f) / results.Count, "%");
        }
    }

    /// <summary>Throws onto crowded boards at uneven frame times (1/120 s to 1/10 s, a new one each frame).</summary>
    public static void RunUneven(int throws = 2000)
    {
        PreferenceStore.UseInMemory();
        foreach (var kind in new[] { BoardKind.Normal4, BoardKind.Normal6, BoardKind.Short4 })
        {
            var results = DiceThrowProbe.Run(kind, throws, seed: 4040 + (int)kind, frameTimes: "1/120..1/10", crowded: true);
            var times = results.Select(t => t.seconds).OrderBy(t => t).ToArray();
            string b = kind.ToString().ToLowerInvariant();
            Report.Line($"dice_uneven_{b}_rest_median", times[times.Length / 2], "s");
            Report.Line($"dice_uneven_{b}_rest_max", times[^1], "s");
            Report.Line($"dice_uneven_{b}_not_ended", results.Count(t => !t.rested), "throws");
            Report.Line($"dice_uneven_{b}_leaning", results.Count(t => t.flatness <= 0.95f), "throws");
        }
    }
}

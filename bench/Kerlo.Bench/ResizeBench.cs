using System.Text;

namespace Kerlo.Bench;

/// <summary>
/// Resident memory of the window while it is resized back and forth (as a drag of a window edge does): after 10
/// resizes and after many more. A leak of anything made per size shows as growth between the two.
/// </summary>
public static class ResizeBench
{
    static int[] Marks(int resizes) => new[] { 10, 100, resizes }.Where(m => m <= resizes).Distinct().Order().ToArray();

    /// <summary>Options: --resizes N (default 1000), --scene NAME (default Menu; also Game6Players), --game PATH,
    /// --sweep (sizes spread over a range instead of two), --compare (then the same game for the same time without
    /// a resize, to tell a resize's cost from the game's own growth).</summary>
    public static int Run(string[] args)
    {
        int resizes = 1000;
        string scene = "Menu";
        string game = ChildGame.DefaultGame();
        bool sweep = false, compare = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--resizes" when i + 1 < args.Length && int.TryParse(args[i + 1], out resizes) && resizes > 10:
                    i++;
                    break;
                case "--scene" when i + 1 < args.Length:
                    scene = args[++i];
                    break;
                case "--game" when i + 1 < args.Length:
                    game = args[++i];
                    break;
                case "--sweep":
                    // Sizes spread over a range, as a long drag makes: whatever is kept per size shows.
                    sweep = true;
                    break;
                case "--compare":
                    compare = true;
                    break;
                default:
                    Console.Error.WriteLine("resize: options: --resizes N (over 10), --scene NAME, --game PATH, --sweep, --compare");
                    return 2;
            }
        }
        var reason = Kerlo.Platform.Hosts.WindowHost.MissingDisplayReason();
        if (reason != null)
        {
            Console.Error.WriteLine("resize: " + reason);
            return 3;
        }
        string sizes = sweep ? "800..1600 x 500..1000" : "1000x700 <-> 1010x700";
        var (code, resized) = RunOnce(game, scene, resizes, i => sweep ? $"size {800 + i * 37 % 800} {500 + i * 23 % 500}\nwait 1\n"
            : i % 2 == 0 ? "size 1010 700\nwait 1\n" : "size 1000 700\nwait 1\n", null);
        if (resized == null) return 1;
        List<Mark>? still = null;
        if (compare && code == 0)
        {
            // The same game for the same time with the size left alone: what grows there is the game's own.
            var seconds = resized.Select(m => m.seconds).ToArray();
            (code, still) = RunOnce(game, scene, resizes, null, seconds);
            if (still == null) return 1;
        }
        Console.WriteLine($"# {scene}, {sizes}, {Path.GetFileName(Path.GetDirectoryName(game))}, load {Report.LoadAverage()}");
        Print("resize", resized);
        if (still != null)
        {
            Console.WriteLine("# the same game for the same time without a resize");
            Print("still", still);
            Report.Line("resize_cost_after_" + resized[^1].resizes, resized[^1].mb - still[^1].mb, "MB");
        }
        Report.Line("resize_growth_per_resize", (resized[^1].mb - resized[0].mb) * 1024 / (resizes - 10), "KB");
        return code == 0 ? 0 : 1;
    }

    /// <summary>Resident memory after a number of resizes, and the seconds from the start of the resizes.</summary>
    readonly record struct Mark(int resizes, double mb, double seconds);

    static void Print(string name, List<Mark> marks)
    {
        foreach (var m in marks)
        {
            Report.Line($"{name}_rss_after_{m.resizes}", m.mb, "MB");
            Report.Line($"{name}_seconds_to_{m.resizes}", m.seconds, "s");
        }
        Report.Line(name + "_growth", marks[^1].mb - marks[0].mb, "MB");
    }

    /// <summary>One run of the game: either a step per resize, or (step null) a wall-clock wait up to each mark's
    /// seconds, for a run of the same length without resizes.</summary>
    static (int code, List<Mark>? marks) RunOnce(string game, string scene, int resizes, Func<int, string>? step, double[]? seconds)
    {
        var script = new StringBuilder();
        script.Append("set prefs.afterFirstRun 1\nsize 1000 700\n");
        // A game is under way for a while first: what it loads as it goes is not a resize's doing.
        script.Append(scene == "Menu" ? "scene Menu\nwait 30\n" : $"scene {scene}\nwait 3\nstart-game\nwait 600\n");
        script.Append("{mark:start}\n");
        int marked = 0;
        var marks = Marks(resizes);
        for (int k = 0; k < marks.Length; k++)
        {
            int mark = marks[k];
            if (step != null)
                for (int i = marked; i < mark; i++) script.Append(step(i));
            else
                script.Append(FormattableString.Invariant($"wait {Math.Max(0.01, seconds![k] - (k > 0 ? seconds[k - 1] + 2 : 0)):0.00}s\n"));
            marked = mark;
            // A few frames at the last size, so what a resize frees late is gone; then a hold while memory is read.
            script.Append($"wait 10\n{{mark:{mark}}}\nwait 2s\n");
        }
        script.Append("quit\n");
        using var child = ChildGame.Start(game, script.ToString(), ["--max-fps", "0"]);
        if (!child.WaitMark("start"))
        {
            Console.Error.WriteLine($"resize: the game ended before it started: {string.Join(" / ", child.errors)}");
            return (1, null);
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var result = new List<Mark>();
        foreach (int mark in marks)
        {
            if (!child.WaitMark(mark.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            {
                Console.Error.WriteLine($"resize: the game ended before {mark} resizes: {string.Join(" / ", child.errors)}");
                return (1, null);
            }
            double at = clock.Elapsed.TotalSeconds;
            // The least of a few readings over half a second: a game in play allocates and collects meanwhile.
            double least = double.MaxValue;
            for (int i = 0; i < 10; i++, Thread.Sleep(50))
                if (child.ResidentMb() is var mb && !double.IsNaN(mb)) least = Math.Min(least, mb);
            if (least == double.MaxValue)
            {
                Console.Error.WriteLine($"resize: the game ended at {mark} resizes before its memory was read");
                return (1, null);
            }
            result.Add(new Mark(mark, least, at));
        }
        int code = child.Finish();
        if (code != 0) Console.Error.WriteLine($"resize: the game exited with {code}: {string.Join(" / ", child.errors)}");
        return (code, result);
    }
}

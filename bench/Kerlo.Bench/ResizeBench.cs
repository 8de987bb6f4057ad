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
    /// --sweep (sizes spread over a range instead of two).</summary>
    public static int Run(string[] args)
    {
        int resizes = 1000;
        string scene = "Menu";
        string game = ChildGame.DefaultGame();
        bool sweep = false;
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
                default:
                    Console.Error.WriteLine("resize: options: --resizes N (over 10), --scene NAME, --game PATH, --sweep");
                    return 2;
            }
        }
        var reason = Kerlo.Platform.WindowHost.MissingDisplayReason();
        if (reason != null)
        {
            Console.Error.WriteLine("resize: " + reason);
            return 3;
        }
        var script = new StringBuilder();
        script.Append("set prefs.afterFirstRun 1\nsize 1000 700\n");
        // A game is under way for a while first: what it loads as it goes is not a resize's doing.
        script.Append(scene == "Menu" ? "scene Menu\nwait 30\n" : $"scene {scene}\nwait 3\nstart-game\nwait 600\n");
        int marked = 0;
        foreach (int mark in Marks(resizes))
        {
            for (int i = marked; i < mark; i++)
                script.Append(sweep ? $"size {800 + i * 37 % 800} {500 + i * 23 % 500}\nwait 1\n"
                    : i % 2 == 0 ? "size 1010 700\nwait 1\n" : "size 1000 700\nwait 1\n");
            marked = mark;
            // A few frames at the last size, so what a resize frees late is gone.
            script.Append($"wait 10\n{{mark:{mark}}}\nwait 1s\n");
        }
        script.Append("quit\n");
        using var child = ChildGame.Start(game, script.ToString(), ["--max-fps", "0"]);
        var mb = new List<(int, double)>();
        foreach (int mark in Marks(resizes))
        {
            if (!child.WaitMark(mark.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            {
                Console.Error.WriteLine($"resize: the game ended before {mark} resizes: {string.Join(" / ", child.errors)}");
                return 1;
            }
            // The least of a few readings over half a second: a game in play allocates and collects meanwhile.
            double least = double.MaxValue;
            for (int i = 0; i < 10; i++, Thread.Sleep(50)) least = Math.Min(least, child.ResidentMb());
            mb.Add((mark, least));
        }
        int code = child.Finish();
        Console.WriteLine($"# {scene}, {(sweep ? "800..1600 x 500..1000" : "1000x700 <-> 1010x700")}, {Path.GetFileName(Path.GetDirectoryName(game))}, load {Report.LoadAverage()}");
        foreach (var (n, v) in mb) Report.Line($"resize_rss_after_{n}", v, "MB");
        Report.Line("resize_growth", mb[^1].Item2 - mb[0].Item2, "MB");
        Report.Line("resize_growth_per_resize", (mb[^1].Item2 - mb[0].Item2) * 1024 / (resizes - 10), "KB");
        if (code != 0) Console.Error.WriteLine($"resize: the game exited with {code}: {string.Join(" / ", child.errors)}");
        return code == 0 ? 0 : 1;
    }
}

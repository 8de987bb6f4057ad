/*
 * Runs complete games with computer players in a headless host, to measure speed and allocations
 * and to check that games end. NewGame sets up and starts a seeded game and Play steps it until it
 * is finished; the other methods build on these two. RunMany spreads the seeds over child
 * processes of this same program, each of which enters RunShard and reports through its standard
 * output. Game state sits in the GameManager.Instance singleton, so one process plays its games
 * one after another.
 */
using System.Diagnostics;
using Kerlo.App;
using Kerlo.Content;
using Kerlo.Core;

namespace Kerlo.Bench;

/// <summary>Whole computer-only games in the headless host.</summary>
public static class GameBench
{
    /// <summary>A computer-only game on a real board, ready to play: instant die, fast animations.</summary>
    public static (HeadlessHost host, GameController gc) NewGame(BoardKind kind, int seed)
    {
        var host = new HeadlessHost(1280, 720);
        // Seeded before the scene is built, so that random draws made while building come from the
        // seed too.
        GameRandom.Seed(seed);
        var gm = GameManager.Instance;
        // The settings are in place before BuildGame and the first frame, which may read them.
        gm.AreaType = BoardMap.Type(kind);
        gm.FastAnimations = true;
        gm.DiceAnimation = false;
        gm.Sound = false;
        gm.State = GameManager.GameState.SettingUp;
        var scene = new Scene("Bench");
        GameController gc;
        using (scene.Build()) gc = GameScenes.BuildGame(kind);
        SceneManager.SetActive(scene);
        host.Frame();
        // Seats are numbered from 1. All are activated and given to the computer before StartGame.
        for (int p = 1; p <= gc.players.Length; p++)
        {
            gc.SetPlayerActive(p, true);
            gc.SetAI(p, true);
        }
        gc.StartGame();
        return (host, gc);
    }

    /// <summary>Plays to the end; the number of frames, or -1 when it did not end within the limit.</summary>
    /// <remarks>Six computer seats can capture each other hundreds of times: a game may take over 200,000 frames.</remarks>
    public static int Play(HeadlessHost host, int maxFrames = 2_000_000)
    {
        for (int f = 1; f <= maxFrames; f++)
        {
            host.Frame();
            // Tested after the frame, so f counts the finishing frame as well.
            if (GameManager.Instance.State == GameManager.GameState.Finished) return f;
        }
        return -1;
    }

    /// <summary>Frame cost and allocations of a six-seat computer game, and games per second.</summary>
    public static void RunFrameCost()
    {
        var (host, _) = NewGame(BoardKind.Normal6, 7);
        // Warm-up frames, outside the time and allocation figures.
        host.Frames(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        int frames = 0;
        // Stops early if the game ends, so the averages divide by the frames really played.
        while (frames < 20_000 && GameManager.Instance.State == GameManager.GameState.Playing)
        {
            host.Frame();
            frames++;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Report.Line("game6_frame_cost", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us/frame");
        Report.Line("game6_frame_alloc", bytes / (double)frames, "bytes/frame");

        sw.Restart();
        int games = 0;
        // The limit is tested between games only: a game begun at 4.9 s is played out, and the
        // rate divides by the true elapsed time. Building each game is part of that time.
        while (sw.Elapsed.TotalSeconds < 5)
        {
            var (h, _) = NewGame(BoardKind.Normal6, 100 + games);
            Play(h);
            games++;
        }
        Report.Line("game6_games_per_second", games / sw.Elapsed.TotalSeconds, "games/s");
    }

    /// <summary>
    /// Shows which game states allocate: the bytes of each frame are added up under a key made of
    /// the controller's flags, and the keys are printed with frame count and bytes, largest total
    /// first.
    /// </summary>
    public static void AllocProfile()
    {
        var (host, gc) = NewGame(BoardKind.Normal6, 7);
        host.Frames(300);
        var hist = new Dictionary<string, (int n, long bytes)>();
        for (int i = 0; i < 20000 && GameManager.Instance.State == GameManager.GameState.Playing; i++)
        {
            // Taken before the frame, since the frame may change the flags, and before b0 is read,
            // so that the string itself is not counted.
            string before = $"r{gc.rollEnabled}m{gc.moveEnabled}w{gc.wait.Active}ar{gc.aiRollDice}am{gc.aiMoveFigure}wf{gc.waitingForFigureMoveDone}";
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            // Frames without allocation are left out, so n counts allocating frames only.
            if (d == 0) continue;
            hist.TryGetValue(before, out var v);
            hist[before] = (v.n + 1, v.bytes + d);
        }
        foreach (var kv in hist.OrderByDescending(k => k.Value.bytes)) Console.WriteLine($"{kv.Key} {kv.Value.n} {kv.Value.bytes}");
    }

    /// <summary>Many seeded games per board, sharded over child processes.</summary>
    public static void RunMany(int perBoard = 1000)
    {
        int shards = Math.Max(1, Math.Min(Environment.ProcessorCount, 8));
        foreach (var kind in new[] { BoardKind.Normal4, BoardKind.Normal6, BoardKind.Short4 })
        {
            var sw = Stopwatch.StartNew();
            var procs = new List<Process>();
            // Rounded up so that no game is lost: 10 games over 8 shards give 2 each, five shards
            // get work and the sixth finds count 0 and ends the loop.
            int per = (perBoard + shards - 1) / shards;
            for (int s = 0; s < shards; s++)
            {
                int start = s * per, count = Math.Min(per, perBoard - start);
                if (count <= 0) break;
                var psi = new ProcessStartInfo(Environment.ProcessPath!)
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                // Under the dotnet host the process path is the host itself, so the assembly must
                // come first among the arguments.
                if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
                    psi.ArgumentList.Add(typeof(GameBench).Assembly.Location);
                foreach (var a in new[] { "games-shard", ((int)kind).ToString(), start.ToString(), count.ToString() })
                    psi.ArgumentList.Add(a);
                procs.Add(Process.Start(psi)!);
            }
            int ended = 0, longest = 0, total = 0;
            foreach (var p in procs)
            {
                // Read to the end before waiting: a child blocked on a full pipe would never exit.
                var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                p.WaitForExit();
                foreach (var line in lines)
                {
                    var parts = line.Split(' ');
                    // Skips lines that are not a pair ending in a number, such as other output of
                    // the child.
                    if (parts.Length != 2 || !int.TryParse(parts[1], out int frames)) continue;
                    total++;
                    // A game that hit the frame limit reports -1: it counts as played but not as
                    // ended.
                    if (frames >= 0) { ended++; longest = Math.Max(longest, frames); }
                }
            }
            string b = kind.ToString().ToLowerInvariant();
            Report.Line($"games_{b}_played", total, "games");
            Report.Line($"games_{b}_ended", ended, "games");
            Report.Line($"games_{b}_longest", longest, "frames");
            Report.Line($"games_{b}_wall_time", sw.Elapsed.TotalSeconds, "s");
        }
    }

    /// <summary>Child process: plays COUNT games from seed START and prints "seed frames" per game.</summary>
    public static void RunShard(string[] args)
    {
        // args[0] is the command word games-shard, so the values start at index 1, in the order
        // RunMany passes them.
        var kind = (BoardKind)int.Parse(args[1]);
        int start = int.Parse(args[2]), count = int.Parse(args[3]);
        // Discards log messages for the whole shard.
        Log.Sink = _ => { };
        for (int i = 0; i < count; i++)
        {
            // Each game has its own seed, printed with its result, so a single game can be run
            // again from it.
            var (host, _) = NewGame(kind, start + i);
            Console.WriteLine($"{start + i} {Play(host)}");
        }
    }
}

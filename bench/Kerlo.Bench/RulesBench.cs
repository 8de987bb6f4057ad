namespace Kerlo.Bench;

using System.Diagnostics;
using Kerlo.Rules;

/// <summary>The rules model alone: whole games per second, allocations per move, and the strong player's speed and results.</summary>
public static class RulesBench
{
    /// <summary>A small seeded generator for die numbers; a value, so drawing allocates nothing.</summary>
    struct Dice
    {
        ulong _state;
        public Dice(int seed) => _state = (ulong)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;
        public int Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 7;
            _state ^= _state << 17;
            return (int)(_state % 6) + 1;
        }
    }

    enum Brain : byte { Simple, Strong }

    /// <summary>The strong player's look-ahead and weights under test (see Tune).</summary>
    static int s_lookAhead = StrongPlayer.DefaultLookAhead;
    static StrongPlayer.Weights s_weights = StrongPlayer.Weights.Tuned;

    /// <summary>Throws and moves taken by the rules in the games played so far.</summary>
    static long s_steps;

    /// <summary>Plays one game to its end; returns the number of moves, and fills `places` (entry p - 1 is seat p's place, 0 if none).</summary>
    static int Play(BoardFacts board, ReadOnlySpan<Brain> seats, int seed, Span<int> places, List<double>? decisionMs = null,
        Choices? choices = null)
    {
        var s = MatchState.New(board);
        for (int p = 1; p <= seats.Length; p++)
        {
            if (seats[p - 1] == (Brain)255) continue;
            s.SetPlaying(p, true);
            s.SetComputer(p, true);
        }
        var dice = new Dice(seed);
        Rules.Start(ref s);
        int moves = 0;
        while (s.Phase != MatchPhase.Finished)
        {
            if (s.Phase == MatchPhase.AwaitingMove)
            {
                int figure;
                if (seats[s.CurrentSeat - 1] == Brain.Strong)
                {
                    long t0 = decisionMs != null ? Stopwatch.GetTimestamp() : 0;
                    figure = StrongPlayer.Choose(s, s.Number, s_lookAhead, s_weights);
                    if (decisionMs != null && Rules.LegalMoves(s, s.Number).Count > 1)
                        decisionMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    if (choices != null)
                    {
                        choices.Moves++;
                        if (Rules.LegalMoves(s, s.Number).Count > 1) choices.Real++;
                        if (figure != ComputerPlayer.Choose(s, s.Number)) choices.Other++;
                    }
                }
                else figure = ComputerPlayer.Choose(s, s.Number);
                Rules.ApplyMove(ref s, figure);
                moves++;
            }
            else Rules.ApplyThrow(ref s, dice.Next());
            s_steps++;
        }
        for (int p = 1; p <= seats.Length; p++) places[p - 1] = s.PlaceOfSeat(p);
        // The seat left over takes the last place.
        return moves;
    }

    /// <summary>The strong seat's moves in the games played: all of them, those with more than one figure to
    /// choose from, and those where it chose otherwise than the simple player would have.</summary>
    sealed class Choices
    {
        public long Moves, Real, Other;
    }

    public static void Run()
    {
        Speed();
        StrongDecisionTime();
        StrongChoices();
        foreach (var board in BoardFacts.All)
        {
            Results(board, headsUp: true);
            Results(board, headsUp: false);
        }
    }

    /// <summary>
    /// What each choice of the strong player is worth: decision time and results of variants of it, on seeds
    /// the "rules" results do not use. Arguments: <c>[--games N] [--board NAME] [--only 1v1|1v3] [VARIANT ...]</c>,
    /// a variant being <c>name=value,...</c> over the tuned weights (look=N for the look-ahead, Enter=12, ...);
    /// without variants, the look-ahead and each weight a step either side.
    /// </summary>
    public static int Tune(string[] args)
    {
        int games = 2000;
        string? only = null, boardName = null;
        var variants = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--games" && i + 1 < args.Length) games = int.Parse(args[++i]);
            else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--board" && i + 1 < args.Length) boardName = args[++i];
            else variants.Add(args[i]);
        }
        if (variants.Count == 0) variants.AddRange(DefaultVariants());
        var boards = BoardFacts.All.Where(b => boardName == null || b.Name == boardName).ToList();
        foreach (string variant in variants)
        {
            if (!TryVariant(variant, out s_lookAhead, out s_weights))
            {
                Console.Error.WriteLine($"bad variant '{variant}': name=value,... with look or a weight ({string.Join(", ", WeightNames)})");
                return 2;
            }
            Console.WriteLine($"# variant {variant}");
            foreach (var board in boards)
            {
                StrongDecisionTime(board, "tune_");
                if (only != "1v3") Results(board, headsUp: true, games, "tune_", TuneSeeds);
                if (only != "1v1") Results(board, headsUp: false, games, "tune_", TuneSeeds);
            }
        }
        s_lookAhead = StrongPlayer.DefaultLookAhead;
        s_weights = StrongPlayer.Weights.Tuned;
        return 0;
    }

    const int TuneSeeds = 50_000_000;

    static readonly string[] WeightNames = ["Enter", "Target", "Deep", "Danger", "Threat", "Block", "Leader", "OwnThrows", "LookAheadAfterSix"];

    static IEnumerable<string> DefaultVariants()
    {
        yield return "tuned";
        for (int look = 0; look <= 4; look++)
            if (look != StrongPlayer.DefaultLookAhead) yield return $"look={look}";
        var w = StrongPlayer.Weights.Tuned;
        double[] values = [w.Enter, w.Target, w.Deep, w.Danger, w.Threat, w.Block, w.Leader, w.OwnThrows, w.LookAheadAfterSix];
        for (int i = 0; i < WeightNames.Length; i++)
        {
            double step = i >= 7 ? 1 : values[i] == 0 ? 0.5 : values[i] * 0.5;
            if (values[i] - step >= 0) yield return $"{WeightNames[i]}={values[i] - step}";
            yield return $"{WeightNames[i]}={values[i] + step}";
        }
    }

    static bool TryVariant(string text, out int lookAhead, out StrongPlayer.Weights weights)
    {
        lookAhead = StrongPlayer.DefaultLookAhead;
        weights = StrongPlayer.Weights.Tuned;
        if (text == "tuned") return true;
        foreach (string part in text.Split(','))
        {
            var kv = part.Split('=');
            if (kv.Length != 2 || !double.TryParse(kv[1], System.Globalization.CultureInfo.InvariantCulture, out double v)) return false;
            switch (kv[0])
            {
                case "look": lookAhead = (int)v; break;
                case "Enter": weights = weights with { Enter = v }; break;
                case "Target": weights = weights with { Target = v }; break;
                case "Deep": weights = weights with { Deep = v }; break;
                case "Danger": weights = weights with { Danger = v }; break;
                case "Threat": weights = weights with { Threat = v }; break;
                case "Block": weights = weights with { Block = v }; break;
                case "Leader": weights = weights with { Leader = v }; break;
                case "OwnThrows": weights = weights with { OwnThrows = (int)v }; break;
                case "LookAheadAfterSix": weights = weights with { LookAheadAfterSix = (int)v }; break;
                default: return false;
            }
        }
        return true;
    }

    public static void Speed()
    {
        var board = BoardFacts.Normal4;
        Span<Brain> seats = stackalloc Brain[] { Brain.Simple, Brain.Simple, Brain.Simple, Brain.Simple };
        Span<int> places = stackalloc int[4];
        for (int i = 0; i < 2000; i++) Play(board, seats, i, places);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s_steps = 0;
        var sw = Stopwatch.StartNew();
        int games = 0;
        long moves = 0;
        while (sw.Elapsed.TotalSeconds < 3)
        {
            moves += Play(board, seats, 10_000 + games, places);
            games++;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Report.Line("rules_games_per_second_normal4", games / sw.Elapsed.TotalSeconds, "games/s");
        Report.Line("rules_moves_per_game_normal4", moves / (double)games, "moves");
        Report.Line("rules_steps_per_second", s_steps / sw.Elapsed.TotalSeconds, "throws+moves/s");
        Report.Line("rules_bytes_per_move", bytes / (double)moves, "bytes/move");
    }

    static void StrongDecisionTime()
    {
        foreach (var board in BoardFacts.All) StrongDecisionTime(board, "");
    }

    static void StrongDecisionTime(BoardFacts board, string prefix)
    {
        {
            var times = new List<double>();
            var seats = new Brain[board.Seats];
            Array.Fill(seats, Brain.Strong);
            var places = new int[board.Seats];
            for (int i = 0; i < 20; i++) Play(board, seats, 500 + i, places, times);
            times.Sort();
            Report.Line($"{prefix}strong_decision_median_{board.Name}", times[times.Count / 2], "ms");
            Report.Line($"{prefix}strong_decision_p99_{board.Name}", times[(int)(times.Count * 0.99)], "ms");
        }
    }

    public static void StrongChoices()
    {
        foreach (var board in BoardFacts.All) StrongChoices(board);
    }

    /// <summary>How much room the die leaves the strong player: over 500 games of one strong seat among three
    /// simple ones, its moves a game, how many of them were a choice, and how many differed from the simple player's.</summary>
    static void StrongChoices(BoardFacts board)
    {
        var choices = new Choices();
        var places = new int[board.Seats];
        const int games = 500;
        for (int i = 0; i < games; i++) Play(board, Lineup(board, headsUp: false, i, out _), 700_000 + i, places, choices: choices);
        Report.Line($"strong_moves_per_game_{board.Name}", choices.Moves / (double)games, "moves");
        Report.Line($"strong_choices_per_game_{board.Name}", choices.Real / (double)games, "moves");
        Report.Line($"strong_other_than_simple_per_game_{board.Name}", choices.Other / (double)games, "moves");
    }

    /// <summary>
    /// 2,000 seeded games: heads-up, one strong seat against one simple seat (which of them sits first alternates);
    /// otherwise one strong seat among three simple ones (the strong seat goes round the four seats).
    /// </summary>
    static void Results(BoardFacts board, bool headsUp, int games = 2000, string prefix = "", int seeds = 0)
    {
        int wins = 0;
        var sw = Stopwatch.StartNew();
        Parallel.For(0, games, () => 0, (i, _, local) =>
        {
            var seats = Lineup(board, headsUp, i, out int strong);
            var places = new int[board.Seats];
            Play(board, seats, seeds + 1_000_000 * (int)board.Kind + i * (headsUp ? 1 : 3), places);
            return local + (places[strong - 1] == 1 ? 1 : 0);
        }, local => Interlocked.Add(ref wins, local));
        double p = wins / (double)games;
        var (lo, hi) = Wilson(wins, games);
        string name = prefix + (headsUp ? $"strong_vs_simple_1v1_{board.Name}" : $"strong_vs_three_simple_{board.Name}");
        Report.Line(name + "_wins", wins, "of " + games);
        Report.Line(name + "_win_rate", p * 100, "%");
        Report.Line(name + "_ci95_low", lo * 100, "%");
        Report.Line(name + "_ci95_high", hi * 100, "%");
        Report.Line(name + "_wall_time", sw.Elapsed.TotalSeconds, "s");
    }

    /// <summary>Game i's seats: one strong, the others simple, the strong one going round the seats in use;
    /// heads-up seat 1 and the one opposite, otherwise four seats (on the star 1, 2, 4, 5). Unused seats are 255.</summary>
    static Brain[] Lineup(BoardFacts board, bool headsUp, int i, out int strong)
    {
        int[] used = headsUp ? [1, board.Seats / 2 + 1] : board.Seats == 6 ? [1, 2, 4, 5] : [1, 2, 3, 4];
        var seats = new Brain[board.Seats];
        Array.Fill(seats, (Brain)255);
        foreach (int p in used) seats[p - 1] = Brain.Simple;
        strong = used[i % used.Length];
        seats[strong - 1] = Brain.Strong;
        return seats;
    }

    /// <summary>Wilson score interval at 95 %.</summary>
    static (double lo, double hi) Wilson(int k, int n)
    {
        const double z = 1.959964;
        double p = k / (double)n, d = 1 + z * z / n;
        double centre = (p + z * z / (2 * n)) / d;
        double half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / d;
        return (centre - half, centre + half);
    }
}
